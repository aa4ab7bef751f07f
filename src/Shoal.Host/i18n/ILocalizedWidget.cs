namespace Shoal.Host.I18n;

/// <summary>A widget that shows something per language and is refreshed when the language changes.</summary>
public interface ILocalizedWidget
{
    /// <summary>True while the widget's scene object is active, so a language change should reach it.</summary>
    bool IsShown { get; }

    /// <summary>Shows the current language's text or picture again.</summary>
    void RefreshLocalized();
}
