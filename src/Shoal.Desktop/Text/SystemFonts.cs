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

    /// <summary>The fonts of <see cref="Chain"/> that are not on this machine (looking in SHOAL_FONT_DIR first).</summary>
    public static IReadOnlyList<SystemFont> FindMissing() => FindMissing(Chain, Environment.GetEnvironmentVariable(FontDirEnvironmentVariable));

    /// <summary>The fonts of <paramref name="chain"/> found neither in <paramref name="overrideFolder"/> nor at their default paths.</summary>
    internal static IReadOnlyList<SystemFont> FindMissing(IReadOnlyList<SystemFont> chain, string? overrideFolder) =>
        chain.Where(f => Locate(f, overrideFolder) is null).ToList();

    /// <summary>Loads the fonts of <paramref name="chain"/>, looking first in <paramref name="overrideFolder"/> when it is given.</summary>
    internal static IReadOnlyList<FontFile> LoadChain(IReadOnlyList<SystemFont> chain, string? overrideFolder)
    {
        var missing = FindMissing(chain, overrideFolder);
        if (missing.Count > 0)
        {
            throw new FontLoadException(
                $"Missing font file(s): {string.Join("; ", missing.Select(f => $"{f.DefaultPath} (Debian package {f.Package})"))}. " +
                $"Install them with \"apt-get install {string.Join(' ', missing.Select(f => f.Package))}\" (or run `bash .ci/install-deps` as root).");
        }

        return chain.Select(f => FontFile.Load(Locate(f, overrideFolder)!)).ToList();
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
