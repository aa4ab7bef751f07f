using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// The game's window templates from the asset bundles, by asset path, for
/// <see cref="UIManager.WindowTemplates"/>: the desktop's host hands this to the start-up place. A
/// template that cannot be loaded (also one whose dependency no manifest lists) is logged and gives
/// null, which is what <see cref="UIManager.Open"/> expects.
/// </summary>
public sealed class BundleWindowTemplates : IWindowTemplateLoader
{
    private BundleWindowTemplates()
    {
    }

    /// <summary>The one instance; it has no state of its own.</summary>
    public static BundleWindowTemplates Instance { get; } = new();

    /// <inheritdoc />
    public ObjectTemplate? LoadTemplate(string path) => AssetBundleLoaders.Instance.LoadTemplate(path);
}
