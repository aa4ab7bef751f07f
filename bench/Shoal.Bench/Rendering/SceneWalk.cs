using Shoal.Engine;

namespace Shoal.Bench.Rendering;

/// <summary>
/// The baseline of the drawing benchmarks: a depth-first walk over an object tree that looks at
/// every component of every active object, the least a frame must do to visit what it draws.
/// </summary>
internal static class SceneWalk
{
    /// <summary>The enabled script components under (and on) <paramref name="obj"/>, active objects only.</summary>
    public static int EnabledScripts(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return 0;
        }

        var seen = 0;
        for (var c = 0; c < obj.ComponentCount; c++)
        {
            if (obj.GetComponentAt(c) is ScriptComponent { Enabled: true })
            {
                seen++;
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            seen += EnabledScripts(t.GetChild(i).SceneObject);
        }

        return seen;
    }
}
