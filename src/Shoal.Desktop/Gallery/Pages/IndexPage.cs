/*
 * Lays out one button per title in rows of four, and a click looks up the GalleryController above
 * the area and shows that page.
 */
using Shoal.Engine;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>The first page: a button for every other page.</summary>
public sealed class IndexPage(IReadOnlyList<string> titles) : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Index";

    /// <inheritdoc />
    public override string Description => "every page of the gallery; arrow keys or < > move between pages, Esc comes back here";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        const int columns = 4;
        for (var i = 0; i < titles.Count; i++)
        {
            // Page 0 is this index, so title i opens page i + 1. The local copy also gives each
            // handler its own number; i itself would have its final value by the time of a click.
            var page = i + 1;
            var x = 60 + (i % columns) * 460;
            var y = 60 + (i / columns) * 140;
            kit.Button("Open " + titles[i], area, x, y, 420, 100, titles[i], () => area.SceneObject.GetComponentInParent<GalleryController>()?.Show(page));
        }
    }
}
