using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>The caret and selection highlight of an input field, drawn over its text (made by the field itself).</summary>
public sealed class InputCaret : Graphic
{
    private readonly List<Rect> _boxes = new();

    /// <summary>The field this caret belongs to.</summary>
    internal InputField? Field { get; set; }

    /// <summary>Sets the boxes to draw (local to the text's rectangle, which this graphic fills).</summary>
    internal void SetBoxes(IReadOnlyList<Rect> boxes)
    {
        _boxes.Clear();
        _boxes.AddRange(boxes);
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var color = Color32.FromColor(Color);
        foreach (var box in _boxes)
        {
            vh.AddRect(box, new Rect(0, 0, 1, 1), color);
        }
    }
}
