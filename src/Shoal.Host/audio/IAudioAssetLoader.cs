using Shoal.Engine;

namespace Shoal.Host.Audio;

/// <summary>
/// Where the audio manager's "Ex" operations find sounds by asset path: the loaded asset bundles.
/// The asset-bundle manager provides it (<see cref="AudioManager.AssetAudio"/>).
/// </summary>
public interface IAudioAssetLoader
{
    /// <summary>The clip at the asset path ("Assets/Games/FishGame/Sounds/coin.wav"), or null when it cannot be loaded.</summary>
    AudioClip? LoadAudio(string asset);
}
