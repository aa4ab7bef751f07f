using System.Numerics;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Host.Boot;

/// <summary>
/// The application's root component, on the start scene's root object "Canvas" (with the main canvas
/// and its scaler). Created, it starts the host (network events to the Lua bridge, version code,
/// frame rate, platform flags, locale, the boot window "UI/HotUpdateWnd"); on every frame tick it runs
/// the network client, the timers and the back key, in that order. It owns the window and effect roots
/// and relays the activity's SDK commands. One per run: a second one destroys its own object.
/// </summary>
public sealed partial class GameController : ScriptComponent
{
    /// <summary>The boot window's template.</summary>
    public const string BootWindowPath = "UI/HotUpdateWnd";

    /// <summary>The tag of the UI camera.</summary>
    public const string UICameraTag = "UICamera";

    /// <summary>The one live controller (the current session's); null until the first is created, cleared by the restart.</summary>
    public static GameController? Instance
    {
        get => HostSession.Current.Controller;
        set => HostSession.Current.Controller = value;
    }

    // The scripts' names of the two switches (see ScriptSurface.txt).
#pragma warning disable IDE1006
    /// <summary>The hot-update switch handed to <see cref="BasicDefine.Init"/>; set in the scene.</summary>
    public bool enableHotUpdate = true;

    /// <summary>The log switch handed to <see cref="BasicDefine.Init"/>; set in the scene.</summary>
    public bool enableLog = true;
#pragma warning restore IDE1006

    private RectTransform? _thisT;
    private RectTransform? _uiParent;
    private RectTransform? _effectUp;
    private RectTransform? _effectDown;
    private Canvas? _mainCanvas;
    private CanvasScaler? _mainCanvasScaler;
    private Camera? _mainCamera;
    private Camera? _uiCamera;
    private readonly List<SdkCommandData> _sdkCommandList = [];

    /// <summary>The session this controller's boot runs in (taken when the controller starts).</summary>
    internal HostSession Session { get; private set; } = HostSession.Current;

    /// <summary>The controller's own transform.</summary>
    public RectTransform ThisT => _thisT ??= SceneObject.RectTransform ?? throw new InvalidOperationException("The controller needs a rect transform.");

    /// <summary>The default parent of windows: the descendant "UIParent".</summary>
    public RectTransform? UIParent => _uiParent ??= FindChild("UIParent") as RectTransform;

    /// <summary>The effect root above the windows: the descendant "EffectUp".</summary>
    public RectTransform? EffectUp => _effectUp ??= FindChild("EffectUp") as RectTransform;

    /// <summary>The effect root below the windows: the descendant "EffectDown".</summary>
    public RectTransform? EffectDown => _effectDown ??= FindChild("EffectDown") as RectTransform;

    /// <summary>The canvas on the controller's object.</summary>
    public Canvas? MainCanvas => IsAlive(_mainCanvas) ? _mainCanvas : _mainCanvas = SceneObject.GetComponent<Canvas>();

    /// <summary>The canvas scaler on the controller's object.</summary>
    public CanvasScaler? MainCanvasScaler => IsAlive(_mainCanvasScaler) ? _mainCanvasScaler : _mainCanvasScaler = SceneObject.GetComponent<CanvasScaler>();

    /// <summary>The camera tagged "MainCamera".</summary>
    public Camera? MainCamera => IsAlive(_mainCamera) ? _mainCamera : _mainCamera = SceneObject.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();

    /// <summary>The camera tagged "UICamera".</summary>
    public Camera? UICamera => IsAlive(_uiCamera) ? _uiCamera : _uiCamera = SceneObject.FindWithTag(UICameraTag)?.GetComponent<Camera>();

    /// <summary>The tween animation on the main camera's object (not cached).</summary>
    public TweenAnimation? MainCameraAnim => MainCamera?.SceneObject.GetComponent<TweenAnimation>();

    /// <summary>The tween animation on the UI camera's object (not cached): the scene's shake.</summary>
    public TweenAnimation? UICameraAnim => UICamera?.SceneObject.GetComponent<TweenAnimation>();

    // The scripts' name (see ScriptSurface.txt).
#pragma warning disable IDE1006
    /// <summary>Always false: this host never runs inside an editor.</summary>
    public bool isEditor => false;
#pragma warning restore IDE1006

    /// <summary>The application's version code: the last piece of the version name ("1.0.25" is 25).</summary>
    public int GetVersionCode() => AppVersion.GetVersionCode();

    /// <summary>Asks the Lua entry to leave the current room.</summary>
    public void DoQuitScene() => Session.Scripts.QuitRoom();

    /// <summary>Quits the application.</summary>
    public void DoQuitGame() => Application.Quit();

    /// <summary>A position shake of the main camera: 1 s, strength 25, vibrato 10, randomness 90, fading out.</summary>
    public void ShakeCamera()
    {
        if (MainCamera is { } camera)
        {
            camera.SceneObject.Transform.ShakePosition(1f, 25f, 10, 90f, fadeOut: true);
        }
    }

    /// <summary>Plays the UI camera's shake tween at power 1, 2 or 3 (any other power does nothing).</summary>
    public void ShakeCamera(int power)
    {
        (float Duration, float Strength, int Vibrato)? settings = power switch
        {
            1 => (0.6f, 20f, 15),
            2 => (0.8f, 30f, 15),
            3 => (1.0f, 50f, 20),
            _ => null,
        };
        if (settings is not { } s || UICameraAnim is not { } anim)
        {
            return;
        }

        anim.Duration = s.Duration;
        anim.EndValueV3 = new Vector3(s.Strength);
        anim.Vibrato = s.Vibrato;
        anim.Rewind();
        anim.Restart();
    }

    /// <summary>Start-up: the one controller takes over, or a second one removes itself.</summary>
    protected override void Awake()
    {
        if (IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        Session = HostSession.Current;
        SceneObject.KeepAcrossLoads();
        Init();
    }

    /// <summary>Forgets the instance when it is this one.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    // The object named childName below this one, found as the scripts' SceneHelper.FindTheChild
    // finds it (a direct child first, then each child's subtree in order); null on a destroyed object.
    private Transform? FindChild(string childName) => IsNull(SceneObject) ? null : FindIn(SceneObject.Transform, childName);

    private static Transform? FindIn(Transform parent, string childName)
    {
        if (parent.Find(childName) is { } direct)
        {
            return direct;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (FindIn(parent.GetChild(i), childName) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void Init()
    {
        Session.Scripts.AttachNetwork(NetComponent.Instance);
        SysDefines.Version = GetVersionCode();
        Application.TargetFrameRate = 30;
        Screen.MultiTouchEnabled = true;
        Screen.SleepTimeout = Screen.NeverSleep;
        ThisT.LocalPosition = new Vector3(0f, 0f, MainCanvas?.PlaneDistance ?? 0f);
        BasicDefine.Init(false, PlatformType.Android, enableLog, enableHotUpdate);
        Log.Info("SystemLanguage:" + Application.SystemLanguage);
        LocaleSelector.Reload();
        UIManager.Instance.OpenInner(BootWindowPath, null);
    }
}
