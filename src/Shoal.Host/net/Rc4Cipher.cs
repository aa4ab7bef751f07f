namespace Shoal.Host.Net;

/// <summary>
/// The RC4 stream cipher with no discarded key-stream bytes. The state is set up afresh from the
/// key on every call, so each frame is encrypted on its own and a cached frame can be sent again
/// unchanged. The same call encrypts and decrypts.
/// </summary>
public static class Rc4Cipher
{
    /// <summary>XORs <paramref name="length"/> bytes of <paramref name="buffer"/> from <paramref name="index"/> with the key stream.</summary>
    public static void Apply(byte[] key, byte[] buffer, int index, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Apply(key, buffer.AsSpan(index, length));
    }

    /// <summary>XORs <paramref name="data"/> in place with the key stream of <paramref name="key"/>.</summary>
    public static void Apply(ReadOnlySpan<byte> key, Span<byte> data)
    {
        if (key.IsEmpty)
        {
            throw new ArgumentException("The RC4 key is empty.", nameof(key));
        }

        Span<byte> s = stackalloc byte[256];
        for (var n = 0; n < 256; n++)
        {
            s[n] = (byte)n;
        }

        var j = 0;
        for (var n = 0; n < 256; n++)
        {
            j = (j + s[n] + key[n % key.Length]) & 0xFF;
            (s[n], s[j]) = (s[j], s[n]);
        }

        int x = 0, y = 0;
        for (var n = 0; n < data.Length; n++)
        {
            x = (x + 1) & 0xFF;
            y = (y + s[x]) & 0xFF;
            (s[x], s[y]) = (s[y], s[x]);
            data[n] ^= s[(s[x] + s[y]) & 0xFF];
        }
    }
}
