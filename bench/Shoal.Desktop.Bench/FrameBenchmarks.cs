using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Gallery;
using Shoal.Desktop.Input;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Desktop.Text;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Shoal.Desktop.Bench;

/// <summary>
/// One frame of 5,000 moving world sprites under a full UI screen (the gallery's index: title bar,
/// buttons, labels), in a 1280 × 720 window. <see cref="EngineFrame"/> is the whole engine frame:
/// the sprites' updates, the scene walk that builds the draw list, and our renderer drawing and
/// presenting it. <see cref="RawRaylib"/>, the baseline, draws the same quads straight with
/// Raylib-cs: the sprites where the same motion puts them, and every quad the UI's draw list holds.
/// </summary>
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 7)]
public class FrameBenchmarks
{
    /// <summary>The number of moving sprites.</summary>
    public const int SpriteCount = 5000;

    private const int Width = 1280;
    private const int Height = 720;

    private RaylibWindow? _window;
    private FrameLoop? _loop;
    private DesktopRenderer? _renderer;
    private Raylib_cs.Texture2D _disc;
    private Raylib_cs.Texture2D _white;
    private (Rectangle Dest, RlColor Color)[] _uiQuads = [];
    private int _frame;

    /// <summary>The sprite's position at a time: the same motion for both benchmarks.</summary>
    public static Vector2 SwimPosition(int index, float time)
    {
        var t = time * 0.6f + index * 0.013f;
        return new Vector2(MathF.Sin(t) * 6f + (index % 50 - 25) * 0.1f, MathF.Cos(t * 1.3f) * 3.5f + (index / 50 % 20 - 10) * 0.05f);
    }

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        RequireDisplay();
        var fonts = DesktopFonts.Load();
        _window = RaylibWindow.Open(new WindowSize(Width, Height), "bench", new DisplayProbe());
        Screen.SetSize(Width, Height);
        _loop = new FrameLoop();
        _renderer = new DesktopRenderer(_window, new DrawListRenderer(new TextureCache(), new ShaderLibrary(), new TextRenderer(fonts.Chain, fonts.Cache)), keepFrames: false);
        var device = new DesktopInputDevice();
        device.Begin(InputFrame.Idle with { HasPointer = false }, new Vector2(Width, Height), new Vector2(Width, Height));
        EngineSystems.Install(_loop, device, _renderer, new SilentAudioBackend());
        Shoal.Engine.UI.Text.DefaultFont = fonts.Default;
        BuildScene();
        WidgetGallery.Open("Index");

        // The gallery's opaque background would hide the sprites; the screen's buttons and labels stay.
        SceneObject.Find("Gallery/Frame")!.GetComponent<Shoal.Engine.UI.Image>()!.Enabled = false;
        for (var i = 0; i < 10; i++)
        {
            _loop.Step();
        }
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public unsafe void SetupRaw()
    {
        // The UI's quads are taken from one engine frame, then the engine is put away.
        SetupEngine();
        _uiQuads = CaptureUiQuads(EngineSystems.Current!.Renderer.DrawList);
        Cleanup();
        _window = RaylibWindow.Open(new WindowSize(Width, Height), "bench", new DisplayProbe());
        var disc = new GalleryKit().Disc.Texture;
        fixed (Color32* pixels = disc.Pixels)
        {
            _disc = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = disc.Width, Height = disc.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }

        var white = Raylib.GenImageColor(4, 4, RlColor.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);

        // Sampled as our renderer samples every texture (TextureCache): the same picture. Raylib's
        // default, nearest texels, is cheaper under a software rasteriser and draws a coarser one.
        foreach (var texture in new[] { _disc, _white })
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_disc.Id != 0)
        {
            Raylib.UnloadTexture(_disc);
            Raylib.UnloadTexture(_white);
            _disc = default;
        }

        _renderer?.Dispose();
        _renderer = null;
        _loop?.Dispose();
        _loop = null;
        _window?.Dispose();
        _window = null;
    }

    /// <summary>The engine's frame: updates, draw list, our renderer, present.</summary>
    [Benchmark]
    public void EngineFrame() => _loop!.Step();

    /// <summary>The same quads drawn with Raylib-cs directly.</summary>
    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        var time = ++_frame / 60f;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        var pixelsPerUnit = Height / 10f;
        var source = new Rectangle(0, 0, _disc.Width, _disc.Height);
        for (var i = 0; i < SpriteCount; i++)
        {
            var p = SwimPosition(i, time);
            var size = 0.64f * pixelsPerUnit;
            var dest = new Rectangle(Width / 2f + p.X * pixelsPerUnit - size / 2, Height / 2f - p.Y * pixelsPerUnit - size / 2, size, size);
            Raylib.DrawTexturePro(_disc, source, dest, Vector2.Zero, 0f, Palette[i % Palette.Length]);
        }

        var whole = new Rectangle(0, 0, 4, 4);
        foreach (var (dest, color) in _uiQuads)
        {
            Raylib.DrawTexturePro(_white, whole, dest, Vector2.Zero, 0f, color);
        }

        Raylib.EndDrawing();
    }

    private static readonly RlColor[] Palette =
    [
        new(230, 60, 40, 255), new(40, 170, 230, 255), new(60, 200, 90, 255), new(250, 210, 60, 255),
    ];

    private static void RequireDisplay()
    {
        if (new DisplayProbe().FindProblem() is { } problem)
        {
            throw new InvalidOperationException("The window benchmarks need a display (run them under xvfb-run). " + problem);
        }
    }

    private void BuildScene()
    {
        var cameraObject = new SceneObject("BenchCamera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().OrthographicSize = 5;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var kit = new GalleryKit();
        var colors = new[] { GalleryKit.Colors.Fill, GalleryKit.Colors.Accent, GalleryKit.Colors.Green, GalleryKit.Colors.Gold };
        var school = new SceneObject("School");
        for (var i = 0; i < SpriteCount; i++)
        {
            var fish = new SceneObject("Fish", school.Transform);
            var renderer = fish.AddComponent<SpriteRenderer>();
            renderer.Sprite = kit.Disc;
            renderer.Color = colors[i % colors.Length];
            fish.AddComponent<Swim>().Index = i;
        }

    }

    /// <summary>Every quad of the canvas part of a draw list, as window rectangles with their first vertex's colour.</summary>
    private static (Rectangle, RlColor)[] CaptureUiQuads(DrawList list)
    {
        var quads = new List<(Rectangle, RlColor)>();
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Source is Renderer || command.Kind == DrawKind.Mesh)
            {
                continue;
            }

            var vertices = list.VerticesOf(command);
            for (var i = 0; i + 3 < vertices.Length; i += 4)
            {
                var min = Vector2.Min(Vector2.Min(vertices[i].Position, vertices[i + 1].Position), Vector2.Min(vertices[i + 2].Position, vertices[i + 3].Position));
                var max = Vector2.Max(Vector2.Max(vertices[i].Position, vertices[i + 1].Position), Vector2.Max(vertices[i + 2].Position, vertices[i + 3].Position));
                var c = vertices[i].Color;
                quads.Add((new Rectangle(min.X, Height - max.Y, max.X - min.X, max.Y - min.Y), new RlColor(c.R, c.G, c.B, c.A)));
            }
        }

        return quads.ToArray();
    }

    /// <summary>Moves a sprite along <see cref="SwimPosition"/>.</summary>
    public sealed class Swim : ScriptComponent
    {
        public int Index { get; set; }

        protected override void Update()
        {
            var p = SwimPosition(Index, Time.CurrentTime);
            Transform.Position = new Vector3(p.X, p.Y, 0);
        }
    }
}
