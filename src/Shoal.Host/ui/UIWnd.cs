using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// The base component of every window and every script-driven component of the framework. It
/// lives on the root of a window's object template and owns the window's lifecycle: the sorting
/// order among sibling windows, the optional close button "btnRelease", the open and close sounds,
/// the pop-up animation (<see cref="CViewPopUP"/>) on opening and closing, and the window's timers,
/// which die with it. Subclasses fill in the hooks; <see cref="OnClose"/> runs exactly once per
/// window and <see cref="OnFinalize"/> runs last, whichever way the window goes.
/// </summary>
public abstract partial class UIWnd : ScriptComponent
{
    /// <summary>The pop-up animation on the window's root, cached at creation; dropped at destruction.</summary>
    private CViewPopUP? _popUp;

    /// <summary>The protected constructor of a window; it does nothing of its own.</summary>
    protected UIWnd()
    {
    }

    /// <summary>The window's layer level (<see cref="UILayerLevel"/>); its base sorting order is this × 100.</summary>
    public virtual int OrderInLayer => (int)UILayerLevel.UINormal;

    /// <summary>Whether the back key may close the window when it is the topmost one.</summary>
    public virtual bool EscapeClose => true;

    /// <summary>Whether opening the window again closes the open instance first.</summary>
    public virtual bool AllowOnlyOneInstance => true;

    /// <summary>
    /// Whether this is a window: windows get a canvas, a sorting order, the close button and
    /// sounds, and take themselves out of the window registry when destroyed.
    /// </summary>
    public virtual bool IsUI => true;

    /// <summary>True once the window has closed (its close step ran); never reset.</summary>
    public bool IsClosed { get; protected set; }

    /// <summary>True once closing started (<see cref="Close"/>; the closing animation may still be playing).</summary>
    public bool IsClosing { get; protected set; }

    /// <summary>The window's own scene object, cached when the component is created.</summary>
    protected SceneObject WindowObject { get; private set; } = null!;

    /// <summary>The window's own transform, cached when the component is created.</summary>
    protected Transform WindowTransform { get; private set; } = null!;

    /// <summary>The pop-up animation on the window's root, cached at creation; null after destruction or when there is none.</summary>
    protected CViewPopUP? PopUp => _popUp;

    /// <summary>Whether the window plays the open and close sounds.</summary>
    protected virtual bool IsAudio => false;

    /// <summary>Activates the window's scene object when it is inactive.</summary>
    public void Show()
    {
        if (!WindowObject.ActiveSelf)
        {
            WindowObject.SetActive(true);
        }
    }

    /// <summary>Deactivates the window's scene object when it is active (its timers keep running).</summary>
    public void Hide()
    {
        if (WindowObject.ActiveSelf)
        {
            WindowObject.SetActive(false);
        }
    }

    /// <summary>
    /// Closes the window: with a pop-up component, after its closing animation; without one, at
    /// once. Calls after the first do nothing.
    /// </summary>
    public virtual void Close()
    {
        if (IsClosed || IsClosing)
        {
            return;
        }

        IsClosing = true;
        if (_popUp is null)
        {
            CloseDirect();
        }
        else
        {
            _popUp.EndBack(-1, CloseDirect);
        }
    }

    /// <summary>
    /// Closes the window at once, without an animation: removes its timers, runs
    /// <see cref="OnClose"/>, plays the close sound and destroys its scene object. Idempotent.
    /// </summary>
    public void CloseDirect()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        RemoveTimers();
        OnClose();
        PlayAudio(false);
        Destroy(WindowObject);
    }

    /// <summary>
    /// Plays the pop-up component's closing animation without closing the window, then calls
    /// <paramref name="callback"/>; without a pop-up component the callback runs at once.
    /// </summary>
    public void PlayEndBackAnimation(Action? callback)
    {
        if (_popUp is null)
        {
            callback?.Invoke();
            return;
        }

        _popUp.EndBack(-1, callback);
    }

    /// <summary>Called when the window is created (its scene object and pop-up component are cached).</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>Called in the first tick, after the sorting order and the close button are set up.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called when the opening animation has ended (right after <see cref="OnStart"/> without one).</summary>
    protected virtual void OnAnimationEnd()
    {
    }

    /// <summary>Called on every frame tick.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called exactly once, when the window closes or is destroyed without closing.</summary>
    protected virtual void OnClose()
    {
    }

    /// <summary>Called last, when the window's scene object is destroyed.</summary>
    protected virtual void OnFinalize()
    {
    }

    /// <summary>Plays "Audios/Wnd_Open" or "Audios/Wnd_Close" when the window has sounds (<see cref="IsAudio"/>).</summary>
    protected virtual void PlayAudio(bool isOpen)
    {
        if (IsAudio)
        {
            AudioManager.Instance.PlayEffectSound2D(isOpen ? "Audios/Wnd_Open" : "Audios/Wnd_Close", false);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        WindowObject = SceneObject;
        WindowTransform = Transform;
        _popUp = GetComponent<CViewPopUP>();
        OnAwake();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsUI)
        {
            var order = ComputeSortingOrder();
            var canvas = WindowObject.GetOrAddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            WindowObject.GetOrAddComponent<GraphicRaycaster>();
            WireCloseButton();
            PlayAudio(true);
        }

        OnStart();
        if (IsClosing)
        {
            return;
        }

        if (_popUp is not null)
        {
            _popUp.StartPlay(-1, OnAnimationEnd);
        }
        else
        {
            OnAnimationEnd();
        }
    }

    /// <inheritdoc />
    protected override void Update() => OnUpdate();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (IsUI && UIManager.HasInstance)
        {
            UIManager.Instance.Remove(this);
        }

        if (!IsClosed)
        {
            // Destroyed without closing (a parent went, a scene changed): the bookkeeping still
            // happens once, without the close sound.
            IsClosed = true;
            RemoveTimers();
            OnClose();
        }

        if (_popUp is not null)
        {
            _popUp.StopAnimations();
            _popUp = null;
        }

        OnFinalize();
    }

    /// <summary>
    /// The base order is the level × 100; every same-level sibling window with its own sorting
    /// at or above the running order pushes it to that order + 2, in sibling order.
    /// </summary>
    private int ComputeSortingOrder()
    {
        var order = OrderInLayer * 100;
        var parent = WindowTransform.Parent;
        if (parent is null)
        {
            return order;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var sibling = parent.GetChild(i);
            if (ReferenceEquals(sibling, WindowTransform))
            {
                continue;
            }

            var window = sibling.SceneObject.GetComponent<UIWnd>();
            if (window is null || window.OrderInLayer != OrderInLayer)
            {
                continue;
            }

            var canvas = sibling.SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.OverrideSorting && canvas.SortingOrder >= order)
            {
                order = canvas.SortingOrder + 2;
            }
        }

        return order;
    }
}
