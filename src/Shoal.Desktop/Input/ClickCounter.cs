using System.Numerics;

namespace Shoal.Desktop.Input;

/// <summary>
/// Counts consecutive clicks: a press soon after the previous one and close to it continues the
/// series (2 for a double click, 3 for a triple...), anything else starts a new series at 1.
/// </summary>
public sealed class ClickCounter
{
    /// <summary>The longest pause between two presses of one series, in seconds.</summary>
    public const double MaxInterval = 0.35;

    /// <summary>The farthest two presses of one series may lie apart, in pixels.</summary>
    public const float MaxDistance = 6f;

    private double _lastTime = double.NegativeInfinity;
    private Vector2 _lastPosition;
    private int _count;

    /// <summary>Registers a press at <paramref name="position"/> and <paramref name="seconds"/>; returns its place in the series.</summary>
    public int Press(Vector2 position, double seconds)
    {
        var continues = seconds - _lastTime <= MaxInterval && Vector2.Distance(position, _lastPosition) <= MaxDistance;
        _count = continues ? _count + 1 : 1;
        _lastTime = seconds;
        _lastPosition = position;
        return _count;
    }
}
