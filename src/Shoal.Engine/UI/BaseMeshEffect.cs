namespace Shoal.Engine.UI;

/// <summary>The base of mesh effects: a component that rebuilds its graphic's mesh when enabled, disabled or changed.</summary>
public abstract class BaseMeshEffect : ScriptComponent, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    /// <inheritdoc />
    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Asks the graphic to rebuild its mesh.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();

    /// <inheritdoc />
    protected override void OnEnable() => Refresh();

    /// <inheritdoc />
    protected override void OnDisable() => Refresh();
}
