using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Buttons: colour tint on hover and press, a click counter, a disabled button.</summary>
public sealed class ButtonPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Button";

    /// <inheritdoc />
    public override string Description => "click the button: the counter shows the clicks; the grey one is not interactable";

    /// <summary>Clicks counted since the page opened.</summary>
    public int Clicks { get; private set; }

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        Clicks = 0;
        var counter = kit.Label("Clicks", area, 60, 260, 900, 60, "Clicks: 0", 44);
        kit.Button("ClickMe", area, 60, 80, 400, 140, "Click me", () =>
        {
            Clicks++;
            counter.TextValue = $"Clicks: {Clicks}";
        });

        var disabled = kit.Button("Disabled", area, 560, 80, 400, 140, "Disabled", () => counter.TextValue = "The disabled button was clicked!");
        disabled.Interactable = false;
        disabled.TargetGraphic!.Material = new Material(Shader.Find(Shader.UIGrayName)!);
    }
}
