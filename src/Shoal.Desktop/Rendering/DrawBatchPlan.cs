using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Rendering;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// The order a frame's commands are drawn in, grouped so that commands of one draw state (kind,
/// texture, program, clip) become one draw call. The draw list's order is the painter's order;
/// a command may move back to join an earlier batch of its state only over batches its box does
/// not touch, so wherever two commands' pixels can meet, the earlier one is still drawn first and
/// every pixel comes out as the list's order would make it. Glyph runs stay where they are and
/// nothing moves over them: their glyphs may reach outside the run's layout box. A command that
/// would draw nothing (every vertex fully transparent) is left out. Needs no GL: the keys are
/// handed in.
/// </summary>
internal sealed class DrawBatchPlan
{
    /// <summary>How many batches back a command looks for one of its state; bounds the planning at a frame of many small batches.</summary>
    internal const int LookBack = 64;

    private Batch[] _batches = new Batch[64];
    private int[] _next = new int[256];
    private int[] _order = new int[256];
    private int _batchCount;
    private int _orderCount;

    /// <summary>The commands to draw, by index in the list, in the order to draw them.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, _orderCount);

    /// <summary>How many batches the plan has: draw calls, less any the backend must split for size.</summary>
    public int Batches => _batchCount;

    /// <summary>
    /// Plans <paramref name="list"/>'s commands; <paramref name="keys"/> holds each command's draw
    /// state (matching keys draw in one call; a glyph run's is not read).
    /// </summary>
    public void Build(DrawList list, ReadOnlySpan<BatchKey> keys)
    {
        var commands = list.Commands;
        _batchCount = 0;
        _orderCount = 0;
        if (_next.Length < commands.Length)
        {
            _next = new int[Math.Max(commands.Length, _next.Length * 2)];
            _order = new int[_next.Length];
        }

        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind == DrawKind.GlyphRun)
            {
                Add(i, BatchKey.Unmatched, Box.Everything);
                continue;
            }

            var vertices = list.VerticesOf(command);
            if (vertices.Length == 0)
            {
                continue;
            }

            var key = keys[i];
            if (key.Invisible || AllTransparent(vertices))
            {
                continue;
            }

            var box = Box.Of(vertices);
            var target = -1;
            var last = Math.Max(0, _batchCount - LookBack);
            for (var b = _batchCount - 1; b >= last; b--)
            {
                ref readonly var batch = ref _batches[b];
                if (batch.Key.Matches(key))
                {
                    target = b;
                    break;
                }

                if (batch.Box.Overlaps(box))
                {
                    break;
                }
            }

            if (target < 0)
            {
                Add(i, key, box);
            }
            else
            {
                ref var batch = ref _batches[target];
                _next[batch.Last] = i;
                _next[i] = -1;
                batch.Last = i;
                batch.Box = batch.Box.Union(box);
            }
        }

        foreach (ref readonly var batch in _batches.AsSpan(0, _batchCount))
        {
            for (var i = batch.First; i >= 0; i = _next[i])
            {
                _order[_orderCount++] = i;
            }
        }
    }

    private void Add(int command, BatchKey key, Box box)
    {
        if (_batchCount == _batches.Length)
        {
            Array.Resize(ref _batches, _batches.Length * 2);
        }

        _batches[_batchCount++] = new Batch { Key = key, Box = box, First = command, Last = command };
        _next[command] = -1;
    }

    private static bool AllTransparent(ReadOnlySpan<DrawVertex> vertices)
    {
        foreach (ref readonly var vertex in vertices)
        {
            if (vertex.Color.A != 0)
            {
                return false;
            }
        }

        return true;
    }

    private struct Batch
    {
        public BatchKey Key;
        public Box Box;
        public int First;
        public int Last;
    }

    // The screen box of a command's vertices, edges included: boxes that only touch count as
    // overlapping, so a pixel on a shared edge never changes hands.
    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public static Box Everything => new(new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));

        public static Box Of(ReadOnlySpan<DrawVertex> vertices)
        {
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            foreach (ref readonly var vertex in vertices)
            {
                // A vertex that is not a finite number gives no box to trust: the whole screen.
                if (!float.IsFinite(vertex.Position.X) || !float.IsFinite(vertex.Position.Y))
                {
                    return Everything;
                }

                min = Vector2.Min(min, vertex.Position);
                max = Vector2.Max(max, vertex.Position);
            }

            return new Box(min, max);
        }

        public bool Overlaps(in Box other) =>
            Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

        public Box Union(in Box other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
    }
}
