using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// A wheel of <see cref="SectorCount"/> equal sectors that spins to a result chosen by the caller
/// (the server): <see cref="Spin"/> turns it clockwise <see cref="Turns"/> whole turns and on to the
/// result, slowing down (ease-out) over <see cref="Duration"/> seconds, and ends with the result's
/// sector under the pointer. Sector i's centre lies i sectors clockwise from the pointer at
/// rotation 0 (sector 0 is under the pointer at first), offset by <see cref="PointerAngle"/>.
/// </summary>
public sealed class SpinWheel : ScriptComponent
{
    private float _start;
    private float _end;
    private double _elapsed;
    private int _result = -1;

    /// <summary>Number of sectors (at least 1).</summary>
    public int SectorCount { get; set; } = 8;

    /// <summary>Whole turns before settling on the result.</summary>
    public int Turns { get; set; } = 5;

    /// <summary>Seconds of a spin (above 0).</summary>
    public float Duration { get; set; } = 4f;

    /// <summary>Degrees counter-clockwise from the top at which the pointer stands (0: at the top).</summary>
    public float PointerAngle { get; set; }

    /// <summary>Runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Called once when a spin ends, with its result.</summary>
    [TemplateIgnore]
    public Action<int>? OnSpinEnd { get; set; }

    /// <summary>True while spinning.</summary>
    public bool IsSpinning { get; private set; }

    /// <summary>The result of the last spin started (-1 before any).</summary>
    public int Result => _result;

    /// <summary>The wheel's rotation about Z, in degrees, with <paramref name="sector"/> under the pointer (0 to 360).</summary>
    public float RestAngle(int sector) => Mod((sector * (360f / SectorCount)) + PointerAngle, 360f);

    /// <summary>Spins to <paramref name="sector"/> (0 to <see cref="SectorCount"/> - 1).</summary>
    public void Spin(int sector)
    {
        if (SectorCount < 1)
        {
            throw new InvalidOperationException($"The wheel \"{Name}\" needs at least one sector, not {SectorCount}.");
        }

        if (sector < 0 || sector >= SectorCount)
        {
            throw new ArgumentOutOfRangeException(nameof(sector), sector, $"The wheel \"{Name}\" has sectors 0 to {SectorCount - 1}.");
        }

        if (Duration <= 0f)
        {
            throw new InvalidOperationException($"The spin of \"{Name}\" needs a duration above 0, not {Duration}.");
        }

        _start = Transform.LocalEulerAngles.Z;
        // Clockwise is a falling angle: whole turns, then on to the rest angle.
        var onTo = Mod(_start - RestAngle(sector), 360f);
        _end = _start - (Math.Max(Turns, 0) * 360f) - onTo;
        _elapsed = 0;
        _result = sector;
        IsSpinning = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsSpinning)
        {
            return;
        }

        _elapsed += IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var t = (float)Math.Min(_elapsed / Duration, 1.0);
        var eased = 1f - ((1f - t) * (1f - t) * (1f - t));
        SetAngle(_start + ((_end - _start) * eased));
        if (t >= 1f)
        {
            IsSpinning = false;
            SetAngle(RestAngle(_result));
            OnSpinEnd?.Invoke(_result);
        }
    }

    private static float Mod(float value, float by) => ((value % by) + by) % by;

    private void SetAngle(float degrees) => Transform.LocalEulerAngles = new Vector3(0, 0, Mod(degrees, 360f));
}
