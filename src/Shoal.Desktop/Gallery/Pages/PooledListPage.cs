/*
 * Scrolls ten thousand numbered rooms through a small set of reused rows. Build assembles the
 * viewport, content, row template, ScrollRect and PooledScrollList while the view is inactive,
 * then activates it and sets the count. The list calls OnBind with a row and an index whenever a
 * row is to show an item. AutoScroll moves the ScrollRect's content, which is what brings new
 * indices into view.
 */
using System.Globalization;
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>A list of ten thousand rooms drawn with a dozen rows, scrolling by itself (drag it too).</summary>
public sealed class PooledListPage : GalleryPage
{
    /// <summary>Items in the list.</summary>
    public const int Count = 10_000;

    /// <inheritdoc />
    public override string Title => "PooledList";

    /// <inheritdoc />
    public override string Description => "10,000 rooms in a pooled scroll list: only the rows in view exist, rebound as it scrolls";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var view = kit.Image("List", area, 560, 40, 800, 760, GalleryKit.Colors.Bar);
        view.SceneObject.SetActive(false);
        view.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.Transform, rectTransform: true).RectTransform!;
        var row = kit.Image("Row", view.Transform, 0, 0, 760, 90, GalleryKit.Colors.Accent, kit.Frame);
        row.Type = Image.ImageType.Sliced;
        kit.Label("Label", row.Transform, 30, 0, 700, 90, string.Empty, 40, alignment: TextAnchor.MiddleLeft);
        // The template itself stays hidden; it serves only as ItemTemplate.
        row.SceneObject.SetActive(false);

        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var list = view.SceneObject.AddComponent<PooledScrollList>();
        list.ItemTemplate = row.SceneObject;
        list.ItemSize = 90;
        list.Spacing = 8;
        list.Padding = 10;
        var colors = new[] { GalleryKit.Colors.Accent, GalleryKit.Colors.Green, GalleryKit.Colors.Gold };
        // Rows are reused, so the handler must set everything that depends on the index, or a row
        // would keep its former item's look. Index 0 becomes "Room 1" and index 9999 "Room
        // 10,000". The child is found by name, so "Label" must match the name given to the
        // template's label.
        list.OnBind = (item, index) =>
        {
            item.GetComponent<Image>()!.Color = colors[index % colors.Length];
            item.Transform.Find("Label")!.SceneObject.GetComponent<Shoal.Engine.UI.Text>()!.TextValue =
                "Room " + (index + 1).ToString("N0", CultureInfo.InvariantCulture);
        };
        view.SceneObject.AddComponent<AutoScroll>();
        view.SceneObject.SetActive(true);
        list.SetCount(Count);

        var made = kit.Label("Made", area, 1400, 380, 480, 60, string.Empty, 32);
        // Added beside the first handler, not in its place; it runs for binds made from here on.
        list.OnBind += (_, _) => made.TextValue = $"{list.ItemsMade} rows made";
        kit.Label("Caption", area, 40, 860, 1800, 60, "PooledScrollList: SetCount(n) and OnBind(item, index); items outside the view are reused", 32);
    }

    /// <summary>Scrolls the list down steadily while nobody drags it.</summary>
    public sealed class AutoScroll : ScriptComponent
    {
        /// <inheritdoc />
        protected override void Update()
        {
            var scroll = GetComponent<ScrollRect>()!;
            if (!scroll.IsDragging && scroll.Content is { } content)
            {
                // Scaling by DeltaTime keeps the speed the same at any frame rate: 900 units a
                // second over a pitch of 90 + 8 is about nine rows a second.
                content.AnchoredPosition += new Vector2(0, 900f * Time.DeltaTime);
            }
        }
    }
}
