/*
 * Puts one UI graphic and one world renderer in a scene with the renderer's Verify mode on, and
 * changes them with and without calling Invalidate. The constructor builds once, so each test
 * starts from a kept list that later builds are checked against. Both test components have plain
 * properties that affect their vertices but tell nobody, which is how a test plants a mismatch. A
 * mismatch surfaces as an exception from Build or from the fixture's Frame, or is held in
 * FirstFrameMismatch when the loop is stepped directly.
 */
using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Engine.Tests.UI;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Rendering;

/// <summary>The checking mode catches a change that reached the picture without being told, and keeps quiet otherwise.</summary>
public sealed class DrawListVerifyTests : IDisposable
{
    private readonly UIScene _ui = new();

    public DrawListVerifyTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        // Half the view's height is 5.4 units over 540 pixels, so a world unit is 100 pixels.
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        Square = _ui.Add<Swatch>("swatch", Vector2.Zero, new Vector2(40, 20));
        Band = new SceneObject("strip").AddComponent<StripRenderer>();
        // Verify must be on and a first list built before a test changes anything; that list is
        // what an untold change disagrees with.
        _ui.Systems.Renderer.Verify = true;
        _ui.Systems.Renderer.Build();
    }

    private bool _planted;

    public void Dispose()
    {
        // The fixture goes first, so the check below sees the state it leaves behind. The flag
        // limits the check to tests that planted a mismatch and got through all their own asserts.
        _ui.Dispose();
        // A planted mismatch was reported where it was met, and once only: nothing is left for the
        // next test, which may run on the same renderer.
        Assert.True(!_planted || _ui.Systems.Renderer.FirstFrameMismatch is null);
    }

    private Swatch Square { get; }

    private StripRenderer Band { get; }

    public static TheoryData<string> Kinds() => new() { "graphic", "renderer" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_change_not_told_fails_the_frame_and_the_same_change_told_passes(string kind)
    {
        if (kind == "graphic")
        {
            // A plain property: the next mesh would get the new colour, but the renderer isn't
            // told to ask for one.
            Square.Shade = new Color32(0, 255, 0, 255);
        }
        else
        {
            Band.Width = 3f;
        }

        var error = Assert.Throws<DrawListMismatchException>(() => _ui.Systems.Renderer.Build());
        // The message has to name the object whose change was missed, not just say that the lists
        // differ.
        Assert.Contains(kind == "graphic" ? "\"swatch\"" : "\"strip\"", error.Message, StringComparison.Ordinal);

        if (kind == "graphic")
        {
            // The value stays as set above; only the telling is new, so passing from here on is
            // due to Invalidate alone.
            Square.Invalidate(Invalidation.Geometry);
        }
        else
        {
            Band.Invalidate(Invalidation.Geometry);
        }

        // The first build takes in the change, and the second checks the list kept from it with
        // nothing new to take in.
        _ui.Systems.Renderer.Build();
        _ui.Systems.Renderer.Build();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_change_not_told_fails_the_test_that_drives_the_frame_though_the_loop_goes_on(string kind)
    {
        if (kind == "graphic")
        {
            Square.Shade = new Color32(0, 255, 0, 255);
        }
        else
        {
            Band.Width = 3f;
        }

        // The loop itself only logs the renderer's failure; the fixture's frame driver rethrows it.
        var error = Assert.Throws<DrawListMismatchException>(() => _ui.Frame());
        Assert.Contains(kind == "graphic" ? "\"swatch\"" : "\"strip\"", error.Message, StringComparison.Ordinal);
        // The frame driver's throw also used up the recorded mismatch, so the same one isn't
        // reported again at the end of the test.
        Assert.Null(_ui.Systems.Renderer.FirstFrameMismatch);

        // A frame stepped past the fixture is still reported when the test ends.
        _ui.Engine.Loop.Step();
        Assert.Throws<DrawListMismatchException>(() => Shoal.Testing.DrawListVerify.ThrowIfMismatched(_ui.Engine.Loop));
        // The change is still untold, so checking goes off before teardown; otherwise another
        // build could meet the same mismatch again.
        _ui.Systems.Renderer.Verify = false;
        _planted = true;
    }

    [Fact]
    public void Told_changes_of_every_kind_pass_frame_after_frame()
    {
        // These changes go through members that do their own telling, so no step calls Invalidate.
        // Each disabling is followed by an enabling, which leaves both objects drawn at the end.
        var steps = new Action[]
        {
            () => Square.Color = new Color(1, 0, 0, 1),
            () => Square.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1), 0, true, true),
            () => Square.RectTransform!.AnchoredPosition = new Vector2(30, 0),
            () => Square.Enabled = false,
            () => Square.Enabled = true,
            () => Band.Transform.LocalPosition = new Vector3(1, 1, 0),
            () => Band.SortingOrder = 4,
            () => Band.Enabled = false,
            () => Band.Enabled = true,
            () => Screen.SetSize(1280, 720),
        };
        foreach (var step in steps)
        {
            step();
            _ui.Frame();
        }

        // One command for the swatch and one for the strip: neither was lost or doubled on being
        // switched off and on.
        Assert.Equal(2, _ui.Systems.Renderer.DrawList.Count);
    }

    [Fact]
    public void Vertices_in_world_space_stay_where_they_are_when_the_object_moves()
    {
        // WorldSpace is a plain property too, so the strip has to be invalidated by hand for the
        // list to take it up.
        Band.WorldSpace = true;
        Band.Invalidate(Invalidation.Geometry);
        var list = _ui.Systems.Renderer.DrawList;
        _ui.Systems.Renderer.Build();
        // A copy, because the next build may change the list's own vertices and the comparison
        // needs the old ones.
        var before = list.VerticesOf(list.Commands[0]).ToArray();

        // Moving by 2 units would shift the vertices 200 pixels if the transform were still
        // applied to them.
        Band.Transform.LocalPosition = new Vector3(2, 0, 0);
        _ui.Systems.Renderer.Build();

        Assert.Equal(before, list.VerticesOf(list.Commands[0]).ToArray());
        Assert.Equal(new Vector2(960, 540), before[0].Position); // world (0, 0) is the screen's centre
    }

    /// <summary>A graphic whose colour field changes nothing by itself: whoever sets it must tell.</summary>
    private sealed class Swatch : Graphic
    {
        public Color32 Shade { get; set; } = new(255, 255, 255, 255);

        protected override void OnPopulateMesh(VertexHelper vh, Rect rect) => vh.AddRect(rect, new Rect(0, 0, 1, 1), Shade);
    }

    /// <summary>A world renderer drawing one plain quad of a settable width.</summary>
    private sealed class StripRenderer : Renderer
    {
        public float Width { get; set; } = 1f;

        public bool WorldSpace { get; set; }

        public override Material MaterialForRendering => SpriteRenderer.DefaultMaterial;

        /// <summary>
        /// Must agree with FillVertices, which writes exactly four entries.
        /// </summary>
        protected internal override int VertexCount => 4;

        protected internal override Texture2D? MainTexture => null;

        protected internal override bool VerticesInWorldSpace => WorldSpace;

        /// <summary>
        /// Corners run round the quad from (0, 0). Only vertices 2 and 3 depend on Width: going
        /// from 1 to 3 moves them from x = 1 to x = 3 and leaves the other two alone.
        /// </summary>
        protected internal override void FillVertices(Span<DrawVertex> vertices)
        {
            var white = new Color32(255, 255, 255, 255);
            vertices[0] = new DrawVertex(new Vector2(0, 0), Vector2.Zero, white);
            vertices[1] = new DrawVertex(new Vector2(0, 1), Vector2.UnitY, white);
            vertices[2] = new DrawVertex(new Vector2(Width, 1), Vector2.One, white);
            vertices[3] = new DrawVertex(new Vector2(Width, 0), Vector2.UnitX, white);
        }
    }
}
