/*
 * Checks how DrawBatchPlan reorders a draw list so that commands of equal state share a batch
 * while overlapping commands keep their order. Plan turns short Cmd records into a DrawList and
 * one BatchKey per command, then returns the drawing order and the number of batches. A table
 * covers the single rules, one test covers the search limit, and random scenes are checked against
 * an overlap test written out here. Textures are plain numbers in the keys, so no window is
 * opened.
 */
using System.Numerics;
using Shoal.Desktop.Rendering;
using Shoal.Engine;
using Shoal.Engine.Rendering;

namespace Shoal.Desktop.Tests.Rendering;

public class DrawBatchPlanTests
{
    // One command of a case: its box (x, y, width, height), its texture, and its state besides.
    public sealed record Cmd(float X, float Y, float W, float H, uint Texture, string? Program = null, Rect? Clip = null, byte Alpha = 255, DrawKind Kind = DrawKind.Quads, bool Invisible = false);

    /// <summary>
    /// The two clips differ only in width, so a key that compared merely whether a clip is present
    /// would wrongly join them.
    /// </summary>
    private static readonly Rect ClipA = new(0, 0, 100, 100);
    private static readonly Rect ClipB = new(0, 0, 50, 100);

    /// <summary>
    /// Index i means the same command in the list, in the keys and in the returned order. Commands
    /// that draw nothing are missing from the order, which can therefore be shorter than the input.
    /// </summary>
    private static (int[] Order, int Batches) Plan(IReadOnlyList<Cmd> commands)
    {
        var list = new DrawList();
        var keys = new BatchKey[commands.Count];
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            list.BeginCommand(c.Kind, null, null, null, c.Clip ?? default, c.Clip.HasValue, null);
            // Alpha travels in the vertices and Invisible in the key below, so the cases reach the
            // two ways of drawing nothing separately.
            var color = new Color32(255, 255, 255, c.Alpha);
            list.AddVertex(new DrawVertex(new Vector2(c.X, c.Y), default, color));
            list.AddVertex(new DrawVertex(new Vector2(c.X, c.Y + c.H), default, color));
            list.AddVertex(new DrawVertex(new Vector2(c.X + c.W, c.Y + c.H), default, color));
            list.AddVertex(new DrawVertex(new Vector2(c.X + c.W, c.Y), default, color));
            list.EndCommand();
            // The list itself gets a null texture and material, so only this key tells the plan
            // which commands share their state.
            keys[i] = new BatchKey(c.Kind, c.Texture, c.Program, c.Clip.HasValue, c.Clip ?? default, c.Invisible);
        }

