/*
 * Sets up one fixed scene for the draw list tests and gives them the means to build and compare
 * lists. The constructor creates everything and fills Fish, Panels, Images and Labels in creation
 * order, and tests pick elements by index, so a change to the loops shifts what they refer to.
 * Build runs the scene's own renderer, while BuildFromNothing supplies the reference list.
 * AssertSame compares two lists strictly, offsets included; Pictures describes what each source
 * draws regardless of where it sits in the buffers.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Shoal.Engine.Rendering;
using Shoal.Engine.Tests.UI;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Rendering;

/// <summary>
/// A small screen with every kind of thing the draw list holds: sprites under two cameras, and a
/// canvas of panels (one masked, one in a fading group) with images of each kind, labels with a
/// shadow or an outline, a nested canvas sorted above and one below, and a second root canvas.
/// </summary>
internal sealed class BusyScene : IDisposable
{
    public BusyScene()
    {
        UI = new UIScene();
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.Transform.LocalPosition = new Vector3(0, 0, -10);
        MainCamera = main.AddComponent<Camera>();
        MainCamera.OrthographicSize = 5.4f;
        var second = new SceneObject("Second Camera");
        second.Transform.LocalPosition = new Vector3(3, 0, -10);
        SecondCamera = second.AddComponent<Camera>();
        SecondCamera.Depth = 1;
        // This camera sees layer 4 alone. The main camera's mask is left as it is, so sprites on
        // that layer are drawn by both cameras.
        SecondCamera.CullingMask = 1 << 4;

        Atlas = Sprite.FromTexture(new Texture2D(64, 64, "atlas"));
        Other = Sprite.FromTexture(new Texture2D(32, 16, "other"));
        // Borders of 10 on each side of a 30 by 30 rectangle leave a 10 by 10 centre, so the 60 by
        // 40 sliced images below have to stretch it.
        var bordered = Sprite.Create(Atlas.Texture, new Rect(0, 0, 30, 30), new Vector2(0.5f), 100, new Vector4(10, 10, 10, 10));
        var world = new SceneObject("World");
        for (var i = 0; i < 8; i++)
        {
            var fish = new SceneObject("fish" + i, world.Transform);
            fish.Transform.LocalPosition = new Vector3(i - 4, i % 3 - 1, 0);
            // Fish 0, 3 and 6 go to layer 4, so eight sprites give 8 + 3 = 11 draw commands.
            fish.Layer = i % 3 == 0 ? 4 : 0;
            var r = fish.AddComponent<SpriteRenderer>();
            r.Sprite = i % 4 == 0 ? Other : Atlas;
            r.SortingLayerName = i % 2 == 0 ? "Normal" : "Low";
            r.SortingOrder = i % 3;
            Fish.Add(r);
        }

        // The panels sit at x = -600, -200 and 200 and are 300 wide, which keeps them 100 apart.
        for (var p = 0; p < 3; p++)
        {
            var panel = UI.Make("panel" + p, new Vector2(-600 + p * 400, 0), new Vector2(300, 200));
            Panels.Add(panel);
            for (var i = 0; i < 5; i++)
            {
                var name = "item" + p + i;
                var position = new Vector2(i * 50 - 100, i * 20 - 40);
                switch (i)
                {
                    case 0:
                        var label = UI.Add<Text>(name, position, new Vector2(120, 30), panel.Transform);
                        label.TextValue = "label " + p;
                        label.FontSize = 12;
                        if (p == 1)
                        {
                            label.SceneObject.AddComponent<Shadow>();
                        }
                        else if (p == 2)
                        {
                            label.SceneObject.AddComponent<Outline>();
                        }

                        Labels.Add(label);
                        break;
                    case 1:
                        var sliced = UI.Add<Image>(name, position, new Vector2(60, 40), panel.Transform);
                        sliced.Sprite = bordered;
                        sliced.Type = Image.ImageType.Sliced;
                        // Each panel adds four images, for i = 1 to 4, so item "pi" is Images[4 *
                        // p + i - 1]: Images[3] is item04 in the masked panel, Images[4] is item11
                        // in the fading group and Images[8] is item21. Labels has one entry per
                        // panel.
                        Images.Add(sliced);
                        break;
                    case 2:
                        var radial = UI.Add<Image>(name, position, new Vector2(40, 40), panel.Transform);
                        radial.Type = Image.ImageType.Filled;
                        radial.FillAmount = 0.3f;
                        Images.Add(radial);
                        break;
                    default:
                        var image = UI.Add<Image>(name, position, new Vector2(30, 30), panel.Transform);
                        image.Sprite = Atlas;
                        Images.Add(image);
                        break;
                }
            }
        }

        // Panel 2 gets neither a mask nor a group, so it shows plain elements beside the two
        // special cases.
        Panels[0].AddComponent<RectMask>();
        Group = Panels[1].AddComponent<CanvasGroup>();
        Group.Alpha = 0.5f;
        // Sorting orders place "under" (-3) first among the canvases, then "hud" (-1), and "top"
        // (5) last. The two nested canvases override sorting so that their own order counts
        // although they are children of the main canvas.
        Above = UI.MakeCanvas("above", 5, UI.Canvas.Transform, overrideSorting: true);
        UI.Add<Image>("top", Vector2.Zero, new Vector2(50, 50), Above.Transform).Color = new Color(1, 0, 0, 1);
        Below = UI.MakeCanvas("below", -3, UI.Canvas.Transform, overrideSorting: true);
        UI.Add<RawImage>("under", Vector2.Zero, new Vector2(80, 80), Below.Transform).Texture = Other.Texture;
        var hud = UI.MakeCanvas("Hud", -1);
        UI.Add<Image>("hud", new Vector2(0, 400), new Vector2(200, 40), hud.Transform);
    }

    public UIScene UI { get; }

    public Camera MainCamera { get; }

    public Camera SecondCamera { get; }

    public Sprite Atlas { get; }

    public Sprite Other { get; }

    public List<SpriteRenderer> Fish { get; } = new();

    public List<SceneObject> Panels { get; } = new();

    public List<Image> Images { get; } = new();

    public List<Text> Labels { get; } = new();

    public CanvasGroup Group { get; }

    public Canvas Above { get; }

    public Canvas Below { get; }

    public FrameRenderer Renderer => UI.Systems.Renderer;

    /// <summary>
    /// The renderer updates its list in place, and tests hold on to the returned list to read later
    /// builds through it. Whatever must outlive the next build has to be copied first, as Pictures
    /// does by making strings.
    /// </summary>
    public DrawList Build()
    {
        Renderer.Build();
        return Renderer.DrawList;
    }

    /// <summary>The list a renderer that kept nothing builds for the scene as it is now.</summary>
    public static DrawList BuildFromNothing() => FrameRenderer.BuildFromNothing();

    /// <summary>
    /// There is one name per command, not per object, so a sprite seen by both cameras appears
    /// twice.
    /// </summary>
    public List<string> Order() => Build().Commands.ToArray().Select(c => ((Component)c.Source!).Name).ToList();

    /// <summary>Each command's source with the bytes of everything it draws (its place in the buffers left out).</summary>
    public static Dictionary<object, string> Pictures(DrawList list)
    {
        // Keys are matched by identity, so an Equals override on a source plays no part.
        var pictures = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        foreach (var c in list.Commands)
        {
            // A later command with the same source replaces the earlier entry: a fish drawn by
            // both cameras keeps the picture from its last command, and the 11 sprite commands
            // give 8 entries.
            pictures[c.Source!] = string.Join(
                "|",
                c.Kind,
                c.Texture?.Name,
                c.Material?.GetHashCode(),
                c.Font?.Name,
                c.HasClip,
                c.ClipRect,
                Convert.ToHexString(MemoryMarshal.AsBytes(list.VerticesOf(c))),
                Convert.ToHexString(MemoryMarshal.AsBytes(list.IndicesOf(c))),
                Convert.ToHexString(MemoryMarshal.AsBytes(list.GlyphsOf(c))));
        }

        return pictures;
    }

    /// <summary>Asserts that two lists are the same, command by command and byte by byte.</summary>
    public static void AssertSame(DrawList expected, DrawList actual, string because)
    {
        // The counts must agree before the loop, which indexes both lists by the expected count.
        Assert.True(expected.Count == actual.Count, $"{because}: {actual.Count} commands, expected {expected.Count}");
        Assert.Equal(expected.ScreenSize, actual.ScreenSize);
        for (var i = 0; i < expected.Count; i++)
        {
            var e = expected.Commands[i];
            var a = actual.Commands[i];
            var same = e.Kind == a.Kind && ReferenceEquals(e.Texture, a.Texture) && ReferenceEquals(e.Material, a.Material)
                       && ReferenceEquals(e.Font, a.Font) && e.ClipRect == a.ClipRect && e.HasClip == a.HasClip
                       && e.FirstVertex == a.FirstVertex && e.VertexCount == a.VertexCount && e.FirstIndex == a.FirstIndex
                       && e.IndexCount == a.IndexCount && e.FirstGlyph == a.FirstGlyph && e.GlyphCount == a.GlyphCount
                       && ReferenceEquals(e.Source, a.Source);
            Assert.True(same, $"{because}: command {i} ({((Component)a.Source!).Name}) differs from {((Component)e.Source!).Name}'s");
        }

        // Vertices are compared as raw bytes, without tolerance: even 0 and -0 count as different.
        Assert.True(MemoryMarshal.AsBytes(expected.Vertices).SequenceEqual(MemoryMarshal.AsBytes(actual.Vertices)), because + ": vertices");
        Assert.True(expected.Indices.SequenceEqual(actual.Indices), because + ": indices");
        Assert.True(MemoryMarshal.AsBytes(expected.Glyphs).SequenceEqual(MemoryMarshal.AsBytes(actual.Glyphs)), because + ": glyphs");
    }

    public void Dispose() => UI.Dispose();
}
