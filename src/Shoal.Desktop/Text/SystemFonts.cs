namespace Shoal.Desktop.Text;

/// <summary>
/// The fonts the desktop draws with when content brings none of its own, found by path: DejaVu
/// Sans for Latin, Greek and Cyrillic, then Droid Sans Fallback for Chinese, Japanese and Korean.
/// Both come from Debian packages that the set-up installs (see docs/FONTS.md).
/// </summary>
public static class SystemFonts
{
    /// <summary>The environment variable that names a folder to look in before the system's.</summary>
    public const string FontDirEnvironmentVariable = "SHOAL_FONT_DIR";

    /// <summary>The fallback chain, in the order glyphs are looked up.</summary>
    public static IReadOnlyList<SystemFont> Chain { get; } =
    [
        new("DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "fonts-dejavu-core"),
        new("DroidSansFallbackFull.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "fonts-droid-fallback"),
    ];

    /// <summary>
    /// Loads every font of <see cref="Chain"/>. Throws <see cref="FontLoadException"/> naming each
    /// missing file and the package that provides it.
    /// </summary>
    public static IReadOnlyList<FontFile> LoadChain() => LoadChain(Environment.GetEnvironmentVariable(FontDirEnvironmentVariable));

    /// <summary>Loads the chain, looking first in <paramref name="overrideFolder"/> when it is given.</summary>
    public static IReadOnlyList<FontFile> LoadChain(string? overrideFolder) => LoadChain(Chain, overrideFolder);

    /// <summary>Loads the fonts of <paramref name="chain"/>, looking first in <paramref name="overrideFolder"/> when it is given.</summary>
    internal static IReadOnlyList<FontFile> LoadChain(IReadOnlyList<SystemFont> chain, string? overrideFolder)
    {
        var missing = new List<string>();
        var found = new List<string>();
        foreach (var font in chain)
        {
            var path = Locate(font, overrideFolder);
            if (path is null)
            {
                missing.Add($"{font.DefaultPath} (Debian package {font.Package})");
            }
            else
            {
                found.Add(path);
            }
        }

        if (missing.Count > 0)
        {
            var packages = string.Join(' ', chain.Where(f => Locate(f, overrideFolder) is null).Select(f => f.Package));
            throw new FontLoadException(
                $"Missing font file(s): {string.Join("; ", missing)}. Install them with \"apt-get install {packages}\" " +
                "(or run .ci/install-deps as root).");
        }

        return found.Select(FontFile.Load).ToList();
    }

    private static string? Locate(SystemFont font, string? overrideFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            var candidate = Path.Combine(overrideFolder, font.FileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return File.Exists(font.DefaultPath) ? font.DefaultPath : null;
    }
}