        var plan = new DrawBatchPlan();
        plan.Build(list, keys);
        return (plan.Order.ToArray(), plan.Batches);
    }

    /// <summary>
    /// Each row holds the reason, the commands, the expected order of their indices and the
    /// expected batch count. In the first row command 2 (x 40 to 50) is clear of command 1 (x 20 to
    /// 30), so it moves up to command 0: order 0, 2, 1 in 2 batches. In the second it spans 25 to
    /// 35, meets command 1 and has to stay, which makes 3.
    /// </summary>
    public static TheoryData<string, Cmd[], int[], int> Cases => new()
    {
        { "apart, one texture's quads come together", [new(0, 0, 10, 10, 1), new(20, 0, 10, 10, 2), new(40, 0, 10, 10, 1)], [0, 2, 1], 2 },
        { "a quad over the one between stays after it", [new(0, 0, 10, 10, 1), new(20, 0, 10, 10, 2), new(25, 5, 10, 10, 1)], [0, 1, 2], 3 },
        { "a quad over its own batch only joins it", [new(0, 0, 10, 10, 1), new(20, 0, 10, 10, 2), new(5, 5, 10, 10, 1)], [0, 2, 1], 2 },
        { "touching edges count as overlapping", [new(0, 0, 10, 10, 1), new(20, 0, 10, 10, 2), new(30, 0, 10, 10, 1)], [0, 1, 2], 3 },
        { "a batch far back is reached over several apart", [new(0, 0, 5, 5, 1), new(10, 0, 5, 5, 2), new(20, 0, 5, 5, 3), new(30, 0, 5, 5, 1), new(40, 0, 5, 5, 2)], [0, 3, 1, 4, 2], 3 },
        { "an overlap stops the search before a match further back", [new(0, 0, 5, 5, 1), new(10, 0, 5, 5, 2), new(20, 0, 5, 5, 3), new(22, 2, 5, 5, 2)], [0, 1, 2, 3], 4 },
        { "another clip splits", [new(0, 0, 10, 10, 1, Clip: ClipA), new(20, 0, 10, 10, 2), new(40, 0, 10, 10, 1, Clip: ClipB)], [0, 1, 2], 3 },
        { "the same clip joins", [new(0, 0, 10, 10, 1, Clip: ClipA), new(20, 0, 10, 10, 2), new(40, 0, 10, 10, 1, Clip: ClipA)], [0, 2, 1], 2 },
        { "a clip against none splits", [new(0, 0, 10, 10, 1, Clip: ClipA), new(40, 0, 10, 10, 1)], [0, 1], 2 },
        { "another program splits", [new(0, 0, 10, 10, 1), new(20, 0, 10, 10, 2), new(40, 0, 10, 10, 1, Program: "Custom/UI-Gray")], [0, 1, 2], 3 },
        { "a mesh does not join quads of its texture", [new(0, 0, 10, 10, 1), new(20, 0, 10, 10, 2), new(40, 0, 10, 10, 1, Kind: DrawKind.Mesh)], [0, 1, 2], 3 },
        { "nothing moves over a glyph run", [new(0, 0, 10, 10, 1), new(200, 200, 10, 10, 9, Kind: DrawKind.GlyphRun), new(40, 0, 10, 10, 1)], [0, 1, 2], 3 },
        { "fully transparent vertices draw nothing", [new(0, 0, 10, 10, 1), new(0, 0, 100, 100, 2, Alpha: 0), new(40, 0, 10, 10, 1)], [0, 2], 1 },
        { "a tint without opacity draws nothing", [new(0, 0, 10, 10, 1), new(0, 0, 100, 100, 2, Invisible: true), new(5, 5, 10, 10, 3)], [0, 2], 2 },
        { "a faint quad still counts", [new(0, 0, 10, 10, 1), new(0, 0, 100, 100, 2, Alpha: 1), new(40, 0, 10, 10, 1)], [0, 1, 2], 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_of_one_state_come_together_where_the_painters_order_allows(string why, Cmd[] commands, int[] order, int batches)
    {
        var plan = Plan(commands);
        Assert.True(order.SequenceEqual(plan.Order), $"{why}: drawn as {string.Join(",", plan.Order)}");
        Assert.Equal(batches, plan.Batches);
    }

    [Fact]
    public void A_batch_further_back_than_the_look_back_is_not_searched()
    {
        // One texture, then LookBack others apart from everything, then the first texture again.
        var commands = new List<Cmd> { new(0, 0, 5, 5, 1) };
        // Each box is 5 wide at steps of 10 and has a texture of its own, so none of them join or
        // touch. The last command lies at y 100, clear of them all, so only the distance in
        // batches can keep it from joining the first.
        for (var i = 0; i < DrawBatchPlan.LookBack; i++)
        {
            commands.Add(new(10 + i * 10, 0, 5, 5, (uint)(100 + i)));
        }

        commands.Add(new(0, 100, 5, 5, 1));
        var plan = Plan(commands);
        Assert.Equal(Enumerable.Range(0, commands.Count), plan.Order);
        Assert.Equal(commands.Count, plan.Batches);
    }

    [Fact]
    public void In_random_scenes_every_overlapping_pair_keeps_its_order_and_nothing_is_lost()
    {
        // The fixed seed gives the same scenes on every run, so the scene number in a failure
        // message can be found again.
        var random = new System.Random(29);
        for (var scene = 0; scene < 200; scene++)
        {
            var commands = new Cmd[random.Next(1, 120)];
            for (var i = 0; i < commands.Length; i++)
            {
                var kind = random.Next(12) == 0 ? DrawKind.GlyphRun : DrawKind.Quads;
                var clip = random.Next(6) switch { 0 => ClipA, 1 => ClipB, _ => (Rect?)null };
                // With only four textures, many commands can join. Alpha stays 255 and Invisible
                // false, so no command may be dropped, which the check for a full permutation
                // below relies on.
                commands[i] = new Cmd(random.Next(0, 400), random.Next(0, 300), random.Next(1, 80), random.Next(1, 80), (uint)random.Next(1, 5), Clip: clip, Kind: kind);
            }

            var (order, _) = Plan(commands);
            // Sorted, the order must be 0 to n - 1: a lost index or one drawn twice would show
            // here.
            Assert.Equal(Enumerable.Range(0, commands.Length), order.Order());
            // Inverts the order: position[c] is the place at which command c is drawn. The order
            // 0, 3, 1, 4, 2 gives the positions 0, 2, 4, 1, 3.
            var position = new int[commands.Length];
            for (var p = 0; p < order.Length; p++)
            {
                position[order[p]] = p;
            }

            for (var i = 0; i < commands.Length; i++)
            {
                for (var j = i + 1; j < commands.Length; j++)
                {
                    var (a, b) = (commands[i], commands[j]);
                    // The comparisons include equality, because touching edges count as meeting,
                    // as in the table. A glyph run meets everything, wherever its box lies, and
                    // clips are ignored.
                    var meet = a.Kind == DrawKind.GlyphRun || b.Kind == DrawKind.GlyphRun
                        || (a.X <= b.X + b.W && b.X <= a.X + a.W && a.Y <= b.Y + b.H && b.Y <= a.Y + a.H);
                    Assert.True(!meet || position[i] < position[j], $"scene {scene}: {i} and {j} meet but {j} is drawn first");
                }
            }
        }
    }
}
