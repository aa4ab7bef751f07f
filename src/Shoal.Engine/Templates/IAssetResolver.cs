namespace Shoal.Engine;

/// <summary>Turns an asset name from an object template into the asset (built-in resources, a bundle...).</summary>
public interface IAssetResolver
{
    /// <summary>The asset named <paramref name="assetName"/> as a <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string assetName, Type type);
}
