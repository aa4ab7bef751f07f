/*
 * Checks that a UIMesh passes its triangles to the renderer's draw list, and that data which does
 * not fit together never gets there. Bad data can arrive in two ways: SetMesh checks it at once
 * and throws, while the separate properties accept it and the check comes when a frame is drawn.
 * Draw commands are matched to the mesh by their Source reference.
 */
using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Testing;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

public sealed class UIMeshTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Triangles_draw_as_a_mesh_in_canvas_pixels_with_their_colours()
    {
        var mesh = _ui.Add<UIMesh>("fan", new Vector2(10, 20), new Vector2(1, 1));
        mesh.SetMesh(
            [Vector2.Zero, new Vector2(100, 0), new Vector2(0, 50), new Vector2(-100, 0)],
            [0, 1, 2, 0, 2, 3],
            colors: [Color.White, new Color(1, 0, 0, 1), Color.White, Color.White]);
        _ui.Frame();

        var list = _ui.Systems.Renderer.DrawList;
        var command = list.Commands.ToArray().Single(c => ReferenceEquals(c.Source, mesh));
        Assert.Equal(DrawKind.Mesh, command.Kind);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, list.IndicesOf(command).ToArray());
        var vertices = list.VerticesOf(command).ToArray();
        // Vertices are relative to the object's place: centre (960, 540) plus (10, 20) gives (970,
        // 560), and the second lies 100 to the right. The size of (1, 1) does not scale them.
        Assert.Equal(new Vector2(970, 560), vertices[0].Position);
        Assert.Equal(new Vector2(1070, 560), vertices[1].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), vertices[1].Color);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the vertices, the indices, the texture
    /// coordinates (null for none) and a part of the expected error. Three vertices allow indices 0
    /// to 2, so 3 is the first one out of range.
    /// </summary>
    public static TheoryData<string, Vector2[], int[], Vector2[]?, string> Mistakes() => new()
    {
        { "a triangle cut short", [Vector2.Zero, Vector2.One, Vector2.UnitX], [0, 1], null, "2 triangle indices" },
        { "an index past the vertices", [Vector2.Zero, Vector2.One, Vector2.UnitX], [0, 1, 3], null, "triangle index 3" },
        { "too few texture coordinates", [Vector2.Zero, Vector2.One, Vector2.UnitX], [0, 1, 2], [Vector2.Zero], "1 texture coordinates for 3 vertices" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mesh_that_does_not_fit_together_is_refused_and_changes_nothing(string mistake, Vector2[] vertices, int[] triangles, Vector2[]? uvs, string message)
    {
        var mesh = _ui.Add<UIMesh>("mesh", Vector2.Zero, Vector2.One);
        // A valid mesh goes in first, so the refused call has something it could damage.
        mesh.SetMesh([Vector2.Zero, Vector2.One, Vector2.UnitX], [0, 1, 2]);
        var error = Assert.Throws<ArgumentException>(() => mesh.SetMesh(vertices, triangles, uvs));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{mistake}: {error.Message}");
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);

        // Set field by field (as a template does), the same mistake draws nothing and is logged once.
        using var log = new LogCapture();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Uvs = uvs ?? [];
        // Two frames are needed to show that the error is logged once and not again with each
        // frame.
        _ui.Frames(2);
        Assert.DoesNotContain(_ui.Systems.Renderer.DrawList.Commands.ToArray(), c => ReferenceEquals(c.Source, mesh));
        Assert.Single(log.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }
}
