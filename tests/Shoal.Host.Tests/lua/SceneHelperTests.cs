/*
 * Exercises the static helpers that game scripts call: number and text formatting, colours,
 * angles, scene tree work, QR codes, tweens, Android calls, value creation and skeleton playback.
 * The formatting tests are tables of input and expected text whose rows sit on the edges where the
 * output changes form. The others build real scene objects or put a test driver or a fake activity
 * in place and look at the effect. Tweens.Driver and AndroidBridge.Activity are static, so the
 * tests that replace them put the previous value back in a finally block.
 */
using System.Numerics;
using QRCoder;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.Tweening;
using Shoal.Testing;

namespace Shoal.Host.Tests.Lua;

public sealed class SceneHelperTests
{
    /// <summary>
    /// Below 10,000 the number is written out, as are small negative ones; 万 then divides by 10,000
    /// and 亿 by 100,000,000. The unit is picked before rounding to two decimals: 99,999,999 is
    /// still in the 万 band, becomes 9999.9999 and rounds to 10,000万, not 1亿.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9999")]
    [InlineData(12345L, "1.23万")]
    [InlineData(10000L, "1万")]
    [InlineData(120000L, "12万")]
    [InlineData(99999999L, "10,000万")]
    [InlineData(123456789L, "1.23亿")]
    [InlineData(100000000L, "1亿")]
    [InlineData(-5L, "-5")]
    public void NumberFormat_writes_amounts_in_the_games_short_notation(long number, string expected) =>
        Assert.Equal(expected, SceneHelper.NumberFormat(number));

    /// <summary>
    /// 千 covers 1,000 up to 万, and dec is the largest number of decimals, not a fixed one: 1500
    /// with two gives 1.5千 and 1234 with none gives 1千.
    /// </summary>
    [Theory]
    [InlineData(999L, 2, "999")]
    [InlineData(1500L, 2, "1.5千")]
    [InlineData(10000L, 2, "1万")]
    [InlineData(1234L, 0, "1千")]
    [InlineData(150000000L, 1, "1.5亿")]
    [InlineData(100000000L, 2, "1亿")]
    public void NumberFormatByThousand_adds_the_thousands_band(long number, int dec, string expected) =>
        Assert.Equal(expected, SceneHelper.NumberFormatByThousand(number, dec));

    /// <summary>
    /// A size equal to the next unit stays in the smaller one: 1,048,576 bytes is 1,024.0 KB, and
    /// one byte more is 1.0 MB. KB is the smallest unit, even for zero.
    /// </summary>
    [Theory]
    [InlineData(1048576L, "1,024.0 KB")]
    [InlineData(1048577L, "1.0 MB")]
    [InlineData(1073741824L, "1,024.0 MB")]
    [InlineData(1610612736L, "1.5 GB")]
    [InlineData(0L, "0.0 KB")]
    public void ToFileLength_picks_the_unit(long length, string expected) => Assert.Equal(expected, SceneHelper.ToFileLength(length));

    /// <summary>
    /// Once there are whole days, minutes and seconds are dropped and zero hours are left out, so 2
    /// days and 5 minutes reads as 2天. Under a day, hours, minutes and seconds are shown.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, 3, "1小时2分钟3秒")]
    [InlineData(2, 0, 5, 0, "2天")]
    [InlineData(2, 3, 0, 0, "2天3小时")]
    public void ToLeftTimeString_shows_what_matters(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, SceneHelper.ToLeftTimeString(new TimeSpan(days, hours, minutes, seconds)));

    /// <summary>
    /// A Chinese character takes two columns. Seven of them make 14, over the limit of 12, so six
    /// are kept. The two dots come on top of the limit, and a name that fits exactly gets none.
    /// Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijkl", 12, "abcdefghijkl")]
    [InlineData("abcdefghijklm", 12, "abcdefghijkl..")]
    [InlineData("一二三四五六七", 12, "一二三四五六..")]
    [InlineData("", 12, "")]
    [InlineData(null, 12, "")]
    public void GetNickNameFormat_cuts_to_the_display_width(string? name, int length, string expected) =>
        Assert.Equal(expected, SceneHelper.GetNickNameFormat(name, length));

