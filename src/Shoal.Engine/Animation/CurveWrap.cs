namespace Shoal.Engine;

/// <summary>What a curve or a clip does outside the time its keys cover.</summary>
public enum CurveWrap
{
    /// <summary>Holds the first key's value before and the last key's after.</summary>
    Clamp = 0,

    /// <summary>Starts again from the first key.</summary>
    Loop = 1,

    /// <summary>Runs back and forth between the first and the last key.</summary>
    PingPong = 2,
}
