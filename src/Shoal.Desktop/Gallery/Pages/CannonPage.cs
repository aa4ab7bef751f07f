/*
 * Builds a small world scene in which a cannon keeps shooting at a target that jumps to a new
 * place before each shot. The camera, cannon and target go to the kit through Own, and the looping
 * sequence carries the kit's tween target, so the gallery can remove both when the page closes.
 * Turning, recoil and flash are left to CannonAnimation, which gets the barrel and muzzle objects
 * before the first shot fires 0.6 seconds in.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>A cannon in the world turning towards a moving target and firing at it: recoil and muzzle flash.</summary>
public sealed class CannonPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Cannon";

    /// <inheritdoc />
    public override string Description => "a cannon turns towards its target and fires: the barrel kicks back and the muzzle flashes";

    /// <inheritdoc />
    public override bool ShowsWorld => true;

    /// <inheritdoc />
    public override void Build(GalleryKit kit, Shoal.Engine.RectTransform area)
    {
        kit.WorldCamera();

        var cannon = kit.Own(new SceneObject("Cannon"));
        cannon.Transform.Position = new Vector3(0, -3.6f, 0);
        // The base is a child of its own, so its scale does not reach the barrel.
        Sprite(new SceneObject("Base", cannon.Transform), kit.Disc, GalleryKit.Colors.Bar, 1.6f, 0);
        var barrel = new SceneObject("Barrel", cannon.Transform);
        // Tube and flash hang under an unscaled barrel object, so turning the barrel swings both
        // around its origin and the tube's stretch does not distort the flash.
        var tube = new SceneObject("Tube", barrel.Transform);
        tube.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        Sprite(tube, kit.White, GalleryKit.Colors.Accent, 1f, 1, new Vector3(0.35f, 1.4f, 1));
        var flash = new SceneObject("Flash", barrel.Transform);
        flash.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        Sprite(flash, kit.Disc, GalleryKit.Colors.Gold, 0.9f, 2);

        var target = kit.Own(new SceneObject("Target"));
        Sprite(target, kit.Disc, GalleryKit.Colors.Fill, 0.8f, 0);
        var animation = cannon.AddComponent<CannonAnimation>();
        animation.Barrel = barrel.Transform;
        animation.Muzzle = flash;
        animation.RecoilDistance = 0.35f;
        flash.SetActive(false);

        var t = 0f;
        Tweens.Sequence().AppendInterval(0.6f).AppendCallback(() =>
        {
            // The captured t lives across loops, so each shot moves on: the first has t = 0.9 and
            // puts the target near (4.7, 1.57).
            t += 0.9f;
            target.Transform.Position = new Vector3(MathF.Sin(t) * 6f, 1.5f + (MathF.Cos(t * 1.7f) * 1.8f), 0);
            animation.Fire(target.Transform.Position);
        }).SetLoops(-1).SetTarget(kit.TweenTarget);
        kit.Label("Caption", area, 40, 860, 1800, 60, "CannonAnimation.Fire(target): turn, recoil along the barrel, muzzle flash, home again", 32);
    }

    private static void Sprite(SceneObject obj, Sprite sprite, Color color, float size, int order, Vector3? scale = null)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = order;
        var world = sprite.WorldSize;
        // Dividing by the sprite's world size makes the arguments final sizes in the parent's
        // units, whatever the texture's resolution. When scale is given, size is ignored.
        obj.Transform.LocalScale = scale is { } s ? new Vector3(s.X / world.X, s.Y / world.Y, 1) : new Vector3(size / world.X, size / world.Y, 1);
    }
}
