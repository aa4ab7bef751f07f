/*
 * Shows a mesh bent by animated bones beside three sprites that share a material. MakeEel writes
 * the rig as JSON once, when the static field is initialised; Build parses it, attaches the
 * texture from MakeAtlas and gives the rig to a WorldSkeleton. A SkinnedMeshRenderer on the same
 * object then draws the rig's mesh, following that skeleton. The names "swim" and "body" and the
 * 64 × 16 atlas size are repeated in the JSON, the atlas code and Build, so they must change
 * together.
 */
using System.Numerics;
using System.Text;
using Shoal.Engine;
using Shoal.Engine.Skeletons;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>A skeleton's mesh bent by its animated bones, and sprites sharing one material, each tinted by its own property block.</summary>
public sealed class SkinnedMeshPage : GalleryPage
{
    /// <summary>An eel of three bones along a strip of eight quads; "swim" bends the two back bones to and fro.</summary>
    public static readonly string EelJson = MakeEel();

    /// <inheritdoc />
    public override string Title => "SkinnedMesh";

    /// <inheritdoc />
    public override string Description => "a mesh following a skeleton's bones by weights; one shared material, three property blocks";

    /// <inheritdoc />
    public override bool ShowsWorld => true;

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        kit.WorldCamera();

        var rig = SkeletonRigReader.Read(Encoding.UTF8.GetBytes(EelJson), "Gallery/eel.skel.json");
        // The texture is generated here, so the rig gets it directly before any component uses it.
        rig.Atlas = MakeAtlas();
        var eel = kit.Own(new SceneObject("Eel"));
        eel.Transform.Position = new Vector3(-6, 1, 0);
        var skeleton = eel.AddComponent<WorldSkeleton>();
        skeleton.StartingAnimation = "swim";
        skeleton.Rig = rig;
        var mesh = eel.AddComponent<SkinnedMeshRenderer>();
        mesh.MeshName = "body";
        mesh.Skeleton = skeleton;

        // One material for all three; each renderer's block gives its own tint without a copy.
        var shared = new Material(Shader.Find("Sprites/Default")!) { Color = EngineColor.White };
        var tints = new[] { GalleryKit.Colors.Fill, GalleryKit.Colors.Green, GalleryKit.Colors.Accent };
        for (var i = 0; i < tints.Length; i++)
        {
            var dot = kit.Own(new SceneObject("Dot" + i));
            dot.Transform.Position = new Vector3(2.5f + (i * 2f), -2, 0);
            dot.Transform.LocalScale = new Vector3(3, 3, 1);
            var sprite = dot.AddComponent<SpriteRenderer>();
            sprite.Sprite = kit.Disc;
            sprite.Material = shared;
            var block = new MaterialPropertyBlock();
            // The tint goes into the sprite's own block; setting shared.Color instead would affect
            // all three dots.
            block.SetColor("_Color", tints[i]);
            sprite.SetPropertyBlock(block);
        }

        kit.Label("Caption", area, 40, 860, 1800, 60, "an eel's mesh bent by its bones (left); three sprites, one material, three property blocks (right)", 32);
    }

    /// <summary>
    /// Builds nine vertex pairs joined by eight quads. At 40 units to a world unit the eel is 8
    /// long and 1 tall at rest.
    /// </summary>
    private static string MakeEel()
    {
        // Vertices in pairs along x from 0 to 320 (skeleton units), 40 tall; weights shift from bone to bone.
        var vertices = new StringBuilder();
        var triangles = new StringBuilder();
        for (var i = 0; i <= 8; i++)
        {
            var x = i * 40;
            var along = i / 8f * 2f;
            // Picks the first of the two bones that share this pair. At i = 1, along is 0.25,
            // giving head 0.75 and mid 0.25; at i = 4 mid has the full weight. The cap of 1 is for
            // i = 8, where along is 2: it gives mid 0 and tail 1 instead of asking for a bone past
            // the tail.
            var first = (int)MathF.Min(1, MathF.Floor(along));
            var share = along - first;
            // Invariant formatting keeps the decimal point; a culture's decimal comma would break
            // the JSON.
            var bones = first == 0
                ? FormattableString.Invariant($"\"head\": {1 - share:0.###}, \"mid\": {share:0.###}")
                : FormattableString.Invariant($"\"mid\": {1 - share:0.###}, \"tail\": {share:0.###}");
            foreach (var y in new[] { -20, 20 })
            {
                // The comma goes before every vertex but the first. u advances 8 a pair and
                // reaches 64, the atlas width, at the last one.
                vertices.Append(vertices.Length > 0 ? ", " : string.Empty)
                    .Append($"{{ \"x\": {x}, \"y\": {y}, \"u\": {i * 8}, \"v\": {(y < 0 ? 16 : 0)}, \"bones\": {{ {bones} }} }}");
            }

            if (i < 8)
            {
                var a = i * 2;
                // Vertices a and a + 1 are this pair's lower and upper points, a + 2 and a + 3 the
                // next pair's. The first quad is 0, 1, 3 and 3, 2, 0; the last uses vertices 14 to
                // 17.
                triangles.Append(triangles.Length > 0 ? ", " : string.Empty).Append($"{a}, {a + 1}, {a + 3}, {a + 3}, {a + 2}, {a}");
            }
        }

        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value. The bones sit at x = 0, 160 and 320, where the weights above peak, and the first
        // and last keys match so the loop has no jump.
        return $$"""
            {
              "skeleton": 1, "atlas": "eel.png", "pixelsPerUnit": 40,
              "bones": [ { "name": "head" }, { "name": "mid", "parent": "head", "x": 160 }, { "name": "tail", "parent": "mid", "x": 160 } ],
              "meshes": [ { "name": "body", "vertices": [ {{vertices}} ], "triangles": [ {{triangles}} ] } ],
              "animations": [ { "name": "swim", "bones": [
                { "bone": "mid", "rotate": [ { "time": 0, "angle": -20 }, { "time": 0.6, "angle": 20 }, { "time": 1.2, "angle": -20 } ] },
                { "bone": "tail", "rotate": [ { "time": 0, "angle": 30 }, { "time": 0.6, "angle": -30 }, { "time": 1.2, "angle": 30 } ] } ] } ]
            }
            """;
    }

    // Stripes along the eel's length, darker at its edges.
    private static Texture2D MakeAtlas()
    {
        var texture = new Texture2D(64, 16, "eel");
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var edge = MathF.Abs(y - 7.5f) / 8f;
                // Integer division makes stripes 8 pixels wide, the same step as u, so each quad
                // shows one stripe.
                var stripe = (x / 8) % 2 == 0 ? GalleryKit.Colors.Gold : GalleryKit.Colors.Fill;
                // Squaring keeps the middle bright: the blend toward dark is under 0.01 at y = 7
                // and about 0.88 at y = 0.
                texture.SetPixel(x, y, EngineColor.Lerp(stripe, EngineColor.FromBytes(20, 20, 30), edge * edge));
            }
        }

        texture.Apply();
        return texture;
    }
}
