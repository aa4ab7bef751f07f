using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// Where <see cref="UIManager.Open"/> finds the game's window templates: the asset bundles. The
/// asset-bundle manager provides it (<see cref="UIManager.WindowTemplates"/>).
/// </summary>
public interface IWindowTemplateLoader
{
    /// <summary>The object template at the asset path, loaded synchronously, or null when it cannot be loaded.</summary>
    ObjectTemplate? LoadTemplate(string path);
}
