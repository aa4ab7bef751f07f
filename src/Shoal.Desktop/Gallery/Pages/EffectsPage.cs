/*
 * Puts Shadow and Outline components on the same objects as the graphics they decorate, two texts
 * and two images. Each effect is set up with a colour and a distance alone; the graphics
 * themselves need no change. The captions beside the images are plain labels.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Mesh effects: a shadow and an outline, on text and on images.</summary>
public sealed class EffectsPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Effects";

    /// <inheritdoc />
    public override string Description => "shadow and outline on text and images";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var shadowText = kit.Label("ShadowText", area, 60, 60, 900, 120, "Shadow 阴影", 96);
        var shadow = shadowText.SceneObject.AddComponent<Shadow>();
        // Black at alpha 0.8 lets a little of the background through.
        shadow.EffectColor = new EngineColor(0, 0, 0, 0.8f);
        shadow.EffectDistance = new Vector2(6, -6);

        // The sample mixes Latin and Chinese characters, so the outline is seen on both simple and
        // dense glyphs.
        var outlineText = kit.Label("OutlineText", area, 60, 240, 900, 120, "Outline 描边", 96, GalleryKit.Colors.Gold);
        var outline = outlineText.SceneObject.AddComponent<Outline>();
        outline.EffectColor = EngineColor.FromBytes(120, 30, 20);
        outline.EffectDistance = new Vector2(3, -3);

        var card = kit.Image("ShadowCard", area, 1100, 60, 400, 260, GalleryKit.Colors.Accent);
        var cardShadow = card.SceneObject.AddComponent<Shadow>();
        cardShadow.EffectColor = new EngineColor(0, 0, 0, 0.6f);
        // A longer offset than the text's 6, in keeping with the larger shape, and a lighter
        // alpha.
        cardShadow.EffectDistance = new Vector2(16, -16);
        kit.Label("ShadowCardLabel", area, 1100, 340, 600, 50, "An image with a shadow", 32);

        // This image has a sprite, while the shadow card is a plain rectangle, so the page covers
        // both kinds.
        var ring = kit.Image("OutlinedDisc", area, 1100, 440, 260, 260, GalleryKit.Colors.Green, kit.Disc);
        var ringOutline = ring.SceneObject.AddComponent<Outline>();
        ringOutline.EffectColor = EngineColor.White;
        ringOutline.EffectDistance = new Vector2(5, -5);
        kit.Label("OutlinedDiscLabel", area, 1400, 540, 500, 50, "An outlined sprite", 32);
    }
}
