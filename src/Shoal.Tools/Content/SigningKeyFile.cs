using System.Security.Cryptography;

namespace Shoal.Tools.Content;

/// <summary>
/// The private key a content build signs the settings document with: the operator's file when one
/// is given, otherwise the development key beside the output folder (<c>&lt;out dir&gt;-signing.key</c>,
/// with its public key in <c>&lt;out dir&gt;-signing.pub</c>), made on first use. Never inside the
/// output folder, which is served.
/// </summary>
public static class SigningKeyFile
{
    /// <summary>The development key's file for an output folder.</summary>
    public static string DevelopmentKeyPath(string outputFolder) => Path.GetFullPath(outputFolder).TrimEnd(Path.DirectorySeparatorChar) + "-signing.key";

    /// <summary>The public key file written beside a private key file (".key" becomes ".pub").</summary>
    public static string PublicKeyPath(string privateKeyPath) => Path.ChangeExtension(privateKeyPath, ".pub");

    /// <summary>
    /// Opens <paramref name="keyFile"/>, or the development key of <paramref name="outputFolder"/>
    /// (made when missing, with a public key file beside it); <paramref name="log"/> hears which key
    /// signs and where the public key for the host is. Fails with <see cref="CryptographicException"/>
    /// or <see cref="IOException"/> naming the file.
    /// </summary>
    public static ECDsa Open(string? keyFile, string outputFolder, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (keyFile is not null)
        {
            var key = Load(keyFile);
            log.WriteLine($"Signing the settings document with {keyFile}");
            return key;
        }

        var path = DevelopmentKeyPath(outputFolder);
        var publicPath = PublicKeyPath(path);
        if (File.Exists(path))
        {
            var key = Load(path);
            WritePublic(key, publicPath);
            log.WriteLine($"Signing the settings document with the development key {path}; hosts check it with {publicPath} (--content-key)");
            return key;
        }

        var made = ContentSigning.CreateKey();
        ContentSigning.SavePrivateKey(made, path);
        WritePublic(made, publicPath);
        log.WriteLine($"Made a development signing key: {path} (keep it private; give --key FILE to sign with your own). Hosts check it with {publicPath} (--content-key)");
        return made;
    }

    private static ECDsa Load(string path)
    {
        try
        {
            return ContentSigning.LoadPrivateKey(path);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new CryptographicException($"{path}: not a PEM private key of ECDSA ({e.Message})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: the signing key cannot be read ({e.Message})", e);
        }
    }

    private static void WritePublic(ECDsa key, string path)
    {
        var pem = ContentSigning.PublicKeyPem(key);
        if (!File.Exists(path) || File.ReadAllText(path) != pem)
        {
            File.WriteAllText(path, pem);
        }
    }
}
