using Shoal.Tools.Content;

namespace Shoal.Tools.Tests.Content;

/// <summary>The repository's sample content, built once for a test class.</summary>
public sealed class SampleContentBuild : IDisposable
{
    public SampleContentBuild()
    {
        Output = TestPaths.NewTempFolder("sample-out");
        Result = new ContentBuilder(TestPaths.SampleContent, Output) { SigningKey = SigningKey }.Build();
    }

    /// <summary>The key the settings document is signed with.</summary>
    public System.Security.Cryptography.ECDsa SigningKey { get; } = ContentSigning.CreateKey();

    /// <summary>The output folder.</summary>
    public string Output { get; }

    /// <summary>What the build reported.</summary>
    public ContentBuildResult Result { get; }

    /// <summary>A file of the output.</summary>
    public string Out(string relative) => Path.Combine(Output, relative.TrimStart('/').Replace('/', Path.DirectorySeparatorChar));

    public void Dispose()
    {
        SigningKey.Dispose();
        Directory.Delete(Output, recursive: true);
    }
}
