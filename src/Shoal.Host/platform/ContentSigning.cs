using System.Formats.Asn1;
using System.Security.Cryptography;
using Shoal.Engine;

namespace Shoal.Host.Platform;

/// <summary>
/// The signature of the settings document. The content build signs the document's bytes with the
/// operator's private key (ECDSA over P-256 with SHA-256, the signature DER-encoded as openssl
/// writes it) into a detached file beside it, <c>android.txt.sig</c>; the host checks it with the
/// public key it is configured with (<see cref="TrustedKeyPem"/>) before it reads anything in the
/// document. The document names the MD5 of every package and manifest, and each manifest the MD5
/// of every file, so the one signature covers every byte the host runs. See
/// update/ModuleUpdate.md.
/// </summary>
public static class ContentSigning
{
    /// <summary>What follows the document's name in the signature file's name.</summary>
    public const string SignatureExtension = ".sig";

    /// <summary>
    /// The public key (PEM, "BEGIN PUBLIC KEY") that settings documents must be signed with; null
    /// when none is configured, and then no document passes unless <see cref="AllowUnsigned"/>.
    /// </summary>
    public static string? TrustedKeyPem
    {
        get => S.TrustedKeyPem;
        set => S.TrustedKeyPem = value;
    }

    /// <summary>
    /// True to accept a document that has no signature (or that cannot be checked for want of a
    /// key); it is then marked <see cref="AppSettings.IsUnsigned"/>. A signature that is there and
    /// does not match is refused all the same.
    /// </summary>
    public static bool AllowUnsigned
    {
        get => S.AllowUnsigned;
        set => S.AllowUnsigned = value;
    }

    /// <summary>A new signing key.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The detached signature of <paramref name="document"/> made with <paramref name="privateKey"/>.</summary>
    public static byte[] Sign(byte[] document, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(privateKey);
        return privateKey.SignData(document, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>The public key of <paramref name="key"/> in PEM ("BEGIN PUBLIC KEY").</summary>
    public static string PublicKeyPem(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>
    /// Reads a private key (PEM, PKCS#8 "BEGIN PRIVATE KEY" or "BEGIN EC PRIVATE KEY"); fails with
    /// <see cref="CryptographicException"/> or <see cref="ArgumentException"/> when the file holds none.
    /// </summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            _ = key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes <paramref name="key"/> as a PKCS#8 PEM file readable by its owner only.</summary>
    public static void SavePrivateKey(ECDsa key, string path)
    {
        ArgumentNullException.ThrowIfNull(key);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var file = new StreamWriter(new FileStream(path, options));
        file.Write(key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>How a document and its signature compare against a public key.</summary>
    public enum Check
    {
        /// <summary>The signature is the key's, over exactly these bytes.</summary>
        Valid,

        /// <summary>The signature file does not hold a DER-encoded ECDSA signature.</summary>
        Malformed,

        /// <summary>A well-formed signature, but not the key's over these bytes.</summary>
        Mismatch,
    }

    /// <summary>Checks <paramref name="signature"/> over <paramref name="document"/> with the public key <paramref name="publicKeyPem"/>.</summary>
    public static Check Verify(byte[] document, byte[] signature, string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(signature);
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        if (!IsDerSignature(signature))
        {
            return Check.Malformed;
        }

        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        try
        {
            return key.VerifyData(document, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence) ? Check.Valid : Check.Mismatch;
        }
        catch (CryptographicException)
        {
            return Check.Malformed;
        }
    }

    // SEQUENCE { INTEGER r, INTEGER s } and nothing after it.
    private static bool IsDerSignature(byte[] signature)
    {
        try
        {
            var reader = new AsnReader(signature, AsnEncodingRules.DER);
            var sequence = reader.ReadSequence();
            _ = sequence.ReadInteger();
            _ = sequence.ReadInteger();
            sequence.ThrowIfNotEmpty();
            reader.ThrowIfNotEmpty();
            return true;
        }
        catch (AsnContentException)
        {
            return false;
        }
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="ContentSigning"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal string? TrustedKeyPem;
        internal bool AllowUnsigned;
    }
}
