using System.Numerics;
using System.Text;
using Shoal.Engine.Rendering;
using Shoal.Engine.Skeletons;
using Shoal.Engine.Tests.UI;

namespace Shoal.Engine.Tests.Skeletons;

/// <summary>A skinned mesh follows the bones of a world skeleton's pose by its weights, and a broken mesh is refused.</summary>
public sealed class SkinnedMeshRendererTests : IDisposable
{
    // A root and a tail bone 10 units to its right; "wag" turns the tail a quarter turn over a
    // second. The strip's left vertices follow the root, its right ones the tail, the middle ones both by half.
    public const string Json = """
        {
          "skeleton": 1, "atlas": "strip.png", "pixelsPerUnit": 1,
          "bones": [ { "name": "root" }, { "name": "tail", "parent": "root", "x": 10 } ],
          "meshes": [ { "name": "strip",
            "vertices": [
              { "x": 0, "y": 0, "u": 0, "v": 8, "bones": { "root": 1 } },
              { "x": 0, "y": 2, "u": 0, "v": 0, "bones": { "root": 1 } },
              { "x": 10, "y": 0, "u": 8, "v": 8, "bones": { "root": 1, "tail": 1 } },
              { "x": 20, "y": 0, "u": 16, "v": 8, "bones": { "tail": 2 } } ],
            "triangles": [ 0, 1, 2, 1, 3, 2 ] } ],
          "animations": [ { "name": "wag", "bones": [ { "bone": "tail", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } ] } ]
        }
        """;

    private readonly UIScene _ui = new();

    public SkinnedMeshRendererTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 540f;
        _ui.Systems.Renderer.Verify = true;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_mesh_bends_with_the_skeletons_pose_by_its_weights()
    {
        var rig = SkeletonRigReader.Read(Encoding.UTF8.GetBytes(Json), "Fish/strip.skel.json");
        rig.Atlas = new Texture2D(16, 8, "strip");
        var fish = new SceneObject("Fish");
        var skeleton = fish.AddComponent<WorldSkeleton>();
        skeleton.Rig = rig;
        var mesh = fish.AddComponent<SkinnedMeshRenderer>();
        mesh.MeshName = "strip";
        mesh.Skeleton = skeleton;
        _ui.Frame();

        // The setup pose: vertices where the file puts them (1 pixel a unit, the origin at the centre).
        var command = Command(mesh);
        Assert.Equal(DrawKind.Mesh, command.Kind);
        Assert.Equal(6, command.IndexCount);
        var v = _ui.Systems.Renderer.DrawList.VerticesOf(command);
        Assert.Equal(new Vector2(980, 540), v[3].Position);
        Assert.Equal(new Vector2(1f, 0f), v[3].Uv);
        Assert.Same(rig.Atlas, command.Texture);

        skeleton.Player!.SetAnimation(0, "wag", false);
        _ui.Frames(110, 0.01);
        v = _ui.Systems.Renderer.DrawList.VerticesOf(Command(mesh));
        // The tail turned a quarter: its vertex 10 to the right of the tail bone now sits 10 above it.
        Assert.Equal(970f, v[3].Position.X, 2);
        Assert.Equal(550f, v[3].Position.Y, 2);
        // The root's own vertices stay; the middle one follows both bones by half (each puts it at the tail's origin).
        Assert.Equal(new Vector2(960, 542), v[1].Position);
        Assert.Equal(970f, v[2].Position.X, 2);
        Assert.Equal(540f, v[2].Position.Y, 2);
    }

    [Fact]
    public void Without_a_skeleton_the_mesh_draws_in_the_setup_pose_and_without_the_mesh_nothing()
    {
        var rig = SkeletonRigReader.Read(Encoding.UTF8.GetBytes(Json), "Fish/strip.skel.json");
        var mesh = new SceneObject("Still").AddComponent<SkinnedMeshRenderer>();
        mesh.Rig = rig;
        mesh.MeshName = "strip";
        _ui.Frame();
        Assert.Equal(new Vector2(980, 540), _ui.Systems.Renderer.DrawList.VerticesOf(Command(mesh))[3].Position);
        mesh.MeshName = "none";
        _ui.Frame();
        Assert.DoesNotContain(_ui.Systems.Renderer.DrawList.Commands.ToArray(), c => c.Source == mesh);
        Assert.Null(mesh.SharedMesh);
    }

    public static TheoryData<string, string> BrokenMeshes() => new()
    {
        { """{ "name": "m", "vertices": [], "triangles": [0, 1, 2] }""", "meshes[0].vertices: needs 3 to" },
        { """{ "name": "m", "vertices": [ V, V, { "x": 0, "y": 0, "u": 0, "v": 0, "bones": { "fin": 1 } } ], "triangles": [0, 1, 2] }""", "meshes[0].vertices[2].bones.fin: no bone \"fin\"" },
        { """{ "name": "m", "vertices": [ V, V, { "x": 0, "y": 0, "u": 0, "v": 0, "bones": { "root": 0 } } ], "triangles": [0, 1, 2] }""", "the weights must add up to more than 0" },
        { """{ "name": "m", "vertices": [ V, V, V ], "triangles": [0, 1, 3] }""", "meshes[0].triangles[2]: must be one of the 3 vertices" },
        { """{ "name": "m", "vertices": [ V, V, V ], "triangles": [0, 1] }""", "must be three vertex indices a triangle" },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void A_broken_mesh_is_refused_naming_the_place(string mesh, string message)
    {
        const string vertex = """{ "x": 0, "y": 0, "u": 0, "v": 0, "bones": { "root": 1 } }""";
        var json = """{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "root" } ], "meshes": [ MESH ] }""".Replace("MESH", mesh.Replace("V", vertex));
        var error = Assert.Throws<SkeletonFormatException>(() => SkeletonRigReader.Read(Encoding.UTF8.GetBytes(json), "a.skel.json"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private DrawCommand Command(SkinnedMeshRenderer mesh) => Assert.Single(_ui.Systems.Renderer.DrawList.Commands.ToArray(), c => c.Source == mesh);
}
