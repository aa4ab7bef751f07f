/*
 * Holds one object of a template as plain data, which TemplateReader fills and
 * ObjectTemplate.BuildNode reads for each instance.
 */
using System.Numerics;

namespace Shoal.Engine;

/// <summary>One scene object of a parsed template.</summary>
internal sealed class TemplateNode
{
    internal string Name = string.Empty;
    internal string Path = string.Empty;
    internal bool Active = true;
    internal string Tag = SceneObject.DefaultTag;
    internal int Layer;
    internal bool IsRect;
    internal Vector3 Position;
    internal Vector3 EulerAngles;
    internal Vector3 Scale = Vector3.One;
    internal Vector2 AnchorMin = new(0.5f);
    internal Vector2 AnchorMax = new(0.5f);
    internal Vector2 Pivot = new(0.5f);
    internal Vector2 AnchoredPosition;
    internal Vector2 SizeDelta = new(100f);
    /// <summary>
    /// BuildNode joins this to AnchoredPosition as the third coordinate, only when IsRect is set;
    /// otherwise Position is used.
    /// </summary>
    internal float Z;
    internal readonly List<TemplateComponentNode> Components = new();
    internal readonly List<TemplateNode> Children = new();
}
