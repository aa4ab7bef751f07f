using System.Buffers.Binary;
using System.Text;

namespace Shoal.Host.Net;

/// <summary>
/// Small network-side text utilities: the CA3 text encoding (a keyed, Base64-wrapped byte
/// scrambling that also tells whether a text was encoded with the same key) and the
/// length-prefixed string writer.
/// </summary>
public static class NetHelper
{
    /// <summary>
    /// Multiplier of the CA3 key-stream generator, k(i+1) = (k(i) × M + A) mod 256. Every piece
    /// of code that encodes or decodes CA3 text (the scripts' utilities included) must use this
    /// value and <see cref="CA3_ADDEND"/>. M ≡ 1 (mod 4) with an odd A gives the full period of 256.
    /// </summary>
    public const byte CA3_MULTIPLIER = 0x8D;

    /// <summary>Addend of the CA3 key-stream generator; see <see cref="CA3_MULTIPLIER"/>.</summary>
    public const byte CA3_ADDEND = 0x3B;

    /// <summary>
    /// Encodes a text: the four key bytes (little-endian) and the UTF-8 text, XORed with the key
    /// stream seeded by the key's low byte, as standard Base64 with padding.
    /// </summary>
    public static string CA3Encode(string originContent, int randumKey)
    {
        var text = Encoding.UTF8.GetBytes(originContent ?? string.Empty);
        var data = new byte[text.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(data, randumKey);
        text.CopyTo(data, 4);
        CA3KeyStream(data, randumKey);
        return Convert.ToBase64String(data);
    }

    /// <summary>
    /// Decodes a text made by <see cref="CA3Encode"/>; the empty text when it was encoded with
    /// another key or carries nothing. Text that is not Base64 fails with a <see cref="FormatException"/>.
    /// </summary>
    public static string CA3Decode(string encryptContent, int randumKey)
    {
        var data = Convert.FromBase64String(encryptContent ?? string.Empty);
        if (data.Length <= 4)
        {
            return string.Empty;
        }

        CA3KeyStream(data, randumKey);
        return BinaryPrimitives.ReadInt32LittleEndian(data) == randumKey
            ? Encoding.UTF8.GetString(data, 4, data.Length - 4)
            : string.Empty;
    }

    /// <summary>
    /// XORs <paramref name="data"/> in place with the CA3 key stream seeded by the low byte of
    /// <paramref name="randumKey"/>; the first byte already uses one step of the generator.
    /// </summary>
    public static void CA3KeyStream(Span<byte> data, int randumKey)
    {
        var k = (byte)randumKey;
        for (var i = 0; i < data.Length; i++)
        {
            k = unchecked((byte)(k * CA3_MULTIPLIER + CA3_ADDEND));
            data[i] ^= k;
        }
    }

    /// <summary>
    /// Writes a UTF-8 string with an unsigned 16-bit little-endian length in front. A text of
    /// <paramref name="maxLength"/> bytes or more (or too long for the 16-bit length) is dropped
    /// whole: only a zero length is written. A null text counts as empty.
    /// </summary>
    public static void SafeWriteString(BinaryWriter bw, string? content, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(bw);
        var bytes = Encoding.UTF8.GetBytes(content ?? string.Empty);
        if (bytes.Length >= maxLength || bytes.Length > ushort.MaxValue)
        {
            bw.Write((ushort)0);
            return;
        }

        bw.Write((ushort)bytes.Length);
        bw.Write(bytes);
    }
}
