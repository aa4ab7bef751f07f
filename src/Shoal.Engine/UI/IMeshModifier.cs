namespace Shoal.Engine.UI;

/// <summary>
/// A component that changes the mesh of the graphic on its object after the graphic built it
/// (shadows, outlines, gradients). Call the graphic's <see cref="Graphic.SetVerticesDirty"/> when
/// the modifier's settings change.
/// </summary>
public interface IMeshModifier
{
    /// <summary>Changes the mesh in place.</summary>
    void ModifyMesh(VertexHelper vh);
}
