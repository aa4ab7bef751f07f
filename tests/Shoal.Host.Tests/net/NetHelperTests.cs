/*
 * Checks the two wire encodings of NetHelper as plain functions, with no clock, socket or log
 * involved. CA3Encode must give a fixed text that CA3Decode undoes with the same key.
 * SafeWriteString must write a 16-bit length and the UTF-8 bytes, or a zero length alone.
 */
using System.Text;
using Shoal.Host.Net;

namespace Shoal.Host.Tests.Net;

[Shoal.Testing.ParallelTestClass("plain values: the wire encodings")]
public class NetHelperTests
{
    // Fixed outputs of the generator constants: a change of the constants breaks every CA3 text
    // already exchanged with the scripts, so it must show up here.
    [Theory]
    [InlineData("hi", 0x01020304, "a10DyQur")]
    [InlineData("", 0, "O7qthA==")]
    [InlineData("鱼", -5, "gZK7UHfwtA==")]
    public void Encoding_gives_the_fixed_text_and_decodes_back(string text, int key, string encoded)
    {
        Assert.Equal(encoded, NetHelper.CA3Encode(text, key));
        Assert.Equal(text, NetHelper.CA3Decode(encoded, key));
    }

    [Fact]
    public void The_empty_text_encodes_only_the_key_prefix()
    {
        // Four prefix bytes make eight base64 characters, padding included; the two bytes of "hi"
        // only fill that padding, so it is eight long as well.
        var encoded = NetHelper.CA3Encode(string.Empty, 77);
        Assert.Equal(8, encoded.Length);
        Assert.Equal(string.Empty, NetHelper.CA3Decode(encoded, 77));
    }

    [Theory]
    [InlineData(12345, 12346)]
    [InlineData(0x100, 0x200)] // same low byte, so the same key stream: only the prefix tells them apart
    public void Another_key_decodes_to_the_empty_text(int encodeKey, int decodeKey)
    {
        var encoded = NetHelper.CA3Encode("金币 1000", encodeKey);
        // A wrong key gives no exception, so a caller cannot tell it from an encoded empty text.
        Assert.Equal(string.Empty, NetHelper.CA3Decode(encoded, decodeKey));
    }

    [Fact]
    public void Text_that_is_not_base64_fails()
    {
        Assert.Throws<FormatException>(() => NetHelper.CA3Decode("not*base64", 1));
    }

    [Theory]
    [InlineData("0123456789", 10, "0000")]
    [InlineData("012345678", 10, "0900303132333435363738")]
    [InlineData(null, 10, "0000")]
    [InlineData("鱼", 3, "0000")]
    [InlineData("鱼", 4, "0300E9B1BC")]
    public void Length_prefixed_strings_are_written_whole_or_not_at_all(string? text, int maxLength, string expectedHex)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // The limit is exclusive and counts bytes, not characters: nine digits pass under 10,
            // ten do not, and the three bytes of "鱼" need 4. The length goes out low byte first.
            NetHelper.SafeWriteString(writer, text, maxLength);
        }

        Assert.Equal(expectedHex, Convert.ToHexString(stream.ToArray()));
    }

    [Fact]
    public void A_text_too_long_for_the_16_bit_length_is_dropped_instead_of_cut()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream))
        {
            // The length field ends at 65,535, so 70,000 bytes are refused whatever the limit
            // allows.
            NetHelper.SafeWriteString(writer, new string('a', 70_000), int.MaxValue);
        }

        Assert.Equal([0, 0], stream.ToArray());
    }
}
