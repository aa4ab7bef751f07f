namespace Shoal.Engine.UI;

/// <summary>One graphic found by the scene walk, with what it inherits from above.</summary>
internal struct UIElementEntry
{
    public Graphic Graphic;
    public Canvas Canvas;
    public int Matrix; // index of the root canvas's world-to-screen matrix in the walk
    public Rect Clip;
    public bool HasClip;
    public float Alpha;
    public bool BlocksRaycasts;
}
