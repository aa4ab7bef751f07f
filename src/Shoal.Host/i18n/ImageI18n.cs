using System.Globalization;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.I18n;

/// <summary>
/// Shows the current language's picture on the image and the sprite renderer of its scene object.
/// <see cref="ResourceKey"/> is the sprite's asset name with {0} where the language's name goes
/// ("Lobby/Textures/title_{0}.png"); the sprite is loaded from the asset bundles, before the first
/// frame and again whenever the language changes. A language without such a sprite keeps the
/// picture shown so far.
/// </summary>
public sealed class ImageI18n : ScriptComponent, ILocalizedWidget
{
    /// <summary>The sprite's asset name as a format text whose {0} is the language's name; set in the object template.</summary>
    [TemplateField("resourceKey")]
    public string ResourceKey = string.Empty;

    /// <summary>True while the scene object is active, so a language change reaches it.</summary>
    public bool IsShown => !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Loads and shows the current language's sprite (nothing without a key or a sprite).</summary>
    public void RefreshImage()
    {
        if (string.IsNullOrEmpty(ResourceKey))
        {
            return;
        }

        var name = string.Format(CultureInfo.InvariantCulture, ResourceKey, LocaleSelector.CurrentLanguage.ToString());
        Sprite? sprite;
        try
        {
            sprite = AssetBundleManager.LoadSprite(name);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("[ImageI18n] " + name + ": " + e.Message);
            return;
        }

        if (sprite is null)
        {
            return;
        }

        var image = GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }

        var spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null)
        {
            spriteRenderer.Sprite = sprite;
        }
    }

    /// <inheritdoc />
    void ILocalizedWidget.RefreshLocalized() => RefreshImage();

    /// <inheritdoc />
    protected override void Awake() => LocalizedWidgets.Add(this);

    /// <inheritdoc />
    protected override void Start() => RefreshImage();

    /// <inheritdoc />
    protected override void OnDestroy() => LocalizedWidgets.Remove(this);
}
