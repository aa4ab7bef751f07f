using Shoal.Engine.UI;

namespace Shoal.Host.Lua;

/// <summary>A button of a <see cref="LuaBehaviour"/>'s template whose clicks call into the script (see <see cref="LuaBehaviour"/> for the dispatch).</summary>
[Serializable]
public sealed class ButtonInvoker
{
    // Names templates and scripts know these fields by (script surface).
#pragma warning disable IDE1006
    /// <summary>The clickable button.</summary>
    public Button? button;

    /// <summary>What to call: an instance or global function name, a dotted path ("a.b:f", "a.f"), or Lua text.</summary>
    public string luaCallbackName = string.Empty;

    /// <summary>Passed to the callback as its last argument.</summary>
    public string luaCallbackParam = string.Empty;

    /// <summary>Sound played on click ("Audios/" + name without an extension, the asset itself with one); empty for none.</summary>
    public string audioName = string.Empty;

    /// <summary>Carried with the record; clicks wired here apply no lock.</summary>
    public ButtonLockType lockType = ButtonLockType.None;

    /// <summary>Carried with the record; not applied.</summary>
    public float lockTime;
#pragma warning restore IDE1006
}
