namespace Shoal.Host.Lua;

/// <summary>
/// A value a <see cref="LuaBehaviour"/> puts into its Lua instance under <see cref="name"/>: an
/// integer when the text is a decimal integer, else a number when it is one, else the text.
/// </summary>
[Serializable]
public sealed class InjectionString
{
    // Names templates and scripts know these fields by (script surface).
#pragma warning disable IDE1006
    /// <summary>The member name in the instance.</summary>
    public string name = string.Empty;

    /// <summary>The value as written in the template.</summary>
    public string value = string.Empty;
#pragma warning restore IDE1006
}
