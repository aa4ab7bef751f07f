/*
 * Builds world lines and UI lines, runs a frame through the UI fixture and reads the resulting
 * commands, vertices and indices back from the renderer's draw list. The Line helper makes a world
 * line from its points, and Single finds the one command a component produced. With Verify on from
 * the constructor, each frame also compares the kept list with a fresh one, so a test can fail in
 * Frame before any assert of its own. Expected positions are in pixels, worked out from the camera
 * set up in the constructor.
 */
using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Engine.Tests.UI;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Rendering;

/// <summary>
/// Lines in the world and in the UI reach the draw list as triangles, with their width and colour
/// along them; world meshes sit in the kept list beside quads and canvases, which always matches a
/// list built from nothing.
/// </summary>
public sealed class LineRendererTests : IDisposable
{
    // 100 pixels a world unit, the world's origin at the screen's centre.
    private static readonly Vector2 Centre = new(960, 540);
    private readonly UIScene _ui = new();

    public LineRendererTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        // 540 pixels of half height over 5.4 units give the 100 pixels a unit that the expected
        // numbers below rest on.
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        // Every frame of these tests is checked against a list built from nothing.
        _ui.Systems.Renderer.Verify = true;
    }

    public void Dispose() => _ui.Dispose();

    private DrawList List => _ui.Systems.Renderer.DrawList;

    [Fact]
    public void A_world_line_is_triangles_with_its_width_and_colour_along_it()
    {
        var line = Line("aim", new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(4, 0, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 1f;
        line.StartColor = new Color(1, 0, 0, 1);
        line.EndColor = new Color(0, 0, 1, 0);
        _ui.Frame();

        var command = Single(line);
        Assert.Equal(DrawKind.Mesh, command.Kind);
        // Two vertices for each of the 3 points.
        Assert.Equal(6, command.VertexCount);
        // Two triangles, so 6 indices, for each of the 2 segments.
        Assert.Equal(12, command.IndexCount);
        var v = List.VerticesOf(command);
        // Half the width on each side: 0.1 units (10 px) at the start, 0.3 at the middle, 0.5 at the end.
        Assert.Equal(Centre + new Vector2(0, -10), v[0].Position);
        Assert.Equal(Centre + new Vector2(0, 10), v[1].Position);
        // The middle point is halfway along, so its width is halfway from 0.2 to 1: 0.6 units, or
        // 60 pixels from side to side. Vertices 2 and 3 are the two sides of that point.
        Assert.Equal(60f, v[3].Position.Y - v[2].Position.Y, 3);
        Assert.Equal(100f, v[5].Position.Y - v[4].Position.Y, 3);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
        // Alpha runs along the line with the colour: the end is fully transparent blue, not
        // opaque.
        Assert.Equal(new Color32(0, 0, 255, 0), v[5].Color);
        // Indices count from the command's own first vertex, so six vertices allow 0 to 5.
        Assert.All(List.IndicesOf(command).ToArray(), i => Assert.InRange(i, 0, 5));
    }

    [Fact]
    public void A_width_curve_shapes_the_line_and_a_corner_is_mitred()
    {
        var line = Line("bent", new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0));
        // A constant curve gives 0.4 units everywhere, so half the width is 20 pixels at each
        // point.
        line.WidthCurve = AnimationCurve.Constant(0, 1, 0.4f);
        _ui.Frame();
        var v = List.VerticesOf(Single(line));
        // At the right-angle corner the outer side reaches √2 half-widths out along the diagonal.
        var outer = v[2].Position - (Centre + new Vector2(200, 0));
        // 20 × √2 is about 28.28 pixels, measured from the corner point (2, 0), which lies 200
        // pixels right of the centre.
        Assert.Equal(20f * MathF.Sqrt(2f), outer.Length(), 2);
    }

    [Fact]
    public void A_closed_line_joins_its_last_point_to_the_first()
    {
        var line = Line("ring", new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0));
        line.Loop = true;
        _ui.Frame();
        var command = Single(line);
        // The first point is repeated at the end, so 3 points make 4 pairs of vertices, and the 3
        // segments between them make 18 indices.
        Assert.Equal(8, command.VertexCount);
        Assert.Equal(18, command.IndexCount);
        // Vertex 6 opens the repeated pair and must fall exactly on vertex 0, or the ring would
        // show a seam.
        Assert.Equal(List.VerticesOf(command)[0].Position, List.VerticesOf(command)[6].Position);
    }

    [Fact]
    public void A_ui_line_is_triangles_inside_its_canvas()
    {
        var node = _ui.Make("laser", Vector2.Zero, new Vector2(10, 10));
        var line = node.AddComponent<UILineRenderer>();
        line.Points = [new Vector2(0, 0), new Vector2(100, 0)];
        line.StartWidth = line.EndWidth = 8;
        line.Color = new Color(0, 1, 0, 1);
        _ui.Frame();
        var command = Single(line);
        Assert.Equal(DrawKind.Mesh, command.Kind);
        // Two points make one segment, hence two triangles.
        Assert.Equal(6, command.IndexCount);
        var v = List.VerticesOf(command);
        // UI widths aren't scaled by the camera: 8 stays 8 pixels, where a world width of 8 would
        // be 800.
        Assert.Equal(8f, v[1].Position.Y - v[0].Position.Y, 3);
        Assert.Equal(new Color32(0, 255, 0, 255), v[0].Color);
    }

    [Fact]
    public void A_ui_line_given_the_same_points_again_leaves_the_frame_as_it_was()
    {
        var line = _ui.Make("aim", Vector2.Zero, new Vector2(10, 10)).AddComponent<UILineRenderer>();
        line.Points = [Vector2.Zero, new Vector2(0, 100)];
        _ui.Frame();
        var version = line.MeshVersion;
        // A new array with equal values: the points must be compared by content, since comparing
        // references would count this as a change.
        line.Points = [Vector2.Zero, new Vector2(0, 100)];
        _ui.Frame();
        Assert.Equal(version, line.MeshVersion);
        // An unchanged mesh version alone isn't enough; the renderer must also have reused its
        // list for the frame.
        Assert.True(_ui.Systems.Renderer.LastBuildWasKept);
        // Points that do differ must still raise a new version, which rules out a setter that
        // ignores everything after the first call.
        line.Points = [Vector2.Zero, new Vector2(100, 0)];
        _ui.Frame();
        Assert.NotEqual(version, line.MeshVersion);
    }

    [Fact]
    public void Lines_meshes_and_quads_change_frame_after_frame_and_the_kept_list_stays_right()
    {
        var sprite = new SceneObject("fish").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromTexture(new Texture2D(8, 8, "fish"));
        var line = Line("aim", new Vector3(0, 0, 0), new Vector3(1, 1, 0));
        var second = Line("trail", new Vector3(-1, 0, 0), new Vector3(-2, 1, 0));
        second.SortingOrder = -1;
        var ui = _ui.Make("laser", Vector2.Zero, new Vector2(10, 10)).AddComponent<UILineRenderer>();
        ui.Points = [Vector2.Zero, new Vector2(50, 50)];
        _ui.Add<Image>("panel", new Vector2(100, 0), new Vector2(40, 40));
        // The steps build on each other, so their order matters. The second line is emptied and
        // then filled again, which takes its mesh out of the list and puts it back, and the first
        // is disabled and then enabled so that the closing assert can find it. The NaN point is
        // there because NaN is unequal to itself under ==, yet the two lists still have to match.
        var steps = new Action[]
        {
            () => line.SetPosition(1, new Vector3(3, 0, 0)),
            () => line.PositionCount = 4,
            () => line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0)]),
            () => line.Loop = true,
            () => line.Transform.LocalPosition = new Vector3(0, 1, 0),
            () => line.UseWorldSpace = false,
            () => second.PositionCount = 0,
            () => second.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0)]),
            () => sprite.SortingOrder = 5,
            () => line.Enabled = false,
            () => line.Enabled = true,
            () => ui.Points = [Vector2.Zero, new Vector2(10, 0), new Vector2(10, 10)],
            () => ui.Loop = true,
            () => line.SetPropertyBlock(Tinted(new Color(1, 0, 0, 1))),
            () => second.SetPosition(0, new Vector3(float.NaN, 0, 0)),
            () => Screen.SetSize(1280, 720),
        };
        foreach (var step in steps)
        {
            step();
            // Verify throws when the kept list differs from one built from nothing.
            _ui.Frame();
            // A second frame with nothing changed checks the list as it was kept after the step.
            _ui.Frame();
        }

        Assert.Contains(List.Commands.ToArray(), c => c.Source == line && c.Kind == DrawKind.Mesh);
    }

    [Fact]
    public void A_property_block_gives_one_renderer_its_own_values_over_a_shared_material()
    {
        var shared = new Material(Shader.Find("Sprites/Default")!) { Color = new Color(0, 1, 0, 1) };
        var red = Line("red", Vector3.Zero, Vector3.One);
        var plain = Line("plain", Vector3.Zero, -Vector3.One);
        // Both lines hold the same material object, so a block that wrote into it would show on
        // the plain line too.
        red.Material = plain.Material = shared;
        var block = Tinted(new Color(1, 0, 0, 1));
        block.SetFloat("_Gray", 1);
        red.SetPropertyBlock(block);
        // The renderer keeps a copy: a later change of the block shows only once it is set again.
        block.SetColor("_Color", new Color(0, 0, 1, 1));
        _ui.Frame();

        var redCommand = Single(red);
        // The block travels beside the material in the command, and the material itself isn't
        // cloned.
        Assert.Same(shared, redCommand.Material);
        Assert.NotNull(redCommand.Properties);
        // The block's value wins over the material's green, and it is still the red from before
        // the block was changed to blue.
        Assert.Equal(new Color(1, 0, 0, 1), MaterialPropertyBlock.ColorOf(redCommand.Properties, redCommand.Material, Material.ColorId));
        Assert.Equal(1f, MaterialPropertyBlock.FloatOf(redCommand.Properties, redCommand.Material, Shader.PropertyToID("_Gray")));
        Assert.Null(Single(plain).Properties);
        // With no block, the lookup falls back to the material.
        Assert.Equal(new Color(0, 1, 0, 1), MaterialPropertyBlock.ColorOf(null, shared, Material.ColorId));
        Assert.Equal(new Color(0, 1, 0, 1), shared.Color);

        var read = new MaterialPropertyBlock();
        // Fills the caller's block with the renderer's values, again red and not the later blue.
        red.GetPropertyBlock(read);
        Assert.Equal(new Color(1, 0, 0, 1), read.GetColor("_Color"));
        // Null takes the block away, so the next frame's command carries no properties.
        red.SetPropertyBlock(null);
        _ui.Frame();
        Assert.Null(Single(red).Properties);
        Assert.False(red.HasPropertyBlock);
    }

    private static MaterialPropertyBlock Tinted(Color color)
    {
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", color);
        return block;
    }

    private static LineRenderer Line(string name, params Vector3[] points)
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        // Sets the number of points as well, so no PositionCount is needed first: three points
        // give six vertices in the tests above.
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// Fails when the component has no command as well as when it has several, so each use also
    /// checks that the source is drawn exactly once.
    /// </summary>
    private DrawCommand Single(Component source) => Assert.Single(List.Commands.ToArray(), c => c.Source == source);
}
