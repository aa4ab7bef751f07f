/*
 * Checks that the layer constants agree with the engine's layer table, that the hit masks are
 * built from those indices, and that a version code is parsed from the end of a version name. The
 * layer tests only read static values; the last test changes Application.VersionName and restores
 * it in a finally block.
 */
using Shoal.Engine;

namespace Shoal.Host.Tests.Platform;

public class LayerAndVersionTests
{
    [Fact]
    public void Layer_indices_come_from_the_engine_layer_table_by_name()
    {
        var indices = new (int Index, string Name)[]
        {
            (GameLayerDefine.LAYER_DEFAULT, "Default"), (GameLayerDefine.LAYER_TRANSPARENTFX, "TransparentFX"),
            (GameLayerDefine.LAYER_IGNORERAYCAST, "Ignore Raycast"), (GameLayerDefine.LAYER_WATER, "Water"),
            (GameLayerDefine.LAYER_UI, "UI"), (GameLayerDefine.LAYER_HIDEUI, "HideUI"), (GameLayerDefine.LAYER_FISH, "Fish"),
            (GameLayerDefine.LAYER_BULLET, "Bullet"), (GameLayerDefine.LAYER_FISH_SKILL, "FishSkill"),
            (GameLayerDefine.LAYER_PLAYER, "Player"), (GameLayerDefine.LAYER_ITEM, "Item"), (GameLayerDefine.LAYER_TERRAIN, "Terrain"),
            (GameLayerDefine.LAYER_POSTPROCESSING, "Postprocessing"), (GameLayerDefine.LAYER_FISH_WALL, "FishWall"),
            (GameLayerDefine.LAYER_EFFECT, "Effect"),
        };
        Assert.All(indices, l =>
        {
            // A layer index doubles as a bit position in a 32-bit mask, so only 0 to 31 can work.
            Assert.InRange(l.Index, 0, 31);
            Assert.Equal(l.Name, Layers.LayerToName(l.Index));
        });
        Assert.Equal(indices.Length, indices.Select(l => l.Index).Distinct().Count());
    }

    [Fact]
    public void Hit_masks_are_one_bit_at_their_layer_index()
    {
        Assert.Equal(8, GameLayerDefine.LAYER_FISH);
        // LAYER_FISH is 8, so its mask is 1 << 8 = 256. Passing the index where a mask is wanted
        // would select bit 3 instead.
        Assert.Equal(256, GameLayerDefine.HitFishLayer);
        Assert.Equal(256, GameLayerDefine.HitFishLayer); // read again from the store
        Assert.Equal(1 << GameLayerDefine.LAYER_FISH_WALL, GameLayerDefine.HitFishWallLayer);
        Assert.Equal(1 << GameLayerDefine.LAYER_BULLET, GameLayerDefine.HitBulletLayer);
        Assert.Equal(1 << GameLayerDefine.LAYER_PLAYER, GameLayerDefine.HitPlayerLayer);
        Assert.Equal(Layers.GetMask("Fish", "Bullet"), GameLayerDefine.HitFishLayer | GameLayerDefine.HitBulletLayer);
    }

    /// <summary>
    /// The piece after the last dot is read as a decimal number, so "1.0.007" gives 7. With no dot
    /// the whole name is that piece, as with "12".
    /// </summary>
    [Theory]
    [InlineData("2.3.107", 107)]
    [InlineData("1.0.25", 25)]
    [InlineData("1.0.0", 0)]
    [InlineData("12", 12)]
    [InlineData("1.0.007", 7)]
    public void The_version_code_is_the_last_piece_of_the_version_name(string versionName, int code) =>
        Assert.Equal(code, AppVersion.ParseVersionCode(versionName));

    /// <summary>
    /// Signs, spaces and suffixes are refused along with empty pieces, and 99999999999 fails
    /// because it is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("1.0.x")]
    [InlineData("1.0.")]
    [InlineData("")]
    [InlineData("1.0.-5")]
    [InlineData("1.0. 5")]
    [InlineData("1.0.25-beta")]
    [InlineData("1.0.99999999999")]
    public void A_version_name_without_a_decimal_last_piece_is_a_clear_error(string versionName)
    {
        var error = Assert.Throws<FormatException>(() => AppVersion.ParseVersionCode(versionName));
        // The message must quote the whole version name, not just the piece that failed to parse.
        Assert.Contains($"\"{versionName}\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GetVersionCode_reads_the_application_version_name()
    {
        var previous = Application.VersionName;
        try
        {
            Application.VersionName = "2.3.107";
            Assert.Equal(107, AppVersion.GetVersionCode());
        }
        finally
        {
            Application.VersionName = previous;
        }
    }
}
