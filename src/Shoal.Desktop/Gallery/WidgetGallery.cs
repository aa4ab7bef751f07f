using System.Numerics;
using Shoal.Desktop.Gallery.Pages;
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery;

/// <summary>
/// The widget gallery: one screen per UI component and tween, for a person to look at each and
/// for the window tests to check. The canvas is designed at 1920 × 1080 and scaled to the window.
/// </summary>
public static class WidgetGallery
{
    /// <summary>The design size of the gallery's canvas.</summary>
    public static readonly Vector2 DesignSize = new(1920, 1080);

    /// <summary>The height of the title bar in design pixels.</summary>
    public const float BarHeight = 120;

    /// <summary>The pages in order, the index first.</summary>
    public static IReadOnlyList<GalleryPage> CreatePages()
    {
        var pages = new List<GalleryPage>
        {
            new ImagePage(),
            new RawImagePage(),
            new TextPage(),
            new EffectsPage(),
            new ButtonPage(),
            new TogglePage(),
            new SliderPage(),
            new ScrollViewPage(),
            new InputFieldPage(),
            new MaskPage(),
            new CanvasGroupPage(),
            new SpritesPage(),
            new TweensPage(),
            new EasesPage(),
            new WindowsPage(),
            new FrameAnimationPage(),
            new ParticlesPage(),
            new ParabolaPage(),
            new SpinWheelPage(),
            new PooledListPage(),
            new CenterOnChildPage(),
            new HoleImagePage(),
            new DragDropPage(),
            new CannonPage(),
            new SkeletonPage(),
            new AnimationPage(),
            new LinesPage(),
            new SkinnedMeshPage(),
        };
        pages.Insert(0, new IndexPage(pages.Select(p => p.Title).ToList()));
        return pages;
    }

    /// <summary>
    /// Builds the gallery in the current scene and shows <paramref name="startPage"/> (the index
    /// when null). Throws <see cref="ArgumentException"/> naming the pages when there is no such page.
    /// </summary>
    public static GalleryController Open(string? startPage = null)
    {
        var pages = CreatePages();
        var root = new SceneObject("Gallery", rectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = DesignSize;
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var kit = new GalleryKit();
        var frame = kit.Stretch("Frame", root.Transform);
        var background = frame.SceneObject.AddComponent<Image>();
        background.Sprite = kit.White;
        background.Color = GalleryKit.Colors.Background;

        var bar = frame.SceneObject.Transform;
        var barImage = kit.Image("Bar", bar, 0, 0, DesignSize.X, BarHeight, GalleryKit.Colors.Bar);
        var title = kit.Label("Title", barImage.Transform, 40, 0, 1300, BarHeight, string.Empty, 32, alignment: TextAnchor.MiddleLeft);
        var counter = kit.Label("Counter", barImage.Transform, 1360, 0, 160, BarHeight, string.Empty, 36, alignment: TextAnchor.MiddleCenter);
        var area = kit.Node("Area", bar, 0, BarHeight, DesignSize.X, DesignSize.Y - BarHeight);

        var controller = root.AddComponent<GalleryController>();
        controller.Initialize(pages, area, title, counter, background);
        kit.Button("Previous", barImage.Transform, 1540, 20, 160, 80, "<", controller.Previous);
        kit.Button("Next", barImage.Transform, 1720, 20, 160, 80, ">", controller.Next);

        if (startPage is null)
        {
            controller.Show(0);
        }
        else if (!controller.Show(startPage))
        {
            throw new ArgumentException(
                $"There is no gallery page \"{startPage}\"; the pages are: {string.Join(", ", pages.Select(p => p.Title))}",
                nameof(startPage));
        }

        return controller;
    }
}
