using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>One graphic found by the scene walk, with what it inherits from above.</summary>
internal struct UIElementEntry
{
    public Graphic Graphic;
    public Canvas Canvas;
    public Matrix4x4 WorldToScreen;
    public Rect Clip;
    public bool HasClip;
    public float Alpha;
    public bool BlocksRaycasts;
}
