/*
 * Checks Rc4Cipher against known key streams and for its use as an in-place cipher. The same call
 * encrypts and decrypts, because the key stream is combined with the data by exclusive or.
 */
using Shoal.Host.Net;

namespace Shoal.Host.Tests.Net;

[Shoal.Testing.ParallelTestClass("plain values: the cipher")]
public class Rc4CipherTests
{
    // Key-stream vectors of RFC 6229 (the cipher applied to zero bytes).
    [Theory]
    [InlineData("0102030405", 0, "b2396305f03dc027ccc3524a0a1118a8")]
    [InlineData("0102030405", 16, "6982944f18fc82d589c403a47a0d0919")]
    [InlineData("0102030405", 240, "28cb1132c96ce286421dcaadb8b69eae")]
    [InlineData("0102030405", 4080, "068326a2118416d21f9d04b2cd1ca050")]
    [InlineData("0102030405060708", 0, "97ab8a1bf0afb96132f2f67258da15a8")]
    [InlineData("0102030405060708", 1520, "1fe8986713f07c3d9ae1c163ff8cf9d3")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", 0, "9ac7cc9a609d1ef7b2932899cde41b97")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", 16, "5248c4959014126a6e8a84f11d1a9e1c")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", 4080, "ff38265c1642c1abe8d3c2fe5e572bf8")]
    public void Key_stream_matches_the_published_vectors(string keyHex, int offset, string expectedHex)
    {
        // Zero bytes come out as the key stream itself. The size fits the furthest vector exactly:
        // offset 4080 plus 16 bytes is 4096.
        var data = new byte[4096];
        Rc4Cipher.Apply(Convert.FromHexString(keyHex), data, 0, data.Length);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(data, offset, 16));
    }

    [Fact]
    public void Applying_twice_restores_the_bytes_and_only_the_given_range_changes()
    {
        var key = "Secret"u8.ToArray();
        var original = "xxAttack at dawnyy"u8.ToArray();
        // Apply changes the buffer it is given, so the original is kept apart for the comparisons.
        var buffer = (byte[])original.Clone();
        // The range covers "Attack at dawn", 14 bytes from index 2, and leaves out the two letters
        // at either end.
        Rc4Cipher.Apply(key, buffer, 2, 14);
        Assert.Equal("45A01F645FC35B383552544B9BF5", Convert.ToHexString(buffer, 2, 14));
        Assert.Equal(original[..2], buffer[..2]);
        Assert.Equal(original[16..], buffer[16..]);
        // Restoring works only if each call starts the key stream afresh from the key, with no
        // state left from the call before.
        Rc4Cipher.Apply(key, buffer, 2, 14);
        Assert.Equal(original, buffer);
    }

    [Fact]
    public void An_empty_key_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Rc4Cipher.Apply([], new byte[4], 0, 4));
    }
}
