using System.Runtime.CompilerServices;
using Shoal.Engine.UI;

namespace Shoal.Engine.Rendering;

/// <summary>
/// Where a renderer finds its record of each thing drawn. The frame's renderer keeps its records
/// in the one slot each graphic and world renderer holds for it (no look-up on the way); a
/// renderer that builds from nothing (the checking one, see <see cref="FrameRenderer.Verify"/>)
/// keeps records of its own that share nothing with the kept ones.
/// </summary>
internal sealed class DrawRecords
{
    private readonly Dictionary<Graphic, GraphicRecord>? _graphics;
    private readonly Dictionary<Renderer, RendererRecord>? _renderers;

    private DrawRecords(bool own)
    {
        if (own)
        {
            _graphics = new Dictionary<Graphic, GraphicRecord>(ReferenceEqualityComparer.Instance);
            _renderers = new Dictionary<Renderer, RendererRecord>(ReferenceEqualityComparer.Instance);
        }
    }

    /// <summary>Records kept in the drawn components' slots, from frame to frame.</summary>
    public static DrawRecords Kept() => new(own: false);

    /// <summary>Records of their own, made afresh for each thing the first time it is asked for.</summary>
    public static DrawRecords Own() => new(own: true);

    /// <summary>The record of a graphic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public GraphicRecord Of(Graphic graphic)
    {
        if (_graphics is null)
        {
            return graphic._drawRecord ??= new GraphicRecord();
        }

        return OwnOf(graphic);
    }

    /// <summary>The record of a world renderer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public RendererRecord Of(Renderer renderer)
    {
        if (_renderers is null)
        {
            return renderer._drawRecord ??= new RendererRecord();
        }

        return OwnOf(renderer);
    }

    private GraphicRecord OwnOf(Graphic graphic)
    {
        if (!_graphics!.TryGetValue(graphic, out var record))
        {
            record = new GraphicRecord(fromNothing: true);
            _graphics.Add(graphic, record);
        }

        return record;
    }

    private RendererRecord OwnOf(Renderer renderer)
    {
        if (!_renderers!.TryGetValue(renderer, out var record))
        {
            record = new RendererRecord();
            _renderers.Add(renderer, record);
        }

        return record;
    }
}
