/*
 * Shows a lone check box and a group of three options, each reporting to a label. MakeToggle
 * builds each toggle in the off state without raising an event, and Build attaches listeners
 * afterwards, so the labels' first texts are typed in to match the starting states.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Toggles: a check box, and three toggles in a group of which one is on.</summary>
public sealed class TogglePage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Toggle";

    /// <inheritdoc />
    public override string Description => "a check box, and a group of three where one is on at a time";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var state = kit.Label("State", area, 200, 100, 800, 60, "Off", 44);
        var check = MakeToggle(kit, area, "Check", 60, 80);
        check.OnValueChanged.AddListener(on => state.TextValue = on ? "On" : "Off");

        var group = kit.Node("Group", area, 60, 300, 1200, 120).SceneObject.AddComponent<ToggleGroup>();
        var choice = kit.Label("Choice", area, 60, 440, 1200, 60, "Choice: A", 44);
        var names = new[] { "A", "B", "C" };
        for (var i = 0; i < names.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own letter.
            var name = names[i];
            var toggle = MakeToggle(kit, group.RectTransform!, "Option" + name, i * 300, 0);
            kit.Label("Option" + name + "Label", group.RectTransform!, i * 300 + 120, 20, 160, 60, name, 44);
            // Turns on A alone, before the toggle joins the group and has a listener, in agreement
            // with the label's "Choice: A".
            toggle.SetIsOnWithoutNotify(i == 0);
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(on =>
            {
                // Moving from A to B changes two toggles; only the one that turned on may write
                // the label, whatever order the events arrive in.
                if (on)
                {
                    choice.TextValue = "Choice: " + name;
                }
            });
        }
    }

    /// <summary>A check box: a framed box whose check mark shows when it is on.</summary>
    internal static Toggle MakeToggle(GalleryKit kit, RectTransform parent, string name, float x, float y)
    {
        var box = kit.Image(name, parent, x, y, 100, 100, EngineColor.White, kit.Frame);
        box.Type = Image.ImageType.Sliced;
        // Centred in the box: 22 + 56 + 22 = 100.
        var mark = kit.Image(name + "Mark", box.Transform, 22, 22, 56, 56, GalleryKit.Colors.Green);
        // Clicks on the mark go through to the box, which carries the Toggle.
        mark.RaycastTarget = false;
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        // Set after Graphic is assigned, so that the mark is brought into line with the off state.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }
}
