namespace Shoal.Engine;

/// <summary>
/// A name templates know a component type by besides its full and short names: the full name it
/// had before its C# type moved to another namespace, so that templates written then still read
/// ("Game.LuaWnd" for a type now in another namespace).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class TemplateNameAttribute(string name) : Attribute
{
    /// <summary>The name, written as a full type name.</summary>
    public string Name { get; } = name;
}
