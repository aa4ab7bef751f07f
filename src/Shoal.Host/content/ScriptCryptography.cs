using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Content;

/// <summary>
/// The cipher of the script packages ("scripts.bytes"): an autokey stream cipher with a 16-bit
/// state and ciphertext feedback. Every byte is XORed with the high byte of the key, and the key
/// then advances with the cipher byte: key = (key + cipherByte) × C1 + C2, truncated to 16 bits.
/// The content build encrypts with <see cref="EncryptBytes"/> and the host decrypts with
/// <see cref="DecryptBytes"/>; both use the constants below, so they cannot drift apart.
/// The output always has the length of the input.
/// </summary>
public static class ScriptCryptography
{
    /// <summary>The key schedule's multiplier, a decimal unsigned 16-bit number (odd, so that the schedule does not collapse).</summary>
    public const string C1STR = "40503";

    /// <summary>The key schedule's addend, a decimal unsigned 16-bit number.</summary>
    public const string C2STR = "7919";

    /// <summary>The initial key of script packages when nothing else is configured (0x5A17).</summary>
    public const ushort DefaultScriptPackageKey = 0x5A17;

    /// <summary>
    /// The environment variable that sets the script-package key (a decimal or 0x-prefixed
    /// hexadecimal 16-bit number) for the host and the content build alike.
    /// </summary>
    public const string ScriptKeyEnvironmentVariable = "SHOAL_SCRIPT_KEY";

    /// <summary>
    /// The initial key used for script packages: set here, else <see cref="ScriptKeyEnvironmentVariable"/>,
    /// else <see cref="DefaultScriptPackageKey"/>. The content build must encrypt with the same key
    /// the host decrypts with.
    /// </summary>
    public static ushort ScriptPackageKey
    {
        get => S._scriptPackageKey ??= KeyFromEnvironment();
        set => S._scriptPackageKey = value;
    }

    /// <summary>Decrypts <paramref name="cipherBytes"/> that were encrypted with the initial key <paramref name="enDeKey"/>.</summary>
    public static byte[] DecryptBytes(byte[] cipherBytes, ushort enDeKey)
    {
        ArgumentNullException.ThrowIfNull(cipherBytes);
        var c1 = ushort.Parse(C1STR, NumberStyles.None, CultureInfo.InvariantCulture);
        var c2 = ushort.Parse(C2STR, NumberStyles.None, CultureInfo.InvariantCulture);
        var key = enDeKey;
        var output = new byte[cipherBytes.Length];
        for (var i = 0; i < cipherBytes.Length; i++)
        {
            var c = cipherBytes[i];
            output[i] = (byte)(c ^ (key >> 8));
            key = unchecked((ushort)((key + c) * c1 + c2));
        }

        return output;
    }

    /// <summary>Encrypts <paramref name="plainBytes"/> with the initial key <paramref name="enDeKey"/>; the inverse of <see cref="DecryptBytes"/>.</summary>
    public static byte[] EncryptBytes(byte[] plainBytes, ushort enDeKey)
    {
        ArgumentNullException.ThrowIfNull(plainBytes);
        var c1 = ushort.Parse(C1STR, NumberStyles.None, CultureInfo.InvariantCulture);
        var c2 = ushort.Parse(C2STR, NumberStyles.None, CultureInfo.InvariantCulture);
        var key = enDeKey;
        var output = new byte[plainBytes.Length];
        for (var i = 0; i < plainBytes.Length; i++)
        {
            var c = (byte)(plainBytes[i] ^ (key >> 8));
            output[i] = c;
            key = unchecked((ushort)((key + c) * c1 + c2));
        }

        return output;
    }

    /// <summary>
    /// Reads a script-package key written as a decimal number or as 0x-prefixed hexadecimal;
    /// false for anything that is not a 16-bit unsigned number.
    /// </summary>
    public static bool TryParseKey(string? text, out ushort key)
    {
        key = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        text = text.Trim();
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ushort.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out key)
            : ushort.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out key);
    }

    private static ushort KeyFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(ScriptKeyEnvironmentVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return DefaultScriptPackageKey;
        }

        if (TryParseKey(text, out var key))
        {
            return key;
        }

        // A mistyped key would make every script package unreadable; say so once and keep the default.
        Shoal.Engine.Log.Error($"[ScriptCryptography] {ScriptKeyEnvironmentVariable}=\"{text}\" is not a 16-bit number; the default key is used");
        return DefaultScriptPackageKey;
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="ScriptCryptography"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal ushort? _scriptPackageKey;
    }
}
