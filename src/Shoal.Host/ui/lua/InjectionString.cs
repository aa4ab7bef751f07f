namespace Shoal.Host.UI.Lua;

/// <summary>
/// A value a <see cref="LuaBehaviour"/> puts into its Lua instance under <see cref="name"/>: an
/// integer when the text is a decimal integer, else a number when it is one, else the text.
/// </summary>
[Serializable]
public sealed class InjectionString
{
    /// <summary>The member name in the instance.</summary>
    public string name = string.Empty;

    /// <summary>The value as written in the template.</summary>
    public string value = string.Empty;
}
