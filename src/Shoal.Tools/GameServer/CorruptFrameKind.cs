namespace Shoal.Tools.GameServer;

/// <summary>Shapes of the corrupt frame the server can inject to test a client's stream checks.</summary>
public enum CorruptFrameKind
{
    /// <summary>A length field of 0 followed by one byte.</summary>
    ZeroLength,

    /// <summary>A length field far above any maximum frame size (2 GiB − 1).</summary>
    Oversize,

    /// <summary>A negative length field.</summary>
    Negative,

    /// <summary>A length of 3: shorter than the length field itself.</summary>
    TooShort,
}
