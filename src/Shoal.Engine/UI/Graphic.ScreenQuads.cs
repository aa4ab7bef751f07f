using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

public abstract partial class Graphic
{
    /// <summary>
    /// How many vertices the graphic can write as screen quads itself (<see cref="WriteScreenQuads"/>),
    /// skipping its local mesh; -1, the default, when it cannot. Graphics whose mesh is made again
    /// every frame (particles) offer it, so their vertices are made once, already on the screen.
    /// </summary>
    internal virtual int ScreenQuadVertexCount => -1;

    /// <summary>
    /// Writes the <see cref="ScreenQuadVertexCount"/> vertices of the mesh <see cref="OnPopulateMesh"/>
    /// would make, taken to the screen by <paramref name="localToScreen"/> and tinted by
    /// <paramref name="tint"/> exactly as the renderer does with the local mesh, and returns the box
    /// around them (<c>default</c> without <paramref name="box"/>: nobody needs it).
    /// </summary>
    internal virtual Rect WriteScreenQuads(Span<DrawVertex> vertices, in Matrix4x4 localToScreen, Color tint, bool box = true) =>
        throw new NotSupportedException(GetType().Name + " makes no screen quads of its own.");

    /// <summary>True when an enabled mesh modifier on the object changes the mesh (then the local mesh must be made).</summary>
    internal bool HasMeshModifiers()
    {
        SceneObject.GetComponents(_modifiers);
        var any = false;
        for (var i = 0; i < _modifiers.Count && !any; i++)
        {
            any = _modifiers[i] is not ScriptComponent { Enabled: false };
        }

        _modifiers.Clear();
        return any;
    }
}
