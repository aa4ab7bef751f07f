/*
 * Builds a row of five slots with a disc in each and reports what a drag does in a status label. A
 * DragSource on the disc handles pick-up and cancel, a DropTarget on the slot handles hover and
 * drop. The handlers share the label and the images' colours; a drop exchanges two colours and
 * neither moves nor reparents a disc.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Items dragged between slots: a ghost follows the pointer, slots light up while a drag is over them, a drop swaps the colours.</summary>
public sealed class DragDropPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "DragDrop";

    /// <inheritdoc />
    public override string Description => "drag an item onto another slot: a ghost follows, the slot lights up, the drop swaps them";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var colors = new[] { GalleryKit.Colors.Fill, GalleryKit.Colors.Accent, GalleryKit.Colors.Green, GalleryKit.Colors.Gold, GalleryKit.Colors.Ink };
        var status = kit.Label("Status", area, 40, 700, 1800, 60, "drag an item onto another slot", 40);
        for (var i = 0; i < colors.Length; i++)
        {
            var frame = kit.Image("Slot" + i, area, 240 + (i * 300), 300, 220, 220, GalleryKit.Colors.Bar, kit.Frame);
            frame.Type = Image.ImageType.Sliced;
            var item = kit.Image("Item" + i, frame.Transform, 30, 30, 160, 160, colors[i], kit.Disc);
            var source = item.SceneObject.AddComponent<DragSource>();
            source.OnDragBegin = _ => status.TextValue = item.Name + " picked up";
            source.OnCancel = () => status.TextValue = "dropped nowhere: nothing changes";
            var target = frame.SceneObject.AddComponent<DropTarget>();
            target.OnOver = _ => frame.Color = GalleryKit.Colors.Accent;
            target.OnOut = _ => frame.Color = GalleryKit.Colors.Bar;
            target.OnDrop = dropped =>
            {
                // The highlight is put back here as well, so the reset does not depend on OnOut
                // being raised after a drop.
                frame.Color = GalleryKit.Colors.Bar;
                // The dragged object must carry an Image, as these discs do. A disc dropped on its
                // own slot swaps with itself and keeps its colour.
                var other = dropped.GetComponent<Image>()!;
                (other.Color, item.Color) = (item.Color, other.Color);
                status.TextValue = dropped.Name + " dropped on " + frame.Name;
            };
        }

        kit.Label("Caption", area, 40, 860, 1800, 60, "DragSource (OnDragBegin, OnDropped, OnCancel) and DropTarget (OnOver, OnOut, OnDrop)", 32);
    }
}
