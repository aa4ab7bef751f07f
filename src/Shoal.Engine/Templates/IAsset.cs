namespace Shoal.Engine;

/// <summary>
/// An asset loaded by name (a texture, a sound, a text...). Templates refer to assets by this name
/// (<c>{"asset": "..."}</c>) and an <see cref="IAssetResolver"/> turns the name back into the asset.
/// </summary>
public interface IAsset
{
    /// <summary>The name the asset was loaded under ("UI/Common/button.png", "Assets/Lobby/Textures/bg.png").</summary>
    string AssetName { get; }
}
