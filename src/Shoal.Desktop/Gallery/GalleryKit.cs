using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;
using UIText = Shoal.Engine.UI.Text;

namespace Shoal.Desktop.Gallery;

/// <summary>
/// Builds the gallery's scene objects: rectangles placed from the top-left of their parent in
/// design pixels, images, labels and buttons, over a few textures generated in code (white, a
/// framed panel for slicing, a disc), so that the pictures are the same on every machine.
/// </summary>
public sealed class GalleryKit
{
    private readonly List<SceneObject> _owned = [];

    /// <summary>The tween target of everything a page starts; the page's tweens are killed through it when it closes.</summary>
    public object TweenTarget { get; } = new();

    /// <summary>Scene objects a page made outside its area (world objects); they go when the page closes.</summary>
    public IReadOnlyList<SceneObject> Owned => _owned;

    /// <summary>Hands <paramref name="obj"/> to the page's lifetime: it is destroyed when the page closes.</summary>
    public SceneObject Own(SceneObject obj)
    {
        _owned.Add(obj);
        return obj;
    }

    /// <summary>
    /// The main camera of a page that shows the world: orthographic, 5 world units from the centre to
    /// the top of the window, looking at the origin from z = -10; it goes when the page closes.
    /// </summary>
    public Camera WorldCamera()
    {
        var cameraObject = Own(new SceneObject("GalleryCamera") { Tag = Camera.MainCameraTag });
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>A plain white sprite: images of it show their colour.</summary>
    public Sprite White { get; } = Sprite.FromTexture(Solid(4, 4, EngineColor.White, "white"));

    /// <summary>A 48 × 48 panel: a dark 12-pixel frame around a light centre, sliced by its border.</summary>
    public Sprite Frame { get; } = MakeFrame();

    /// <summary>A 64 × 64 white disc with soft edges.</summary>
    public Sprite Disc { get; } = MakeDisc();

    /// <summary>The colours the gallery uses, named for the tests that look for them.</summary>
    public static class Colors
    {
        /// <summary>The page background.</summary>
        public static readonly EngineColor Background = EngineColor.FromBytes(24, 28, 36);

        /// <summary>The title bar.</summary>
        public static readonly EngineColor Bar = EngineColor.FromBytes(40, 60, 90);

        /// <summary>Filled parts of images.</summary>
        public static readonly EngineColor Fill = EngineColor.FromBytes(230, 60, 40);

        /// <summary>A second strong colour.</summary>
        public static readonly EngineColor Accent = EngineColor.FromBytes(40, 170, 230);

        /// <summary>A third strong colour.</summary>
        public static readonly EngineColor Green = EngineColor.FromBytes(60, 200, 90);

        /// <summary>Text.</summary>
        public static readonly EngineColor Ink = EngineColor.FromBytes(245, 245, 235);

        /// <summary>Yellow text (the Chinese line).</summary>
        public static readonly EngineColor Gold = EngineColor.FromBytes(250, 210, 60);
    }

    /// <summary>A child object with a rect transform at (<paramref name="x"/>, <paramref name="y"/>) from the parent's top-left, of the given size.</summary>
    public RectTransform Node(string name, Transform parent, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        var rect = obj.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>A child that fills its parent.</summary>
    public RectTransform Stretch(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        var rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    /// <summary>An image of <paramref name="sprite"/> (white when null) in <paramref name="color"/>.</summary>
    public Image Image(string name, Transform parent, float x, float y, float width, float height, EngineColor color, Sprite? sprite = null)
    {
        var image = Node(name, parent, x, y, width, height).SceneObject.AddComponent<Image>();
        image.Sprite = sprite ?? White;
        image.Color = color;
        return image;
    }

    /// <summary>A label.</summary>
    public UIText Label(string name, Transform parent, float x, float y, float width, float height, string text, int size = 36, EngineColor? color = null, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var label = Node(name, parent, x, y, width, height).SceneObject.AddComponent<UIText>();
        label.TextValue = text;
        label.FontSize = size;
        label.Color = color ?? Colors.Ink;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button: a framed panel with a centred label; <paramref name="onClick"/> runs on each click.</summary>
    public Button Button(string name, Transform parent, float x, float y, float width, float height, string caption, Action onClick)
    {
        var background = Image(name, parent, x, y, width, height, EngineColor.White, Frame);
        background.Type = Shoal.Engine.UI.Image.ImageType.Sliced;
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(onClick);
        var label = Label(name + "Label", background.Transform, 0, 0, width, height, caption, 32, EngineColor.FromBytes(20, 20, 30), TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        return button;
    }

    private static Texture2D Solid(int width, int height, EngineColor color, string name)
    {
        var texture = new Texture2D(width, height, name);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, Color32.FromColor(color));
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Sprite MakeFrame()
    {
        const int size = 48;
        const int border = 12;
        var texture = new Texture2D(size, size, "frame");
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var edge = x < border || y < border || x >= size - border || y >= size - border;
                pixels[y * size + x] = edge ? new Color32(90, 100, 120, 255) : new Color32(225, 230, 240, 255);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border), "frame");
    }

    private static Sprite MakeDisc()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "disc");
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                var alpha = Math.Clamp(size / 2f - d, 0f, 1f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(alpha * 255));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.FromTexture(texture);
    }
}
