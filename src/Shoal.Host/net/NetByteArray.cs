namespace Shoal.Host.Net;

/// <summary>
/// One received frame in a pooled buffer. The buffer keeps its capacity (at least 1024 bytes)
/// and is reused for later frames, so steady traffic allocates nothing per frame.
/// </summary>
public sealed class NetByteArray
{
    /// <summary>Smallest capacity of a frame buffer.</summary>
    public const int MinCapacity = 1024;

    /// <summary>The frame bytes, length field included; only the first <see cref="EntityLength"/> are valid.</summary>
    public byte[]? Data;

    /// <summary>Number of valid bytes in <see cref="Data"/> (the whole frame); 0 when the entry is empty.</summary>
    public int EntityLength;

    /// <summary>Stores the first <paramref name="length"/> bytes of <paramref name="buffer"/>, growing the buffer when needed.</summary>
    public void AcceptData(byte[] buffer, int length)
    {
        if (Data is null || Data.Length < length)
        {
            Data = new byte[Math.Max(MinCapacity, length)];
        }

        Buffer.BlockCopy(buffer, 0, Data, 0, length);
        EntityLength = length;
    }
}
