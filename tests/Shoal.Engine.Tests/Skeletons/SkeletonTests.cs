/*
 * Checks the skeleton animation path from JSON text to drawn quads. SkeletonRigReader turns the
 * text into a rig, a SkeletonPlayer advances animations on numbered tracks and writes them into a
 * SkeletonPose, and the pose then yields bone positions and textured corners. Most expected
 * numbers are worked out by hand from the small rig in Json, so a change to that text changes the
 * results in many tests. The later tests put the same rig on world and UI components and run whole
 * frames through the shared scene, while others feed the reader broken or special files.
 */
using System.Numerics;
using System.Text;
using Shoal.Engine.Rendering;
using Shoal.Engine.Skeletons;
using Shoal.Engine.Tests.UI;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Skeletons;

public sealed class SkeletonTests : IDisposable
{
    // A root and an arm 10 units to its right; the arm shows a 4 × 2 picture from its left edge.
    // "wave" turns the arm a quarter turn over a second (linear), steps the root 10 to the right at
    // 1 s and fades the arm out; "jump" lifts the root 20 over half a second.
    public const string Json = """
        {
          "skeleton": 1,
          "atlas": "fish.png",
          "pixelsPerUnit": 2,
          "mixes": [ { "from": "wave", "to": "jump", "duration": 0.5 } ],
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10 } ],
          "attachments": [ { "name": "arm", "region": [0, 0, 4, 2], "pivot": [0, 0.5] }, { "name": "fist", "region": [4, 0, 4, 4] } ],
          "slots": [ { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "animations": [
            { "name": "wave",
              "bones": [
                { "bone": "arm", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                { "bone": "root", "translate": [ { "time": 0, "x": 0, "curve": "stepped" }, { "time": 1, "x": 10 } ] } ],
              "slots": [ { "slot": "arm", "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#00000000" } ],
                           "attachment": [ { "time": 0.8, "name": "fist" } ] } ] },
            { "name": "jump", "bones": [ { "bone": "root", "translate": [ { "time": 0, "y": 0 }, { "time": 0.5, "y": 20 } ] } ] }
          ]
        }
        """;

    // The engine systems with a renderer, so that every frame here also draws (and, when CI asks,
    // checks the kept draw list against a fresh one).
    private readonly UIScene _scene = new();

    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so the scene is built and torn
    /// down around every one and no objects carry over.
    /// </summary>
    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Parses the text afresh on each call, so a test may set Atlas on its rig without touching
    /// another test's. The path is never opened here: it only names the file, and AtlasPath is
    /// derived from its folder.
    /// </summary>
    public static SkeletonRig Rig() => SkeletonRigReader.Read(Encoding.UTF8.GetBytes(Json), "Assets/Games/Fish/fish.skel.json");

    /// <summary>
    /// The pose is built from the same rig as the player, so the bone and slot indices found on
    /// pose.Rig fit both. Nothing has been applied yet when this returns; the pose holds values to
    /// check only after a call to At.
    /// </summary>
    private static (SkeletonPlayer Player, SkeletonPose Pose) Start(string animation, bool loop)
    {
        var rig = Rig();
        var player = new SkeletonPlayer(rig);
        player.SetAnimation(0, animation, loop);
        return (player, new SkeletonPose(rig));
    }

    /// <summary>
    /// The seconds are a step and not a point in time: two calls with 0.5 bring the track to 1 s. A
    /// step of 0 applies the tracks again without moving them, which shows the effect of clearing
    /// one.
    /// </summary>
    private static void At(SkeletonPlayer player, SkeletonPose pose, float seconds)
    {
        // The order matters: Update moves the track times, Apply writes the values for those times
        // into the pose, and UpdateWorld works out from them the world placement that BonePosition
        // and the quads rely on. Left out, the last step would leave positions from an earlier
        // time.
        player.Update(seconds);
        player.Apply(pose);
        pose.UpdateWorld();
    }

    /// <summary>
    /// The angle is 90° times the time, so 0.5 s gives 45°. The root's x key is stepped and
    /// therefore stays 0 until exactly 1 s, when the arm's origin jumps from (10, 0) to (20, 0)
    /// without passing through the values between.
    /// </summary>
    [Fact]
    public void The_pose_at_chosen_times_is_the_hand_computed_one()
    {
        var (player, pose) = Start("wave", loop: false);
        var arm = pose.Rig.FindBone("arm");
        var slot = pose.Rig.FindSlot("arm");
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];

