/*
 * Checks how AppSettings.LoadAsync treats a settings document depending on the signature served
 * beside it. The constructor makes _key the trusted key and forbids unsigned documents; a test
 * then publishes a document and signature through Serve, loads, and reads the outcome from the
 * static AppSettings members. The openssl test skips the server and calls ContentSigning.Verify
 * directly.
 */
using System.Security.Cryptography;
using System.Text;
using Shoal.Testing;

namespace Shoal.Host.Tests.Update;

/// <summary>The settings document's detached signature, checked before anything in the document is read.</summary>
public sealed class SettingsSignatureTests : IDisposable
{
    private const string SettingsPath = "/res/appsettings/android.txt";
    /// <summary>
    /// Kept as bytes because the signature covers exact bytes. The array is shared by the tests, so
    /// one that alters it must work on a copy.
    /// </summary>
    private static readonly byte[] Document = Encoding.UTF8.GetBytes("""{ "HotUpdate": { "lobby": "AAAABBBBCCCCDDDDAAAABBBBCCCCDDDD" } }""");

    private readonly HostSandbox _host = new();
    private readonly ECDsa _key = ContentSigning.CreateKey();
    private readonly ECDsa _otherKey = ContentSigning.CreateKey();

    public SettingsSignatureTests()
    {
        // Both settings are static and some tests change them, so they are set again for each
        // test; xUnit creates a new instance per test case.
        ContentSigning.TrustedKeyPem = ContentSigning.PublicKeyPem(_key);
        ContentSigning.AllowUnsigned = false;
    }

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
        _host.Dispose();
    }

    private void Serve(byte[] document, byte[]? signature)
    {
        _host.Server.MapStatus(SettingsPath, 200, document);
        // A null signature is served as 404, which is how a missing signature looks to the loader,
        // as opposed to one that is present but wrong.
        _host.Server.MapStatus(SettingsPath + ".sig", signature is null ? 404 : 200, signature);
    }

    [Fact]
    public void A_document_signed_with_the_trusted_key_loads()
    {
        Serve(Document, ContentSigning.Sign(Document, _key));

        Assert.True(MainLoop.Await(AppSettings.LoadAsync()));
        Assert.False(AppSettings.IsUnsigned);
        // The document says "lobby" and the lookup "Lobby", so this also covers the difference in
        // case.
        Assert.Equal("AAAABBBBCCCCDDDDAAAABBBBCCCCDDDD", AppSettings.GetVersionMd5("Lobby"));
        Assert.Null(AppSettings.FailureKey);
    }

    /// <summary>
    /// The first value picks the case in the test's switch, the second is the expected FailureKey
    /// with its placeholder unfilled. A row without a matching case would serve a valid pair, and
    /// the test would fail because the load succeeds.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "a changed byte", "The settings document of {0} does not match its signature" },
        { "a replaced signature", "The settings document of {0} does not match its signature" },
        { "another key's signature", "The settings document of {0} does not match its signature" },
        { "a missing signature", "The settings document of {0} is not signed" },
        { "a signature that is not one", "The settings document of {0} has a malformed signature" },
        { "no key configured", "No key is configured to check the settings document of {0}" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_document_that_does_not_pass_is_refused_with_its_message_and_nothing_of_it_is_used(string what, string key)
    {
        var document = (byte[])Document.Clone();
        var signature = ContentSigning.Sign(Document, _key);
        switch (what)
        {
            case "a changed byte":
                // The document is 64 bytes long, so this is byte 32, the sixth character of the
                // hash: B (0x42) becomes C (0x43). The result is still well-formed JSON, so only
                // the signature can reveal the change.
                document[document.Length / 2] ^= 0x01;
                break;
            case "a replaced signature":
                // A genuine signature by the trusted key, but over other bytes.
                signature = ContentSigning.Sign(Encoding.UTF8.GetBytes("{}"), _key);
                break;
            case "another key's signature":
                signature = ContentSigning.Sign(Document, _otherKey);
                break;
            case "a missing signature":
                signature = null;
                break;
            case "a signature that is not one":
                signature = Encoding.ASCII.GetBytes("not a signature");
                break;
            case "no key configured":
                // Document and signature still belong together here; only the key to check them
                // with is absent.
                ContentSigning.TrustedKeyPem = null;
                break;
        }

        Serve(document, signature);
        // Listed before the load, so that a file or folder created by a refused document shows up
        // in the comparison below.
        var before = Directory.GetFileSystemEntries(_host.DataPath, "*", SearchOption.AllDirectories);

        Assert.False(MainLoop.Await(AppSettings.LoadAsync(), TimeSpan.FromSeconds(15)));

        Assert.Equal(key, AppSettings.FailureKey);
        // The first parameter fills {0} in the message: the address of the server that was asked.
        Assert.Equal(ServerDefaults.BaseUrl, AppSettings.FailureParams![0]);
        Assert.Null(AppSettings.JsonObject);
        Assert.Null(AppSettings.RawStringContent);
        Assert.Equal(before, Directory.GetFileSystemEntries(_host.DataPath, "*", SearchOption.AllDirectories));

        // Fetching it again would be refused the same way: one attempt, not the network failure's three.
        Assert.Equal(1, _host.Server.CountRequests(SettingsPath));
    }

    [Fact]
    public void Unsigned_documents_when_allowed_load_marked_as_unsigned_but_a_wrong_signature_is_still_refused()
    {
        ContentSigning.AllowUnsigned = true;
        Serve(Document, null);
        Assert.True(MainLoop.Await(AppSettings.LoadAsync()));
        Assert.True(AppSettings.IsUnsigned);

        // Drops the first load's document, so the assertions below concern the second load alone.
        // AllowUnsigned stays true for it.
        AppSettings.Unload();
        Serve(Document, ContentSigning.Sign(Document, _otherKey));
        Assert.False(MainLoop.Await(AppSettings.LoadAsync(), TimeSpan.FromSeconds(15)));
        Assert.Equal("The settings document of {0} does not match its signature", AppSettings.FailureKey);
    }

    [Fact]
    public void A_damaged_document_is_reported_as_damaged_and_not_as_a_network_failure()
    {
        // The JSON breaks off after the colon but is signed with the trusted key, so it passes the
        // signature check and fails only in parsing.
        var damaged = Encoding.UTF8.GetBytes("{ \"HotUpdate\": ");
        Serve(damaged, ContentSigning.Sign(damaged, _key));

        Assert.False(MainLoop.Await(AppSettings.LoadAsync(), TimeSpan.FromSeconds(15)));

        Assert.Equal("The settings document of {0} is damaged: {1}", AppSettings.FailureKey);
        Assert.Equal(2, AppSettings.FailureParams!.Length);
    }

    [Fact]
    public void A_signature_made_by_openssl_is_accepted()
    {
        // Without openssl at this path the test ends here and counts as passed.
        if (!File.Exists("/usr/bin/openssl"))
        {
            return;
        }

        // The operator may sign with the usual tools instead of the content build.
        var folder = Directory.CreateTempSubdirectory("shoal-openssl-");
        try
        {
            var keyFile = Path.Combine(folder.FullName, "key.pem");
            File.WriteAllText(keyFile, _key.ExportPkcs8PrivateKeyPem());
            var documentFile = Path.Combine(folder.FullName, "android.txt");
            File.WriteAllBytes(documentFile, Document);
            // With an EC key, this command writes the ECDSA signature in DER form, so Verify has
            // to accept that encoding.
            using (var openssl = System.Diagnostics.Process.Start("/usr/bin/openssl", ["dgst", "-sha256", "-sign", keyFile, "-out", documentFile + ".sig", documentFile]))
            {
                openssl!.WaitForExit();
                Assert.Equal(0, openssl.ExitCode);
            }

            Assert.Equal(ContentSigning.Check.Valid, ContentSigning.Verify(Document, File.ReadAllBytes(documentFile + ".sig"), ContentSigning.PublicKeyPem(_key)));
        }
        finally
        {
            // The folder holds the private key written above, so it is removed even when an
            // assertion fails.
            folder.Delete(recursive: true);
        }
    }
}
