namespace Shoal.Engine.UI;

/// <summary>One graphic found by the scene walk, with what it inherits from above.</summary>
internal struct UIElementEntry
{
    public Graphic Graphic;
    public Rendering.GraphicRecord? Record; // walks that refresh graphics: the renderer's record of it
    public Transform Transform; // the graphic's
    public Canvas Canvas;
    public int Matrix; // index of the root canvas's world-to-screen matrix in the walk
    public int MatrixStamp; // that matrix's stamp
    public Rect Clip;
    public bool HasClip;
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Drawn;   // walks that refresh graphics: it draws something inside its clip
    public int Version;  // the graphic's screen version after the refresh
}
