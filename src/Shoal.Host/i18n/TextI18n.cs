using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.I18n;

/// <summary>
/// Shows a translated text on the text label of its scene object and keeps it translated when the
/// language changes. The text authored in the object template is taken as the key, unless a key
/// was set before the first frame. Set a key and arguments from code with <see cref="SetText"/>.
/// </summary>
public sealed class TextI18n : ScriptComponent, ILocalizedWidget
{
    private string _lanKey = string.Empty;
    private object?[]? _lanParams;

    /// <summary>The translation key shown; empty while none is set.</summary>
    public string LanKey => _lanKey;

    /// <summary>True while the scene object is active, so a language change reaches it.</summary>
    public bool IsShown => !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Shows <paramref name="lanKey"/> translated with <paramref name="lanParams"/>; an empty or missing key empties the label.</summary>
    public void SetText(string? lanKey, params object?[]? lanParams)
    {
        _lanKey = lanKey ?? string.Empty;
        _lanParams = lanParams;
        if (_lanKey.Length == 0)
        {
            WriteLabel(string.Empty);
            return;
        }

        RefreshText();
    }

    /// <summary>Keeps the key and shows it with new arguments.</summary>
    public void SetTextParams(params object?[]? lanParams)
    {
        _lanParams = lanParams;
        RefreshText();
    }

    /// <summary>Shows the key's translation in the current language again (nothing without a key).</summary>
    public void RefreshText()
    {
        if (_lanKey.Length > 0)
        {
            WriteLabel(Localizer.__(_lanKey, _lanParams));
        }
    }

    /// <inheritdoc />
    void ILocalizedWidget.RefreshLocalized() => RefreshText();

    /// <inheritdoc />
    protected override void Awake() => LocalizedWidgets.Add(this);

    /// <inheritdoc />
    protected override void Start()
    {
        var authored = ReadLabel();
        if (_lanKey.Length == 0 && authored.Length > 0)
        {
            _lanKey = authored;
            RefreshText();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => LocalizedWidgets.Remove(this);

    // The toolkit's one text label also renders rich-text tags, so it serves for both kinds of label.
    private string ReadLabel() => GetComponent<Text>()?.TextValue ?? string.Empty;

    private void WriteLabel(string str)
    {
        var label = GetComponent<Text>();
        if (label is not null)
        {
            label.TextValue = str;
        }
    }
}