        At(player, pose, 0.5f);
        Assert.Equal(45f, pose.Rotation[arm], 3);
        Assert.Equal(new Vector2(10f, 0f), pose.BonePosition(arm)); // the root's step has not come yet
        // The vector is the atlas size in pixels, needed to turn the pixel region into texture
        // coordinates. Corner 0 is the picture's bottom-left and corner 2 its top-right. These
        // corners are in skeleton units: pixelsPerUnit does not divide them here.
        Assert.True(pose.TryGetQuad(slot, new Vector2(8, 4), corners, uvs, out var color));
        // The picture's top-right corner (4, 1) turned 45° about the arm's origin (10, 0).
        var c = MathF.Sqrt(0.5f);
        // With the pivot at the left edge and half the height, the 4 × 2 picture spans x 0 to 4
        // and y -1 to 1. A 45° turn maps (x, y) to (xc - yc, xc + yc), so the bottom-left (0, -1)
        // lands at (c, -c) from the arm's origin.
        AssertNear(new Vector2(10f + 4f * c - 1f * c, 4f * c + 1f * c), corners[2]);
        AssertNear(new Vector2(10f + 1f * c, -1f * c), corners[0]);
        Assert.Equal(0.5f, color.A, 3);
        // Regions count rows from the top of the atlas, while v grows upwards. Rows 0 to 2 of 4
        // therefore become v 0.5 to 1, and columns 0 to 4 of 8 become u 0 to 0.5.
        Assert.Equal(new Vector2(0f, 0.5f), uvs[0]); // the region is the atlas's top half, left half
        Assert.Equal(new Vector2(0.5f, 1f), uvs[2]);

        At(player, pose, 0.5f);
        Assert.Equal(90f, pose.Rotation[arm], 3);
        Assert.Equal(new Vector2(20f, 0f), pose.BonePosition(arm));
        Assert.Equal("fist", pose.SlotAttachments[slot]);
        // At 1 s the fade has reached alpha 0. The check accepts either outcome for such a slot,
        // no quad at all or a quad with zero alpha, and fails only if something visible comes
        // back.
        Assert.False(pose.TryGetQuad(slot, new Vector2(8, 4), corners, uvs, out _) && pose.SlotColors[slot].A > 0f);

