using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// The registry of open windows and the one place that opens them: framework windows from the
/// built-in resources (<see cref="OpenInner"/>), game windows from the asset bundles
/// (<see cref="Open"/>). A window is registered under the file name of its template path
/// ("UI/Waiting" → "Waiting"); one name holds one window, and a window takes itself out of the
/// registry when it is destroyed. Enumeration order is registration order (a replaced entry keeps
/// its place). Main thread only.
/// </summary>
public sealed partial class UIManager : Singleton<UIManager>
{
    private readonly OrderedDictionary<string, UIWnd> _windows = new(StringComparer.Ordinal);

    /// <summary>Where <see cref="Open"/> loads game window templates from; null until the asset bundles are set up.</summary>
    public static IWindowTemplateLoader? WindowTemplates
    {
        get => S.WindowTemplates;
        set => S.WindowTemplates = value;
    }

    /// <summary>The Lua window layer, which <c>HostRuntime.Install</c> plugs in (the Lua host's windows unless replaced); null before.</summary>
    public static ILuaBehaviourLookup? LuaBehaviours
    {
        get => S.LuaBehaviours;
        set => S.LuaBehaviours = value;
    }

    /// <summary>Creates the (empty) registry, on the main thread.</summary>
    public override void Init() => MainThread.CheckAccess(nameof(UIManager));

    /// <summary>The registry, read-only.</summary>
    public IReadOnlyDictionary<string, UIWnd> WindowDictionary => _windows;

    /// <summary>Empties the registry (the singleton's tear-down).</summary>
    public override void UnInit() => _windows.Clear();

    /// <summary>
    /// Opens a framework window from the built-in resources ("UI/MessageBox") under
    /// <paramref name="parent"/>, or under the window root "UIParent" without one. An open
    /// instance of a window that allows only one is closed first. Returns the window, registered
    /// under its name, or null (logged) when the template is missing or has no window component.
    /// </summary>
    public UIWnd? OpenInner(string? path, Transform? parent = null)
    {
        MainThread.CheckAccess(nameof(UIManager));
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var name = WindowName(path);
        CloseSingleInstance(name);
        var template = ResourceManager.Instance.LoadTemplate(path);
        if (template is null)
        {
            Log.Error("[UIManager.OpenInner] 预制体加载失败！path:" + path);
            return null;
        }

        var instance = Instantiate(template, parent, "[UIManager.OpenInner] 预制体加载失败！path:" + path);
        if (instance is null)
        {
            return null;
        }

        var window = instance.GetComponent<UIWnd>();
        if (window is null)
        {
            Log.Error("[UIManager.OpenInner] 预制体未添加UIWnd组件！path:" + path);
            return null;
        }

        _windows[name] = window;
        return window;
    }

    /// <summary>
    /// Opens a game window (a Lua window) from the asset bundles under <paramref name="parent"/>,
    /// or under "UIParent". As <see cref="OpenInner"/>; the window is registered when it is a window
    /// (<see cref="UIWnd.IsUI"/>). Returns null (logged) when the template cannot be loaded or has no
    /// Lua window component.
    /// </summary>
    public UIWnd? Open(string? path, Transform? parent = null)
    {
        MainThread.CheckAccess(nameof(UIManager));
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var name = WindowName(path);
        CloseSingleInstance(name);
        var template = WindowTemplates?.LoadTemplate(path);
        if (template is null)
        {
            Log.Error("[UIManager.Open] 预制体加载失败！path:" + path);
            return null;
        }

        var instance = Instantiate(template, parent, "[UIManager.Open] 预制体加载失败！path:" + path);
        if (instance is null)
        {
            return null;
        }

        var window = LuaBehaviours?.GetLuaWnd(instance);
        if (window is null)
        {
            Log.Error("[UIManager] 预制体未添加UIWnd组件！path:" + path);
            return null;
        }

        if (window.IsUI)
        {
            _windows[name] = window;
        }

        return window;
    }

    /// <summary>The window registered under <paramref name="id"/>, or null.</summary>
    public UIWnd? FindWnd(string id) => _windows.TryGetValue(id, out var window) ? window : null;

    /// <summary>The Lua object of the window under <paramref name="id"/> when it is a Lua behaviour; otherwise null.</summary>
    public object? FindLuaObject(string id)
    {
        var window = FindWnd(id);
        return window is null ? null : LuaBehaviours?.GetLuaObject(window);
    }

    /// <summary>A new Lua table of every registered window, in registry order; null while there is no Lua window layer.</summary>
    public object? GetAllWnds() => LuaBehaviours?.NewWindowTable(_windows.Values.ToArray());

    /// <summary>Registers <paramref name="wnd"/> under <paramref name="id"/>, replacing the window there; nothing when it is registered already under any name.</summary>
    public void Add(string id, UIWnd wnd)
    {
        MainThread.CheckAccess(nameof(UIManager));
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(wnd);
        if (_windows.Values.Contains(wnd))
        {
            return;
        }

        _windows[id] = wnd;
    }

    /// <summary>Removes the first entry holding <paramref name="wnd"/>; nothing when there is none.</summary>
    public void Remove(UIWnd wnd)
    {
        MainThread.CheckAccess(nameof(UIManager));
        for (var i = 0; i < _windows.Count; i++)
        {
            if (ReferenceEquals(_windows.GetAt(i).Value, wnd))
            {
                _windows.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The registry's name of a template path: its file name without directory and extension.</summary>
    internal static string WindowName(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/'));

    private void CloseSingleInstance(string name)
    {
        if (_windows.TryGetValue(name, out var open) && !open.IsClosed && open.AllowOnlyOneInstance)
        {
            open.Close();
            _windows.Remove(name);
        }
    }

    private static SceneObject? Instantiate(ObjectTemplate template, Transform? parent, string failure)
    {
        try
        {
            return template.Instantiate(parent ?? UIRoots.Current.UIParent, worldPositionStays: false);
        }
        catch (TemplateException e)
        {
            Log.Error(failure);
            Log.Error(e.Message);
            return null;
        }
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="UIManager"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal IWindowTemplateLoader? WindowTemplates;
        internal ILuaBehaviourLookup? LuaBehaviours;
    }
}