    /// <summary>
    /// Three narrow letters and two wide characters give 3 + 2 × 2 = 7; null counts as empty.
    /// </summary>
    [Theory]
    [InlineData("abc一二", 7)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void GetStringlength_counts_wide_characters_twice(string? text, int expected) => Assert.Equal(expected, SceneHelper.GetStringlength(text));

    /// <summary>
    /// Digits beyond dec are dropped, so 2.999 with one decimal is 2.9 and not 3.0. Zero decimals
    /// means the number is left whole, not cut to an integer, and short numbers are not padded.
    /// </summary>
    [Theory]
    [InlineData(3.14159f, 2, "3.14")]
    [InlineData(2.5f, 2, "2.5")]
    [InlineData(3.14159f, 0, "3.14159")]
    [InlineData(2.999f, 1, "2.9")]
    public void GetPreciseDecimal_cuts_without_rounding(float number, int dec, string expected) =>
        Assert.Equal(expected, SceneHelper.GetPreciseDecimal(number, dec));

    [Fact]
    public void Colours_go_to_hex_and_back()
    {
        // Two hex digits for each channel, in the order red, green, blue, alpha.
        Assert.Equal("FF0000FF", SceneHelper.ColorToHex(new Color(1f, 0f, 0f, 1f)));
        Assert.Equal("00FF0000", SceneHelper.ColorToHex(new Color(-1f, 2f, 0f, 0f))); // kept within 0–255
        var half = SceneHelper.HexToColor("FF000080");
        // Hex 80 is 128, and 128 / 255 is 0.50196 to five places; alpha is rounded so that the
        // comparison can be exact.
        Assert.Equal(new Vector4(1f, 0f, 0f, 0.50196f), new Vector4(half.R, half.G, half.B, MathF.Round(half.A, 5)));
        // Text of the wrong length and text with a non-hex digit fail with different exceptions,
        // so a caller that catches one does not catch the other.
        Assert.ThrowsAny<ArgumentException>(() => SceneHelper.HexToColor("FF00"));
        Assert.Throws<FormatException>(() => SceneHelper.HexToColor("GG000080"));
    }

    /// <summary>
    /// Even letters that a URL may carry as they are get escaped. The text goes through UTF-8
    /// first, so é becomes two escapes, and the hex digits are lower case.
    /// </summary>
    [Theory]
    [InlineData("A b", "%41%20%62")]
    [InlineData("\n", "%0a")]
    [InlineData("é", "%c3%a9")]
    public void GetUrlEncode_escapes_every_byte(string text, string expected) => Assert.Equal(expected, SceneHelper.GetUrlEncode(text));

    /// <summary>
    /// -30 gains a turn and becomes 330, 370 loses one, and a full number of turns ends at 0, not
    /// 360. The last argument of the assertion is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(370f, 10f)]
    public void RectifyAngle_brings_angles_into_one_turn(float angle, float expected) => Assert.Equal(expected, SceneHelper.RectifyAngle(angle), 4);

    [Fact]
    public void Angles_and_destinations()
    {
        // The same pair of points gives opposite signs: 45 clockwise and -45 anticlockwise for the
        // direction from (0, 0) to (1, -1).
        Assert.Equal(45f, SceneHelper.CalculateClockwiseAngle(0, 0, 1, -1), 3);
        Assert.Equal(-45f, SceneHelper.CalculateAnticlockwiseAngle(0, 0, 1, -1), 3);
        Assert.Equal(5f, SceneHelper.CalculateDistance(Vector2.Zero, new Vector2(3, 4)));
        // Two units at 90 degrees from (1, 1) lead straight along Y to (1, 3). The angle is in
        // degrees, and the cosine of 90 degrees is not exactly zero in floating point, hence the
        // four decimals.
        var dest = SceneHelper.CalculateDestPointByAngle(new Vector2(1, 1), 2f, 90f);
        Assert.Equal(1f, dest.X, 4);
        Assert.Equal(3f, dest.Y, 4);
        // Each coordinate is multiplied by 100.
        Assert.Equal(new Vector3(100, 200, 300), SceneHelper.FishConvertToVector3(1, 2, 3));
    }

    /// <summary>
    /// The expected text comes from NetHelper itself, so this holds the two encoders equal without
    /// fixing what the encoding looks like.
    /// </summary>
    [Fact]
    public void CA3_is_the_network_helpers_encoding() =>
        Assert.Equal(Shoal.Host.Net.NetHelper.CA3Encode("你好 hello", 77), SceneHelper.CA3Encode("你好 hello", 77));

    [Fact]
    public void CreateHashtable_pairs_its_values_and_refuses_an_odd_count()
    {
        // The capture has to be open before the call with an odd count, because that call reports
        // through the log and returns null. A repeated key is different: it throws.
        using var log = new LogCapture();
        Assert.Equal(new Dictionary<object, object?> { ["a"] = 1, ["b"] = 2 }, SceneHelper.CreateHashtable("a", 1, "b", 2));
        Assert.Null(SceneHelper.CreateHashtable("a", 1, "b"));
        Assert.Contains("Hashtable Error: Hash requires an even number of arguments!", log.Errors);
        Assert.Throws<ArgumentException>(() => SceneHelper.CreateHashtable("a", 1, "a", 2));
    }

    [Fact]
    public void FindTheChild_tries_each_level_before_descending()
    {
        // Both objects named target lie at the same depth, under different children of the root,
        // and the one under the first child must win. Only that one has mid and deep below it, so
        // the path searches also show which branch was taken.
        var root = new SceneObject("root");
        var first = new SceneObject("first", root.Transform);
        var second = new SceneObject("second", root.Transform);
        var early = new SceneObject("target", first.Transform);
        new SceneObject("target", second.Transform);
        new SceneObject("deep", new SceneObject("mid", early.Transform).Transform);

        Assert.Same(early.Transform, SceneHelper.FindTheChild(root, "target"));
        Assert.Equal("deep", SceneHelper.FindTheChild(root, "target/mid/deep")!.SceneObject.Name);
        // A path need not start at a direct child of the root: mid is found three levels down and
        // deep is resolved from there.
        Assert.Equal("deep", SceneHelper.FindTheChild(root, "mid/deep")!.SceneObject.Name);
        Assert.Null(SceneHelper.FindTheChild(root, "nothing"));
        Assert.Null(SceneHelper.FindTheChild(null, "target"));
    }

    [Fact]
    public void Children_are_reparented_layered_and_switched()
    {
        using var loop = new FrameLoop();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        // Position and scale start away from their defaults, so that the reset done by
        // AddChildToParent can be seen.
        child.Transform.LocalPosition = new Vector3(5, 5, 5);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        new SceneObject("g", child.Transform);
        SceneHelper.AddChildToParent(parent.Transform, child.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);

        // The layer is set on the given object itself and on its descendants, down to the
        // grandchild checked here.
        SceneHelper.SetLayer(parent.Transform, 7);
        Assert.Equal(7, child.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(7, parent.Layer);

        SceneHelper.SetChildrenActive(parent.Transform, false);
        Assert.False(child.ActiveSelf);
        // The child counts as destroyed as soon as the call returns; no frame is run in between.
        SceneHelper.ClearChildren(parent.Transform);
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// The 300 by 200 row shows that width and height are scaled separately, and the empty row that
    /// an empty text still gives a code.
    /// </summary>
    [Theory]
    [InlineData("https://example.invalid/invite?code=42", 256, 256)]
    [InlineData("你好，鱼", 300, 200)]
    [InlineData("", 64, 64)]
    public void A_QR_code_texture_reads_back_as_the_encoders_modules(string text, int width, int height)
    {
        var texture = SceneHelper.GetQRCode(text, width, height);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // The pixels must already be applied when the helper returns.
        Assert.False(texture.HasPendingChanges);

        using var generator = new QRCodeGenerator();
        // The error correction level and the UTF-8 setting must match those of the helper, or the
        // same text would give other modules.
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.L, forceUtf8: true);
        var matrix = data.ModuleMatrix;
        // The encoder has a margin of four on each side and the texture one, so three are skipped
        // at each edge. A 21-module code comes as a matrix of 29, count is 23, and texture module
        // 0 is matrix index 3.
        var count = matrix.Count - 6; // the encoder's four-module margin, less our one
        for (var row = 0; row < count; row++)
        {
            for (var column = 0; column < count; column++)
            {
                // Sample the centre of each module; texture rows run bottom-up.
                var x = (int)((column + 0.5) * width / count);
                // With a height of 64 and a count of 23, row 0 has its centre at 1.39, cut to 1,
                // and is read at y = 62.
                var y = height - 1 - (int)((row + 0.5) * height / count);
                var dark = texture.GetPixel(x, y).R == 0;
                Assert.True(matrix[row + 3][column + 3] == dark, $"module {row},{column}");
            }
        }

        Assert.Equal(255, texture.GetPixel(0, 0).R); // the margin is light
    }

    [Fact]
    public void Value_tweens_report_every_step_and_land_on_the_end()
    {
        // The driver is shared by the whole process, so a private one is put in and driven by
        // hand, and the old one comes back even if an assertion fails.
        var previous = Tweens.Driver;
        var driver = new TweenDriver();
        Tweens.Driver = driver;
        try
        {
            var floats = new List<float>();
            var longs = new List<long>();
            SceneHelper.TweenToFloat(0f, 1f, 1f, floats.Add);
            SceneHelper.TweenToLong(0, 10, 1f, longs.Add);
            // Three steps of 0.3 reach 0.9, short of the duration of 1. The fourth would reach 1.2
            // and must report exactly the end value.
            for (var i = 0; i < 3; i++)
            {
                driver.Update(0.3f, 0.3f);
            }

            Assert.Equal([0.3f, 0.6f], floats.Take(2).Select(f => MathF.Round(f, 4)));
            driver.Update(0.3f, 0.3f);
            Assert.Equal(1f, floats[^1]);
            Assert.Equal(10L, longs[^1]);
            // No value is reported twice, which also means the end value comes only once.
            Assert.Equal(floats.Distinct().Count(), floats.Count);
        }
        finally
        {
            Tweens.Driver = previous;
        }
    }

    [Fact]
    public void Android_calls_pass_the_activity_first_and_at_most_ten_arguments()
    {
        var previous = AndroidBridge.Activity;
        var activity = new RecordingActivity();
        AndroidBridge.Activity = activity;
        try
        {
            SceneHelper.InvokeAndroidMethod("Ping");
            // Eleven arguments are too many. The call is dropped altogether, not shortened, so it
            // is absent from the recorded calls, and the form with a result returns the default,
            // 0.
            SceneHelper.InvokeAndroidMethod("Many", [.. Enumerable.Range(0, 11).Cast<object?>()]);
            Assert.Equal(7, SceneHelper.InvokeAndroidMethod<int>("Seven", "x"));
            Assert.Equal(0, SceneHelper.InvokeAndroidMethod<int>("Many", [.. Enumerable.Range(0, 11).Cast<object?>()]));

            Assert.Equal(["Ping", "Seven"], activity.Calls.Select(c => c.Method));
            Assert.Equal([activity.Instance], activity.Calls[0].Arguments);
            Assert.Equal([activity.Instance, "x"], activity.Calls[1].Arguments);
        }
        finally
        {
            AndroidBridge.Activity = previous;
        }
    }

    [Fact]
    public void AllocHelper_makes_values_and_finds_only_types_scripts_can_reach()
    {
        // Init hands over the registry that lists Counter, so it comes before the look-ups of that
        // type below.
        AllocHelper.Init(new TypeRegistry([typeof(Counter)]));
        Assert.Equal(new Vector3(1, 2, 0), AllocHelper.CreateVector3(1, 2));
        Assert.Equal(new Vector4(1, 0, 0, 0), AllocHelper.CreateVector4(1));
        // Three components give an opaque colour, but no components at all give alpha 0 as well.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), AllocHelper.CreateColor(0.1f, 0.2f, 0.3f));
        Assert.Equal(new Color(0, 0, 0, 0), AllocHelper.CreateColor());

        Assert.Same(typeof(Counter), AllocHelper.GetType("Shoal.Host.Tests.Lua.Counter"));
        Assert.Same(typeof(AllocHelper), AllocHelper.GetType("BasicLib.AllocHelper"));
        Assert.Same(typeof(SceneObject), AllocHelper.GetType("Shoal.Engine.SceneObject"));
        Assert.Null(AllocHelper.GetType("System.IO.File"));
        // A type scripts cannot reach gives null here too, not an exception.
        Assert.Null(AllocHelper.CreateVar("System.Diagnostics.Process"));
        Assert.IsType<Counter>(AllocHelper.CreateVar("Shoal.Host.Tests.Lua.Counter"));

        Assert.IsType<List<int>>(AllocHelper.CreateList(typeof(int), 4));
        Assert.Equal(3, ((Array)AllocHelper.CreateArray(typeof(string), 3)).Length);
        Assert.Equal(5, AllocHelper.CreateArray2D<int>(5, 2).GetLength(0));
        // Create2DArray makes an array of arrays whose rows are still null, unlike the rectangular
        // array of CreateArray2D.
        Assert.All(AllocHelper.Create2DArray<int>(3), Assert.Null);
        Assert.Equal([1, 2], AllocHelper.CreateList<int>([1, 2]));
    }

    [Fact]
    public void PlaySkeleton_starts_over_on_track_0_and_a_callback_clears_the_tracks_at_the_first_end()
    {
        // On the sandbox's canvas with an atlas, so that the frames between the steps draw the
        // skeleton (and CI's second run checks those draw lists).
        using var ui = new UI.UISandbox();
        var rig = Shoal.Engine.Skeletons.SkeletonRigReader.Read(System.Text.Encoding.UTF8.GetBytes(GameHelperTests.SkeletonJson), "fish.skel.json");
        rig.Atlas = new Texture2D(8, 4, "fish");
        var obj = new SceneObject("fish", ui.UIParent, rectTransform: true);
        var skeleton = obj.AddComponent<Shoal.Engine.Skeletons.UISkeleton>();
        skeleton.Rig = rig;
        ui.Frame();

        SceneHelper.PlaySkeletonAnim(obj, "wave", true);
        Assert.Equal("wave", skeleton.StartingAnimation);
        Assert.Equal("wave", skeleton.Player!.CurrentAnimation(0));
        ui.Frame();

        var called = 0;
        SceneHelper.PlaySkeleton(obj, "wave", false, () => called++);
        // The player is stepped by hand. After 0.5 the callback has not run; the next 0.6 takes it
        // past the end, where it runs once and leaves track 0 empty.
        skeleton.Player!.Update(0.5f);
        Assert.Equal(0, called);
        ui.Frame();
        skeleton.Player.Update(0.6f);
        Assert.Equal(1, called);
        Assert.Null(skeleton.Player.CurrentAnimation(0));
        ui.Frame();
        SceneHelper.PlaySkeleton(new SceneObject("plain"), "wave"); // neither kind of skeleton: nothing
    }

    /// <summary>
    /// Stands in for the Android activity: it records each call and answers 7 to Seven and null to
    /// other names.
    /// </summary>
    private sealed class RecordingActivity : IAndroidActivity
    {
        /// <summary>
        /// A bare object is equal only to itself, so finding it among the arguments proves that
        /// this very activity was passed.
        /// </summary>
        public object Instance { get; } = new();

        public List<(string Method, object?[] Arguments)> Calls { get; } = [];

        public object? CallStatic(string className, string methodName, object?[] arguments)
        {
            Assert.Equal(AndroidBridge.ActivityClassName, className);
            Calls.Add((methodName, arguments));
            return methodName == "Seven" ? 7 : null;
        }
    }
}
