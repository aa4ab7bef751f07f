using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>String variables stored on a scene object (<see cref="MethodExtension.SetVar"/>); they live and die with it.</summary>
public sealed class MonoCustumVar : ScriptComponent
{
    // Name kept as the scripts know it (script surface).
#pragma warning disable IDE1006
    /// <summary>The variables; keys compare exactly.</summary>
    public readonly Dictionary<string, string> strDic_ = new(StringComparer.Ordinal);
#pragma warning restore IDE1006
}
