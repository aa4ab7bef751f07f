using System.Numerics;
using System.Text;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Lua;

/// <summary>
/// Script development: a script that fails to load or raises in a lifecycle call (the lobby's
/// main script, a frame callback, a behaviour's "Awake", "Update", a click...) is shown on top of
/// the game — the message, Lua's traceback with file:line, and "F5 to reload" — instead of only
/// in the log. On only when <see cref="Enabled"/> (the desktop's --scripts-dir and --lua-console);
/// players never see it. <see cref="Clear"/> (F5) takes it away; the first failure stays on screen
/// and later ones are counted, since the first is usually the cause.
/// </summary>
public static class ScriptErrorOverlay
{
    /// <summary>The overlay's scene object.</summary>
    public const string ObjectName = "ScriptErrorOverlay";

    /// <summary>Its canvas order: above every window and the debugging meters.</summary>
    public const int SortingOrder = 32100;

    /// <summary>The last line of the overlay.</summary>
    public const string ReloadHint = "F5 to reload";

    private static readonly object Gate = new();

    /// <summary>Whether script failures are shown on screen (and their tracebacks captured).</summary>
    public static bool Enabled
    {
        get => S._enabled;
        set
        {
            if (value == S._enabled)
            {
                return;
            }

            S._enabled = value;
            if (value)
            {
                Log.ExceptionLogged += OnException;
            }
            else
            {
                Log.ExceptionLogged -= OnException;
                Clear();
            }
        }
    }

    /// <summary>The text on screen, or null when nothing failed since the last <see cref="Clear"/>.</summary>
    public static string? Text
    {
        get
        {
            lock (Gate)
            {
                return S._shown is null ? null : Compose(S._shown, S._more);
            }
        }
    }

    /// <summary>Takes the overlay away (F5 does, before the game restarts with the current sources).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            S._shown = null;
            S._more = 0;
        }

        if (S._overlay is { } overlay && !overlay.IsDestroyed)
        {
            EngineObject.Destroy(overlay);
        }

        S._overlay = null;
    }

    /// <summary>Shows a script failure: its message and, when the environment kept one, its traceback.</summary>
    public static void Show(LuaScriptError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Show(error.Message, error.Traceback);
    }

    /// <summary>
    /// Shows a failure of the scripts' sources that is not a Lua error (a generated script whose
    /// source does not compile): <paramref name="message"/>, and <paramref name="traceback"/> when given.
    /// </summary>
    public static void Show(string message, string? traceback)
    {
        ArgumentNullException.ThrowIfNull(message);
        var text = new StringBuilder("Script error\n\n").Append(message);
        if (!string.IsNullOrEmpty(traceback) && traceback != message)
        {
            // The traceback repeats the message on its first line.
            var rest = traceback.StartsWith(message, StringComparison.Ordinal) ? traceback[message.Length..] : traceback;
            text.Append('\n').Append(rest.TrimStart('\n'));
        }

        lock (Gate)
        {
            if (S._shown is not null)
            {
                S._more++;
            }
            else
            {
                S._shown = text.ToString();
            }
        }

        if (MainThread.IsMainThread)
        {
            Draw();
        }
        else
        {
            MainThread.Post(Draw);
        }
    }

    private static void OnException(Exception exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is LuaScriptError script)
            {
                Show(script);
                return;
            }
        }
    }

    private static string Compose(string shown, int more) =>
        shown + (more > 0 ? $"\n\n(and {more} more in the log)" : string.Empty) + "\n\n" + ReloadHint;

    private static void Draw()
    {
        var text = Text;
        if (text is null)
        {
            return;
        }

        if (S._overlay is null || S._overlay.IsDestroyed)
        {
            S._overlay = Build();
        }

        S._overlay.Transform.Find("Message")!.SceneObject.GetComponent<Text>()!.TextValue = text;
    }

    private static SceneObject Build()
    {
        var root = new SceneObject(ObjectName, rectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        var shade = root.AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.02f, 0.02f, 0.92f);

        var label = new SceneObject("Message", root.Transform, rectTransform: true);
        var rect = label.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(60f, 60f);
        rect.OffsetMax = new Vector2(-60f, -60f);
        var message = label.AddComponent<Text>();
        message.FontSize = 30;
        message.Color = new Color(1f, 0.85f, 0.8f);
        message.Alignment = TextAnchor.UpperLeft;
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        message.RaycastTarget = false;
        root.KeepAcrossLoads();
        return root;
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="ScriptErrorOverlay"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal bool _enabled;
        internal string? _shown;
        internal int _more;
        internal SceneObject? _overlay;
    }
}
