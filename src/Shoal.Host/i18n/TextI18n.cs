using Shoal.Engine;
using Shoal.Engine.UI;

namespace Game;

/// <summary>
/// Shows a translated text in the text label of its scene object and follows language changes.
/// The key (and its arguments) are set by code through <see cref="SetText"/>; a label whose key
/// was never set takes its authored text as the key on its first tick.
/// </summary>
public sealed class TextI18n : ScriptComponent, ILocalizedWidget
{
    private string _lanKey = string.Empty;
    private object?[]? _lanParams;

    /// <summary>The translation key ("" when none).</summary>
    public string LanKey => _lanKey;

    /// <summary>The arguments of the key, or null.</summary>
    public IReadOnlyList<object?>? LanParams => _lanParams;

    /// <inheritdoc />
    bool ILocalizedWidget.IsShown => IsActiveAndEnabled;

    /// <summary>Sets the key and its arguments and shows the translation; an empty key empties the label.</summary>
    public void SetText(string? lanKey, params object?[]? lanParams)
    {
        _lanKey = lanKey ?? string.Empty;
        _lanParams = lanParams;
        if (_lanKey.Length == 0)
        {
            _setText(string.Empty);
            return;
        }

        RefreshText();
    }

    /// <summary>Replaces the arguments (same key) and shows the translation again.</summary>
    public void SetTextParams(params object?[]? lanParams)
    {
        _lanParams = lanParams;
        RefreshText();
    }

    /// <summary>Shows the current language's translation of the key (nothing without a key).</summary>
    public void RefreshText()
    {
        if (_lanKey.Length != 0)
        {
            _setText(I18n.__(_lanKey, _lanParams));
        }
    }

    /// <inheritdoc />
    void ILocalizedWidget.RefreshLocalized() => RefreshText();

    /// <inheritdoc />
    protected override void Awake() => LocalizedWidgets.Add(this);

    /// <inheritdoc />
    protected override void Start()
    {
        var authored = _getText();
        if (_lanKey.Length == 0 && authored.Length != 0)
        {
            _lanKey = authored;
            RefreshText();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => LocalizedWidgets.Remove(this);

    private string _getText() => GetComponent<Text>()?.TextValue ?? string.Empty;

    private void _setText(string str)
    {
        if (GetComponent<Text>() is { } label)
        {
            label.TextValue = str;
        }
    }
}
