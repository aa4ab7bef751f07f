namespace Shoal.Desktop.Gallery;

/// <summary>
/// One screen of the widget gallery: it builds its demonstration of one UI component or tween
/// into the page area, with plain generated art so that every colour on screen is known.
/// </summary>
public abstract class GalleryPage
{
    /// <summary>The name shown in the title bar and used on the command line (<c>--gallery NAME</c>).</summary>
    public abstract string Title { get; }

    /// <summary>One line saying what the page shows.</summary>
    public abstract string Description { get; }

    /// <summary>True when the page shows world objects behind the UI: the gallery's background is then left out.</summary>
    public virtual bool ShowsWorld => false;

    /// <summary>Builds the page under <paramref name="area"/> (a 1920 × 960 design-pixel rectangle).</summary>
    public abstract void Build(GalleryKit kit, Shoal.Engine.RectTransform area);
}
