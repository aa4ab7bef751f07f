/*
 * Checks how font files are found and refused: FontFile.FromBytes must reject unusable data with a
 * reason, and SystemFonts.LoadChain must look in an override folder before the default paths and
 * explain what is missing. The tests use the installed system fonts.
 */
using Shoal.Desktop.Text;

namespace Shoal.Desktop.Tests.Text;

public class FontFileTests
{
    /// <summary>
    /// Three bytes are too few to be called any kind of font, while the two longer inputs are told
    /// apart by their leading bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 2 }, "font collection (.ttc)")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 1, 0, 0, 0, 0, 0, 2 }, "not a TrueType or OpenType font")]
    [InlineData(new byte[] { 0, 1, 0 }, "not a font file")]
    public void Unusable_font_data_is_refused_with_the_reason(byte[] data, string expected)
    {
        var error = Assert.Throws<FontLoadException>(() => FontFile.FromBytes("Assets/Fonts/bad.ttf", data));

        Assert.Contains("Assets/Fonts/bad.ttf", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_system_font_names_the_file_and_the_package_to_install()
    {
        // The first entry is installed, so the error must name the second one alone.
        var chain = new[]
        {
            SystemFonts.Chain[0],
            new SystemFont("NoSuch.ttf", "/usr/share/fonts/truetype/nosuch/NoSuch.ttf", "fonts-nosuch"),
        };

        var error = Assert.Throws<FontLoadException>(() => SystemFonts.LoadChain(chain, null));

        Assert.Contains("/usr/share/fonts/truetype/nosuch/NoSuch.ttf (Debian package fonts-nosuch)", error.Message, StringComparison.Ordinal);
        Assert.Contains("apt-get install fonts-nosuch", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("fonts-dejavu-core", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_override_folder_is_looked_in_first()
    {
        var folder = Directory.CreateTempSubdirectory("shoal-fonts-");
        try
        {
            // Only the first font is copied, which shows that the folder is tried per font: the
            // second still comes from its default path.
            var copy = Path.Combine(folder.FullName, SystemFonts.Chain[0].FileName);
            File.Copy(SystemFonts.Chain[0].DefaultPath, copy);

            var fonts = SystemFonts.LoadChain(folder.FullName);

            Assert.Equal(copy, fonts[0].Name);
            Assert.Equal(SystemFonts.Chain[1].DefaultPath, fonts[1].Name);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
