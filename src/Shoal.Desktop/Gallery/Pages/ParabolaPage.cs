using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Coins flying along parabolas to a counter, one after another, each counted on arrival.</summary>
public sealed class ParabolaPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Parabola";

    /// <inheritdoc />
    public override string Description => "coins fly along parabolas of different heights to the counter; each arrival counts";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var counter = kit.Image("Counter", area, 1560, 80, 260, 90, GalleryKit.Colors.Bar);
        var label = kit.Label("Count", counter.Transform, 0, 0, 260, 90, "0", 48, alignment: TextAnchor.MiddleCenter);
        var arrived = 0;
        for (var i = 0; i < 6; i++)
        {
            var coin = kit.Image("Coin" + i, area, 200 + (i * 90), 700, 64, 64, GalleryKit.Colors.Gold, kit.Disc);
            var path = coin.SceneObject.AddComponent<ParabolaPath>();
            path.Duration = 1.2f + (i * 0.15f);
            var height = (i + 1) * 0.06f;
            void Launch()
            {
                // World positions are read once the canvas has been fitted to the window; heights
                // are a share of the distance to the counter, in the canvas's world units.
                var start = coin.Transform.Position;
                var end = counter.Transform.Position;
                path.Height = height * Vector3.Distance(start, end);
                path.OnArrived = () =>
                {
                    label.TextValue = (++arrived).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    path.Fly(start, end);
                };
                path.Fly(start, end);
            }

            Tweens.Sequence().AppendInterval(0.05f).AppendCallback(Launch).SetTarget(kit.TweenTarget);
        }

        kit.Label("Caption", area, 40, 860, 1800, 60, "ParabolaPath: Fly(from, to) with Height and Duration, OnArrived on arrival", 32);
    }
}
