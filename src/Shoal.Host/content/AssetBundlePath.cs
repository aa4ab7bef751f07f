namespace Shoal.Host.Content;

/// <summary>
/// Where an asset sits inside its bundle: the lobby's assets under "Assets/" + asset name, every
/// game's under "Assets/Games/" + asset name. The content build stores bundle entries under these
/// paths and the bundle loader looks them up the same way, so both use this one rule.
/// </summary>
public static class AssetBundlePath
{
    /// <summary>
    /// The entry path of an asset name: "Lobby/UI/LoginWnd.prefab" → "Assets/Lobby/UI/LoginWnd.prefab",
    /// "FishGame/Textures/fish01.png" → "Assets/Games/FishGame/Textures/fish01.png". The test for
    /// "Lobby" is a case-sensitive prefix test.
    /// </summary>
    public static string ToFullPath(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        return assetName.StartsWith("Lobby", StringComparison.Ordinal)
            ? "Assets/" + assetName
            : "Assets/Games/" + assetName;
    }
}
