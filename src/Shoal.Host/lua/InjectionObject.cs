using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>A scene object a <see cref="LuaBehaviour"/> puts into its Lua instance under <see cref="name"/>; set in the object template.</summary>
[Serializable]
public sealed class InjectionObject
{
    // Names templates and scripts know these fields by (script surface).
#pragma warning disable IDE1006
    /// <summary>The member name in the instance.</summary>
    public string name = string.Empty;

    /// <summary>The scene object (a reference inside the template).</summary>
    public SceneObject? value;
#pragma warning restore IDE1006
}
