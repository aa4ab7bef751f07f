/*
 * Checks which sprite FrameAnimation shows as time passes, on a SpriteRenderer and on a UI Image,
 * and how it starts, stops, ends and restarts. The constructor cuts four sprites from one strip,
 * and Fish puts them on an object playing at 10 frames a second. Since the tests choose the length
 * of the frames they run, the expected sprite follows from the time played: 0.25 s gives index 2.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI.Extensions;

public sealed class FrameAnimationTests : IDisposable
{
    private readonly UISandbox _ui = new();
    private readonly Sprite[] _frames;

    public FrameAnimationTests()
    {
        var texture = new Texture2D(40, 10, "strip");
        _frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(texture, new Rect(i * 10, 0, 10, 10), new Vector2(0.5f, 0.5f), name: "f" + i)).ToArray();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The object is inactive while it is set up, so the frames, rate and mode are in place when
    /// activation starts the playback.
    /// </summary>
    private (FrameAnimation Animation, SpriteRenderer Renderer) Fish(FrameAnimationMode mode)
    {
        var obj = new SceneObject("fish");
        obj.SetActive(false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animation = obj.AddComponent<FrameAnimation>();
        animation.Frames = _frames;
        animation.FrameRate = 10;
        animation.Mode = mode;
        obj.SetActive(true);
        return (animation, renderer);
    }

    // Frames of 40 ms at 10 frames a second: after frame k, 0.04 k seconds have played.
    [Theory]
    [InlineData(FrameAnimationMode.Loop, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, new[] { 0, 0, 0, 1, 1, 2, 2, 2, 3, 3, 0, 0 })]
    [InlineData(FrameAnimationMode.Once, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, new[] { 0, 0, 0, 1, 1, 2, 2, 2, 3, 3, 3, 3 })]
    [InlineData(FrameAnimationMode.PingPong, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, new[] { 0, 0, 0, 1, 1, 2, 2, 2, 3, 3, 2, 2 })]
    public void The_frame_shown_follows_the_time_played(FrameAnimationMode mode, int[] framesRun, int[] expected)
    {
        // PingPong turns round without showing the last frame twice: after 0.4 s the sequence 0,
        // 1, 2, 3 goes on with 2, where Loop shows 0 and Once stays on 3.
        var (animation, renderer) = Fish(mode);
        var shown = new List<int>();
        var ran = 0;
        foreach (var k in framesRun)
        {
            // The count of frames run carries over from one sample to the next, so framesRun must
            // be in ascending order. The first sample, 0, reads the sprite shown on activation
            // alone.
            for (; ran < k; ran++)
            {
                _ui.Frame(0.04);
            }

            shown.Add(Array.IndexOf(_frames, renderer.Sprite));
            Assert.Equal(shown[^1], animation.FrameIndex);
        }

        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Once_reports_its_end_one_time_and_play_starts_it_over()
    {
        var (animation, renderer) = Fish(FrameAnimationMode.Once);
        var ends = 0;
        animation.OnFinished = () => ends++;

        // Four frames at 10 a second end at 0.4 s, so 0.39 s stops just before the end.
        _ui.Run(0.39, 0.01);
        Assert.Equal(0, ends);
        _ui.Run(0.5, 0.01);
        Assert.Equal(1, ends);
        Assert.False(animation.IsPlaying);
        Assert.Same(_frames[3], renderer.Sprite);

        animation.Play();
        // No frame has run since Play, so the first sprite must be shown within the call.
        Assert.Same(_frames[0], renderer.Sprite);
        _ui.Run(0.5, 0.01);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void A_pooled_object_spawned_again_starts_from_the_first_frame_and_stop_holds_the_frame()
    {
        var (animation, renderer) = Fish(FrameAnimationMode.Loop);
        _ui.Run(0.25, 0.05);
        Assert.Same(_frames[2], renderer.Sprite);

        // Switching the object off and on stands for its return to a pool and its next use;
        // playback must not resume at frame 2.
        animation.SceneObject.SetActive(false);
        animation.SceneObject.SetActive(true);
        Assert.Same(_frames[0], renderer.Sprite);
        Assert.Equal(0, animation.PlayedTime);

        // 0.15 s lies in the middle of frame 1, clear of rounding at a frame's edge. The second
        // that follows Stop must not move it.
        _ui.Run(0.15, 0.05);
        animation.Stop();
        _ui.Run(1, 0.05);
        Assert.Same(_frames[1], renderer.Sprite);
    }

    [Fact]
    public void A_sheet_is_cut_top_row_first_and_drives_an_image()
    {
        var sheet = new Texture2D(30, 20, "sheet");
        var image = _ui.UIParent.SceneObject.AddComponent<Image>();
        var animation = image.SceneObject.AddComponent<FrameAnimation>();
        animation.Columns = 3;
        animation.Rows = 2;
        // Three columns by two rows give six cells; a count of 5 leaves out the last one, at (20,
        // 0).
        animation.SheetFrameCount = 5;
        animation.Sheet = sheet;
        animation.FrameRate = 1;
        _ui.Frame(0.01);

        Assert.Equal(5, animation.FrameCount);
        var rects = new List<Rect>();
        for (var i = 0; i < 5; i++)
        {
            // The sprite is read straight after the call, so GoToFrame has to update the image
            // without waiting for a frame.
            animation.GoToFrame(i);
            rects.Add(image.Sprite!.Rect);
        }

        // A Rect's y counts up from the bottom of the texture, so the top row of the 20-pixel
        // sheet has y = 10 and comes first.
        Assert.Equal(
            new[] { new Rect(0, 10, 10, 10), new Rect(10, 10, 10, 10), new Rect(20, 10, 10, 10), new Rect(0, 0, 10, 10), new Rect(10, 0, 10, 10) },
            rects);
        Assert.All(rects.Select((_, i) => i), _ => Assert.Same(sheet, image.Sprite!.Texture));
    }

    [Fact]
    public void A_template_sets_the_frames_and_the_timing()
    {
        var template = ObjectTemplate.Parse(
            """
            { "name": "coin", "components": [
              { "type": "SpriteRenderer" },
              { "type": "FrameAnimation", "fields": { "FrameRate": 20, "Mode": "PingPong", "Columns": 2, "Rows": 2, "PlayOnEnable": false } } ] }
            """,
            "coin");
        var coin = template.Instantiate();
        var animation = coin.GetComponent<FrameAnimation>()!;

        Assert.Equal((20f, FrameAnimationMode.PingPong, 2, 2, false), (animation.FrameRate, animation.Mode, animation.Columns, animation.Rows, animation.PlayOnEnable));
        // PlayOnEnable must already be in force when the new object is enabled, or the animation
        // would be playing here.
        Assert.False(animation.IsPlaying);
    }
}
