using System.Numerics;
using Shoal.Engine;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>World sprites seen through an orthographic camera: discs swimming on curves, in sorting order.</summary>
public sealed class SpritesPage : GalleryPage
{
    /// <summary>The number of swimming sprites.</summary>
    public const int Count = 60;

    /// <inheritdoc />
    public override string Title => "Sprites";

    /// <inheritdoc />
    public override string Description => "world sprites through an orthographic camera, moving and sorted by order";

    /// <inheritdoc />
    public override bool ShowsWorld => true;

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var camera = kit.WorldCamera();

        var school = kit.Own(new SceneObject("School"));
        var colors = new[] { GalleryKit.Colors.Fill, GalleryKit.Colors.Accent, GalleryKit.Colors.Green, GalleryKit.Colors.Gold };
        for (var i = 0; i < Count; i++)
        {
            var fish = new SceneObject("Fish" + i, school.Transform);
            var renderer = fish.AddComponent<SpriteRenderer>();
            renderer.Sprite = kit.Disc;
            renderer.Color = colors[i % colors.Length];
            renderer.SortingOrder = i;
            var swimmer = fish.AddComponent<Swimmer>();
            swimmer.Phase = i * 0.37f;
            swimmer.Lane = (i % 10) - 4.5f;
        }

        kit.Label("Caption", area, 40, 860, 1800, 60, $"{Count} sprites on sine paths; later ones draw on top", 36);
    }

    /// <summary>Moves its object along a sine path across the camera's view.</summary>
    public sealed class Swimmer : ScriptComponent
    {
        /// <summary>Where on its path the sprite starts, in radians.</summary>
        public float Phase { get; set; }

        /// <summary>The path's height in world units.</summary>
        public float Lane { get; set; }

        /// <inheritdoc />
        protected override void Update()
        {
            var t = Time.CurrentTime * 0.6f + Phase;
            Transform.Position = new Vector3(MathF.Sin(t) * 7.5f, Lane * 0.9f + MathF.Sin(t * 2.3f) * 0.3f, 0);
            var scale = 0.8f + 0.4f * MathF.Sin(t * 1.7f) * 0.5f;
            Transform.LocalScale = new Vector3(scale, scale, 1);
        }
    }
}
