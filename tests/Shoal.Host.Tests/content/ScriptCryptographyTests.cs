
/*
 * Checks the byte cipher of ScriptCryptography and the reading of its 16-bit keys. Each byte is
 * combined with the key's high byte, and the key then advances by the cipher byte, so both
 * directions pass through the same keys when they start from the same one. The tests use plain
 * values and share no state.
 */
namespace Shoal.Host.Tests.Content;

[Shoal.Testing.ParallelTestClass("plain values: the cipher of script packages")]
public class ScriptCryptographyTests
{
    [Fact]
    public void An_empty_input_gives_an_empty_output_both_ways()
    {
        Assert.Empty(ScriptCryptography.DecryptBytes([], ScriptCryptography.DefaultScriptPackageKey));
        Assert.Empty(ScriptCryptography.EncryptBytes([], ScriptCryptography.DefaultScriptPackageKey));
    }

    [Fact]
    public void The_key_advances_with_the_cipher_byte()
    {
        // 0x00 ^ 0x12 = 0x12; key = (0x1234 + 0x12) * 40503 + 7919 mod 65536 = 0x3FF9; 0xFF ^ 0x3F = 0xC0.
        byte[] plain = [0x00, 0xFF];
        byte[] cipher = [0x12, 0xC0];
        Assert.Equal(cipher, ScriptCryptography.EncryptBytes(plain, 0x1234));
        Assert.Equal(plain, ScriptCryptography.DecryptBytes(cipher, 0x1234));
    }

    [Theory]
    [InlineData((ushort)0)]
    [InlineData((ushort)0x5A17)]
    [InlineData((ushort)0xFFFF)]
    public void Decryption_inverts_encryption_and_keeps_the_length(ushort key)
    {
        var plain = new byte[4099];
        new Random(key).NextBytes(plain);
        var cipher = ScriptCryptography.EncryptBytes(plain, key);
        Assert.Equal(plain.Length, cipher.Length);
        Assert.NotEqual(plain, cipher);
        Assert.Equal(plain, ScriptCryptography.DecryptBytes(cipher, key));
    }

    [Fact]
    public void A_wrong_key_does_not_give_the_plain_text_back()
    {
        var plain = "return { answer = 42 }"u8.ToArray();
        var cipher = ScriptCryptography.EncryptBytes(plain, 0x5A17);
        // Both keys have the high byte 0x5A, so the first byte still decrypts correctly. After it
        // the keys lie 40503 apart modulo 65536, and the second byte comes out wrong.
        Assert.NotEqual(plain, ScriptCryptography.DecryptBytes(cipher, 0x5A18));
    }

    [Theory]
    [InlineData("23063", true, (ushort)23063)]
    [InlineData("0x5A17", true, (ushort)0x5A17)]
    [InlineData(" 0X5a17 ", true, (ushort)0x5A17)]
    [InlineData("65535", true, (ushort)65535)]
    [InlineData("65536", false, (ushort)0)]
    [InlineData("-1", false, (ushort)0)]
    [InlineData("0x", false, (ushort)0)]
    [InlineData("key", false, (ushort)0)]
    [InlineData("", false, (ushort)0)]
    public void Keys_are_read_as_decimal_or_hexadecimal_16_bit_numbers(string text, bool ok, ushort expected)
    {
        Assert.Equal(ok, ScriptCryptography.TryParseKey(text, out var key));
        // A refused text leaves the key at 0, so callers must look at the result and not at the
        // key, since 0 is also a usable key.
        Assert.Equal(expected, key);
    }
}
