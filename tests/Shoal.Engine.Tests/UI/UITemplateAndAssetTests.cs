/*
 * Checks built-in resources, object templates, the canvas scaler and camera-space canvases
 * together with the running UI. The constructor fills a temporary folder with a picture, a sound
 * and a font and points the static BuiltinResources.Root at it; both loading by path and the
 * template's asset references read from there. Dispose undoes this, since the root is shared with
 * other tests. The scaler and camera tests use the scene alone.
 */
using System.Numerics;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;
using SkiaSharp;

namespace Shoal.Engine.Tests.UI;

public sealed class UITemplateAndAssetTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test case, so a unique name keeps their
    /// folders apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shoal-ui-assets-" + Guid.NewGuid().ToString("N"));
    private readonly UIScene _ui = new();

    public UITemplateAndAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        Directory.CreateDirectory(Path.Combine(_root, "Audios"));
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        // Only the size of 8 x 4 matters; the loading test reads it back from the texture and the
        // sprite.
        using (var bitmap = new SKBitmap(8, 4))
        using (var png = bitmap.Encode(SKEncodedImageFormat.Png, 100))
        {
            File.WriteAllBytes(Path.Combine(_root, "UI", "button.png"), png.ToArray());
        }

        File.Copy(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "tone.ogg"), Path.Combine(_root, "Audios", "Btn_Click.ogg"));
        // Needs DejaVu Sans installed at this Linux path. Without it the copy throws and each test
        // of this class fails before it starts.
        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(_root, "Fonts", "Main.ttf"));
        BuiltinResources.Root = _root;
    }

    public void Dispose()
    {
        _ui.Dispose();
        // The root is set back before the folder goes, so it never names a deleted directory.
        BuiltinResources.Root = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Pictures_sounds_and_fonts_load_from_the_builtin_resources_by_path()
    {
        var texture = BuiltinResources.Load<Texture2D>("UI/button")!;
        // The same path as the texture: the type asked for decides what is made of the file, and
        // paths carry no extension. A missing file or one of another kind gives null, not an
        // exception.
        var sprite = BuiltinResources.Load<Sprite>("UI/button")!;
        var clip = BuiltinResources.Load<AudioClip>("Audios/Btn_Click")!;
        var font = BuiltinResources.Load<Font>("Fonts/Main")!;

        Assert.Equal((8, 4, "button", "UI/button"), (texture.Width, texture.Height, texture.Name, texture.AssetName));
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.Rect);
        Assert.Equal("Btn_Click", clip.Name);
        Assert.Equal(0.5f, clip.Length, 2);
        // A narrow letter of the fixed test font advances half the font size, so a wider W shows
        // that real metrics were read.
        Assert.True(font.Metrics.GetAdvance('W') > 0.5f);
        Assert.Null(BuiltinResources.Load<Texture2D>("UI/missing"));
        Assert.Null(BuiltinResources.Load<AudioClip>("UI/button")); // a picture is no sound
    }

    [Fact]
    public void A_window_template_sets_the_toolkit_components_fields()
    {
        // Enums are written by name, colours as hex strings, vectors as arrays and assets as an
        // object with a path. A component type may be a short name or, as for the tween, a full
        // one.
        const string json = """
        {
          "name": "Dialog",
          "rectTransform": { "sizeDelta": [400, 300] },
          "components": [
            { "type": "Canvas", "fields": { "OverrideSorting": true, "SortingOrder": 400 } },
            { "type": "GraphicRaycaster" },
            { "type": "CanvasGroup", "fields": { "Alpha": 0.5 } }
          ],
          "children": [
            {
              "name": "OkButton",
              "rectTransform": { "anchoredPosition": [0, -100], "sizeDelta": [200, 60] },
              "components": [
                { "type": "Image", "fields": { "Sprite": { "asset": "UI/button" }, "Type": "Sliced", "Color": "#80FF80" } },
                { "type": "Button", "fields": { "Transition": "ColorTint", "Colors": { "PressedColor": "#FF0000", "FadeDuration": 0 } } }
              ],
              "children": [
                {
                  "name": "Label",
                  "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [
                    { "type": "Text", "fields": { "TextValue": "OK", "FontSize": 28, "Alignment": "MiddleCenter", "Font": { "asset": "Fonts/Main" } } },
                    { "type": "Outline", "fields": { "EffectColor": "#000000", "EffectDistance": [2, -2] } }
                  ]
                }
              ]
            },
            {
              "name": "Shake",
              "components": [ { "type": "Shoal.Engine.Tweening.TweenAnimation", "fields": { "AnimationType": "ShakePosition", "Duration": 0.6, "EndValueV3": [20, 20, 20], "Vibrato": 15, "AutoPlay": false } } ]
            }
          ]
        }
        """;
        // The resolver turns the template's asset paths into loaded objects, so the sprite and
        // font below come from the temporary folder.
        var template = ObjectTemplate.Parse(json, "UI/Dialog", BuiltinResources.Resolver);
        var dialog = template.Instantiate(_ui.Canvas.Transform);

        var canvas = dialog.GetComponent<Canvas>()!;
        Assert.Equal(400, canvas.EffectiveSortingOrder);
        var image = dialog.Transform.Find("OkButton")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(Image.ImageType.Sliced, image.Type);
        Assert.Equal("UI/button", image.Sprite!.AssetName);
        var button = image.GetComponent<Button>()!;
        Assert.Equal(Color.Parse("#FF0000"), button.Colors.PressedColor);
        var label = dialog.Transform.Find("OkButton/Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("OK", label.TextValue);
        Assert.Equal("Fonts/Main", label.Font!.AssetName);
        var shake = dialog.Transform.Find("Shake")!.SceneObject.GetComponent<TweenAnimation>()!;
        Assert.Equal((0.6f, 15), (shake.Duration, shake.Vibrato));

        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button is centred 100 below the middle of the dialog, which itself sits at the
        // canvas centre.
        _ui.Click(new Vector2(0, -100));
        Assert.Equal(1, clicks);
        _ui.Systems.Renderer.Build();
        var commands = _ui.Systems.Renderer.DrawList.Commands.ToArray();
        // Only the image and the text draw. The dialog and "Shake" have no graphic, the outline
        // gets no command of its own, and the parent comes before its child.
        Assert.Equal(new[] { "OkButton", "Label" }, commands.Select(c => ((Component)c.Source!).Name));
        // Half of 255 is 127.5, which is cut to 127.
        Assert.Equal(127, _ui.Systems.Renderer.DrawList.VerticesOf(commands[0])[0].Color.A); // group alpha 0.5
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0f, 0.5f)]
    [InlineData(2340, 1080, 1f, 1f)]      // a wide phone matching the height keeps the design height
    [InlineData(2340, 1080, 0f, 1.21875f)] // matching the width scales up
    [InlineData(1440, 1080, 0.5f, 0.8660254f)] // half-way between log2(0.75) and log2(1)
    public void The_scaler_matches_the_reference_resolution_and_the_root_rect_follows_the_screen(int width, int height, float match, float expectedScale)
    {
        Screen.SetSize(width, height);
        // A match of 0 follows the width, 1 the height, and values between are mixed as
        // logarithms. For 1440 x 1080 the ratios are 0.75 and 1, and half-way between their
        // logarithms is the square root of 0.75, 0.866.
        _ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var child = _ui.Make("fill", Vector2.Zero, Vector2.Zero).RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // With the anchors stretched, the offsets are insets of 10 on each side, so the child
        // stays 20 smaller than the root whatever size that takes.
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        _ui.Frame();

        Assert.Equal(expectedScale, _ui.Canvas.ScaleFactor, 4);
        var size = _ui.Canvas.RectTransform!.Rect.Size;
        // The root's size is the screen's divided by the scale: 2340 / 1.21875 gives back the
        // design width of 1920.
        Assert.Equal(width / expectedScale, size.X, 2);
        Assert.Equal(height / expectedScale, size.Y, 2);
        Assert.Equal(size - new Vector2(20, 20), child.Rect.Size);
    }

    [Fact]
    public void A_camera_space_canvas_sits_in_front_of_its_camera_and_maps_to_the_same_pixels()
    {
        var camObj = new SceneObject("UI Camera") { Tag = Camera.UICameraTag };
        camObj.Transform.LocalPosition = new Vector3(3, 2, -10);
        var camera = camObj.AddComponent<Camera>();
        // This is half the visible height: 10.8 world units over 1080 pixels make 100 pixels per
        // unit, hence the canvas scale of 0.01.
        camera.OrthographicSize = 5.4f;
        _ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _ui.Canvas.WorldCamera = camera;
        _ui.Canvas.PlaneDistance = 100f;
        var image = _ui.Add<Image>("img", new Vector2(100, 0), new Vector2(50, 50));
        _ui.Frame();

        Assert.Same(camera, Camera.FindByTag("UICamera"));
        // The canvas takes the camera's x and y and lies 100 in front of it: -10 + 100 = 90.
        Assert.Equal(new Vector3(3, 2, 90), _ui.Canvas.Transform.Position);
        Assert.Equal(0.01f, _ui.Canvas.Transform.LocalScale.X, 5); // 100 canvas units per world unit
        var screen = camera.WorldToScreenPoint(image.Transform.Position);
        Assert.Equal(1060f, screen.X, 2);
        Assert.Equal(540f, screen.Y, 2);
        Assert.Equal(100f, screen.Z, 2);
        var hits = new List<RaycastResult>();
        // Ten pixels from the image's centre at (1060, 540), within its half size of 25.
        _ui.Events.RaycastAll(new Vector2(1070, 550), hits);
        Assert.Equal("img", Assert.Single(hits).SceneObject!.Name);
        var ray = camera.ScreenPointToRay(new Vector2(1060, 540));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        // 100 pixels right of the centre is one world unit, so the ray starts at 3 + 1 = 4. It
        // runs straight ahead because the camera is orthographic.
        Assert.Equal(4f, ray.Origin.X, 3);
    }
}
