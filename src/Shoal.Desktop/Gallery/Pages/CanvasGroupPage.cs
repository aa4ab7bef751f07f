/*
 * Shows two uses of CanvasGroup, each added to a panel image so that it governs the panel and its
 * children. The left panel gets half alpha, the right one has interaction turned off while its
 * button keeps a working click handler.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Canvas groups: one alpha for a whole panel, and a group that blocks interaction.</summary>
public sealed class CanvasGroupPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "CanvasGroup";

    /// <inheritdoc />
    public override string Description => "a panel drawn at half alpha as one, and a panel whose buttons do not react";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        // Lies partly under the half-alpha panel, so the overlap shows what comes through.
        kit.Image("Behind", area, 60, 60, 800, 500, GalleryKit.Colors.Accent);
        var half = kit.Image("HalfAlpha", area, 200, 160, 800, 500, GalleryKit.Colors.Fill);
        var group = half.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        kit.Label("HalfAlphaLabel", half.Transform, 40, 40, 700, 80, "Alpha 0.5 for all of this panel", 40);

        var blocked = kit.Image("Blocked", area, 1100, 60, 700, 500, EngineColor.FromBytes(50, 56, 70));
        var blockedGroup = blocked.SceneObject.AddComponent<CanvasGroup>();
        blockedGroup.Interactable = false;
        var label = kit.Label("BlockedLabel", blocked.Transform, 40, 320, 600, 80, "Not clicked", 40);
        // The button itself is left interactable; only the group on its parent holds it back, so
        // the label keeps reading "Not clicked".
        kit.Button("BlockedButton", blocked.Transform, 150, 100, 400, 140, "Try me", () => label.TextValue = "Clicked!");
    }
}
