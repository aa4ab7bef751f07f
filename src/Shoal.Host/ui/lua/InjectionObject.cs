using Shoal.Engine;

namespace Shoal.Host.UI.Lua;

/// <summary>A scene object a <see cref="LuaBehaviour"/> puts into its Lua instance under <see cref="name"/>; set in the object template.</summary>
[Serializable]
public sealed class InjectionObject
{
    /// <summary>The member name in the instance.</summary>
    public string name = string.Empty;

    /// <summary>The scene object (a reference inside the template).</summary>
    public SceneObject? value;
}
