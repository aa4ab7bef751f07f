using Shoal.Engine;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// A UI slot that takes drops from <see cref="DragSource"/>s: while a drag passes over it (its own
/// graphic or a child's under the pointer) <see cref="OnOver"/> and <see cref="OnOut"/> report the
/// source, and a drop ends in <see cref="OnDrop"/>. A disabled target takes nothing.
/// </summary>
public sealed class DropTarget : ScriptComponent
{
    /// <summary>Only sources whose <see cref="DragSource.Kind"/> is this are taken; empty takes any.</summary>
    public string Accepts { get; set; } = string.Empty;

    /// <summary>Called when a drag comes over the target, with the dragged source's object.</summary>
    [TemplateIgnore]
    public Action<SceneObject>? OnOver { get; set; }

    /// <summary>Called when a drag that was over the target leaves it without dropping there.</summary>
    [TemplateIgnore]
    public Action<SceneObject>? OnOut { get; set; }

    /// <summary>Called when a source is dropped on the target, with the source's object.</summary>
    [TemplateIgnore]
    public Action<SceneObject>? OnDrop { get; set; }

    /// <summary>True when the target takes <paramref name="source"/> now.</summary>
    public bool Takes(DragSource source) => IsActiveAndEnabled && (Accepts.Length == 0 || Accepts == source.Kind);
}