        At(player, pose, 5f); // held at the end
        Assert.Equal(90f, pose.Rotation[arm], 3);
    }

    /// <summary>
    /// One large step may pass several ends: looping for 2.5 s passes those at 1 s and 2 s, so two
    /// completions are due. Without looping the end counts once however far the step goes beyond
    /// it, and 0.5 s does not reach it.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, 2)]
    [InlineData(false, 2.5f, 1)]
    [InlineData(false, 0.5f, 0)]
    public void Each_end_reached_raises_the_tracks_completion(bool loop, float seconds, int expected)
    {
        var (player, _) = Start("wave", loop);
        var completions = new List<(int Track, string Animation)>();
        player.Completed += (track, name) => completions.Add((track, name));
        player.Update(seconds);
        // A further small step reaches no new end, so it catches a player that reports the same
        // end again on the next update.
        player.Update(0.01f);
        Assert.Equal(expected, completions.Count);
        Assert.All(completions, c => Assert.Equal((0, "wave"), c));
    }

    /// <summary>
    /// The mix lasts 0.5 s, as the rig's "mixes" entry says, and the old animation keeps running
    /// during it. After 0.25 s the weight is one half. Jump does not key the arm, so its side
    /// counts as the setup angle 0: 67.5 · 0.5 = 33.75. The root's y goes from 0 towards 10 and
    /// stands at 5.
    /// </summary>
    [Fact]
    public void A_new_animation_blends_from_the_old_one_over_the_mix_time()
    {
        var (player, pose) = Start("wave", loop: true);
        var arm = pose.Rig.FindBone("arm");
        var root = pose.Rig.FindBone("root");
        At(player, pose, 0.5f);
        player.SetAnimation(0, "jump", loop: false);

        At(player, pose, 0.25f); // halfway: wave at 0.75 s (67.5°), jump at 0.25 s (y 10)
        Assert.Equal(33.75f, pose.Rotation[arm], 3);
        Assert.Equal(5f, pose.Y[root], 3);

        At(player, pose, 0.5f); // the mix is over; jump holds its end
        Assert.Equal(0f, pose.Rotation[arm], 3);
        Assert.Equal(20f, pose.Y[root], 3);
        Assert.Equal("jump", player.CurrentAnimation(0));
    }

    /// <summary>
    /// Tracks are applied from low to high, and a higher one covers only the channels it keys. Jump
    /// sets the root's y to 20 at 0.5 s but has no key for the arm, so wave's 45° on track 0 stays
    /// visible.
    /// </summary>
    [Fact]
    public void A_higher_track_replaces_what_it_keys_and_clearing_it_gives_it_back()
    {
        var (player, pose) = Start("wave", loop: true);
        player.SetAnimation(1, "jump", loop: false);
        var root = pose.Rig.FindBone("root");
        var arm = pose.Rig.FindBone("arm");
        At(player, pose, 0.5f);
        Assert.Equal(20f, pose.Y[root], 3);
        Assert.Equal(45f, pose.Rotation[arm], 3);

        player.ClearTrack(1);
        // With track 1 gone, nothing lifts the root and its y must return to 0 rather than keep
        // the last written 20. After ClearTracks the arm likewise returns to its setup angle, so
        // Apply has to undo what earlier calls left in the pose.
        At(player, pose, 0f);
        Assert.Equal(0f, pose.Y[root], 3);
        player.ClearTracks();
        At(player, pose, 0f);
        Assert.Equal(0f, pose.Rotation[arm], 3);
    }

    [Fact]
    public void The_world_skeleton_draws_its_quads_in_world_units_and_moves_with_time()
    {
        var rig = Rig();
        // The 8 × 4 size matches the regions in Json, which reach x 8 and y 4. The texture is set
        // by hand because the reader only records the atlas path.
        rig.Atlas = new Texture2D(8, 4, "fish");
        var obj = new SceneObject("fish");
        var skeleton = obj.AddComponent<WorldSkeleton>();
        skeleton.StartingAnimation = "wave";
        skeleton.Rig = rig;
        // The rig has one slot with a picture, which makes one quad of four vertices.
        Assert.Equal(4, ((Renderer)skeleton).VertexCount);
        var vertices = new DrawVertex[4];
        ((Renderer)skeleton).FillVertices(vertices);
        // The setup pose: the picture's bottom-left (0, -1) at the arm's origin (10, 0), at 2 units per world unit.
        Assert.Equal(new Vector2(5f, -0.5f), vertices[0].Position);
        // The top-right corner is (10 + 4, 1) = (14, 1) in skeleton units, and halving it for
        // pixelsPerUnit 2 gives (7, 0.5).
        Assert.Equal(new Vector2(7f, 0.5f), vertices[2].Position);

        // Fifty frames of 0.01 s make 0.5 s, hence 45°. The sum of the steps is not exact in
        // floats, so one decimal is compared.
        _scene.Frames(50, 0.01);
        Assert.Equal(45f, skeleton.Pose!.Rotation[rig.FindBone("arm")], 1);
        Assert.Same(rig.Atlas, ((Renderer)skeleton).MainTexture);
    }

    [Fact]
    public void The_UI_skeleton_starts_over_when_set_up_again()
    {
        var rig = Rig();
        rig.Atlas = new Texture2D(8, 4, "fish");
        var skeleton = new SceneObject("fish", rectTransform: true).AddComponent<UISkeleton>();
        skeleton.Rig = rig;
        skeleton.StartingAnimation = "wave";
        skeleton.Initialize();
        _scene.Frames(30, 0.01);
        // Thirty frames of 0.01 s bring the track to about 0.3 s. The lower bound of 0.2 only
        // proves that time has moved, so that the 0 after the second Initialize means a restart.
        Assert.True(skeleton.Player!.TrackTime(0) > 0.2f);
        skeleton.Initialize();
        Assert.Equal(0f, skeleton.Player!.TrackTime(0));
        Assert.Same(rig.Atlas, skeleton.MainTexture);
    }

    [Fact]
    public void Both_skeletons_reach_the_draw_list_and_the_kept_list_matches_a_fresh_one_every_frame()
    {
        var systems = _scene.Systems;
        systems.Renderer.Verify = true;
        var rig = Rig();
        rig.Atlas = new Texture2D(8, 4, "fish");
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var world = new SceneObject("world fish").AddComponent<WorldSkeleton>();
        world.StartingAnimation = "wave";
        world.Rig = rig;

        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
        var ui = new SceneObject("ui fish", canvas.Transform, rectTransform: true).AddComponent<UISkeleton>();
        ui.StartingAnimation = "wave";
        ui.Rig = rig;

        // The run covers 0.6 s, which ends before the switch to "fist" at 0.8 s and before the
        // fade reaches alpha 0 at 1 s, so both skeletons still have something to draw while their
        // vertices change every frame.
        _scene.Frames(20, 0.03); // Verify throws on the first frame whose kept list differs
        // Only commands using the atlas are counted, and two are expected: one for the world
        // skeleton and one for the UI skeleton, which are not merged although they share a
        // texture.
        var drawn = systems.Renderer.DrawList.Commands.ToArray().Count(c => ReferenceEquals(c.Texture, rig.Atlas));
        Assert.Equal(2, drawn);
    }

    /// <summary>
    /// Each case breaks one rule, and the message must name the place as a path such as
    /// bones[1].parent. The cases also pin down order rules: a parent has to stand before its
    /// child, and key times have to increase, so 1 followed by 0.5 is refused at the second key.
    /// </summary>
    [Theory]
    [InlineData("""{ "skeleton": 2, "atlas": "a.png", "bones": [ { "name": "r" } ] }""", "skeleton: format version 2 is not 1")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [] }""", "bones: a skeleton needs at least one bone")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" }, { "name": "b", "parent": "c" } ] }""", "bones[1].parent: no bone \"c\" before it")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" }, { "name": "r", "parent": "r" } ] }""", "bones[1].name: \"r\" is there twice")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "slots[0].bone: no bone \"x\"")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" } ], "slots": [ { "name": "s", "bone": "r", "attachment": "q" } ] }""", "slots[0].attachment: no attachment \"q\"")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r", "size": 3 } ] }""", "bones[0].size: is not a key of the format")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" } ], "animations": [ { "name": "a", "bones": [ { "bone": "r", "rotate": [ { "time": 1, "angle": 0 }, { "time": 0.5, "angle": 1 } ] } ] } ] }""", "animations[0].bones[0].rotate[1].time: times must start at 0 or later and increase")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" } ], "animations": [ { "name": "a", "bones": [ { "bone": "r", "rotate": [ { "time": 0, "angle": 0, "curve": "bouncy" } ] } ] } ] }""", "rotate[0].curve: \"bouncy\" is not \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]")]
    [InlineData("""{ "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" } ], "attachments": [ { "name": "p", "region": [0, 0, 0, 4] } ] }""", "attachments[0].region: needs x, y ≥ 0 and a width and height above 0")]
    [InlineData("""{ "skeleton": 1, "bones": [ { "name": "r" } ] }""", "atlas: is missing")]
    [InlineData("""[1, 2]""", "top level: the file must be a JSON object")]
    [InlineData("""{ "skeleton": 1,""", "not JSON")]
    public void A_file_that_breaks_the_format_is_refused_naming_the_place(string json, string problem)
    {
        var error = Assert.Throws<SkeletonFormatException>(() => SkeletonRigReader.Read(Encoding.UTF8.GetBytes(json), "x.skel.json"));
        Assert.Contains("Skeleton \"x.skel.json\"", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// With y controls 0 and 1 the curve is y(u) = 3(1 - u)u² + u³. At 0.25 that is 0.15625, or
    /// 15.625 of the 100 degrees, where a linear key would give 25. At the midpoint both give 50,
    /// so the first case is the one that tells them apart.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 15.625f)] // x(u) = u for control x 1/3 and 2/3: y(0.25) = 3·0.75·0.0625 + 0.015625
    [InlineData(0.5f, 50f)]
    [InlineData(1f, 100f)]
    public void A_curved_key_eases_along_its_control_points(float time, float angle)
    {
        const string json = """
            { "skeleton": 1, "atlas": "a.png", "bones": [ { "name": "r" } ],
              "animations": [ { "name": "a", "bones": [ { "bone": "r", "rotate": [
                { "time": 0, "angle": 0, "curve": [0.33333334, 0, 0.6666667, 1] }, { "time": 1, "angle": 100 } ] } ] } ] }
            """;
        var rig = SkeletonRigReader.Read(Encoding.UTF8.GetBytes(json), "c.skel.json");
        var pose = new SkeletonPose(rig);
        // Applies a single animation at an absolute time, with no player, track or mix involved.
        SkeletonPlayer.ApplyAnimation(pose, rig.FindAnimation("a")!, time);
        Assert.Equal(angle, pose.Rotation[0], 2);
    }

    [Fact]
    public void The_atlas_is_found_beside_the_skeleton_file()
    {
        var rig = Rig();
        Assert.Equal("Assets/Games/Fish/fish.png", rig.AtlasPath);
        Assert.Equal("Fish/fish.png", rig.AtlasBeside("Fish/fish.skel.json"));
        Assert.Equal(["wave", "jump"], rig.AnimationNames);
        // Mix times have a direction: the file lists only wave to jump, so the way back has no
        // blend and gives 0.
        Assert.Equal(0.5f, rig.MixTime("wave", "jump"));
        Assert.Equal(0f, rig.MixTime("jump", "wave"));
        Assert.Throws<ArgumentException>(() => new SkeletonPlayer(rig).SetAnimation(0, "swim", true));
    }

    /// <summary>
    /// Turned corners carry rounding from the sine and cosine, so they are compared by distance;
    /// comparing Vector2 values with Assert.Equal would demand exact floats.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{actual} instead of {expected}");
}
