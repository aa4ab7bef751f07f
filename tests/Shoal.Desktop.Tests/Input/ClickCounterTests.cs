/*
 * Feeds ClickCounter series of presses and checks which ones count as repeated clicks.
 */
using System.Numerics;
using Shoal.Desktop.Input;

namespace Shoal.Desktop.Tests.Input;

public class ClickCounterTests
{
    /// <summary>
    /// A gap of 0.3 seconds continues a series and one of 0.5 starts again at 1, as does a jump of
    /// 20 pixels. Time runs from the previous press: the third press at 1.6 is 0.6 after the first
    /// but still counts 3.
    /// </summary>
    [Theory]
    // presses as (x, y, seconds); expected counts
    [InlineData(new[] { 10f, 10f, 1.0f }, new[] { 1 })]
    [InlineData(new[] { 10f, 10f, 1.0f, 11f, 12f, 1.2f }, new[] { 1, 2 })]
    [InlineData(new[] { 10f, 10f, 1.0f, 10f, 10f, 1.3f, 10f, 10f, 1.6f }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 10f, 10f, 1.0f, 10f, 10f, 1.5f }, new[] { 1, 1 })]
    [InlineData(new[] { 10f, 10f, 1.0f, 30f, 10f, 1.1f }, new[] { 1, 1 })]
    [InlineData(new[] { 10f, 10f, 1.0f, 10f, 10f, 1.2f, 10f, 10f, 2.0f, 10f, 10f, 2.1f }, new[] { 1, 2, 1, 2 })]
    public void Presses_close_in_time_and_place_make_a_series(float[] presses, int[] expected)
    {
        var counter = new ClickCounter();
        var counts = new List<int>();
        for (var i = 0; i < presses.Length; i += 3)
        {
            counts.Add(counter.Press(new Vector2(presses[i], presses[i + 1]), presses[i + 2]));
        }

        Assert.Equal(expected, counts);
    }
}
