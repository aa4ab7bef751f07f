using System.Text;
using Shoal.Engine;
using Shoal.Engine.Skeletons;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Skeletal animation: a fish of three pictures on two bones, swimming, and one that flashes on a second track and turns over by mixing.</summary>
public sealed class SkeletonPage : GalleryPage
{
    /// <summary>The gallery's fish: a body, a tail on its own bone and a fin, from a generated 64 × 32 atlas.</summary>
    public const string FishJson = """
        {
          "skeleton": 1, "atlas": "fish.png", "pixelsPerUnit": 32,
          "mixes": [ { "from": "swim", "to": "turn", "duration": 0.4 }, { "from": "turn", "to": "swim", "duration": 0.4 } ],
          "bones": [ { "name": "root" }, { "name": "tail", "parent": "root", "x": -18 } ],
          "attachments": [
            { "name": "body", "region": [0, 0, 40, 24] },
            { "name": "tail", "region": [40, 0, 24, 24], "pivot": [1, 0.5] },
            { "name": "fin", "region": [40, 24, 12, 8], "y": -10 } ],
          "slots": [ { "name": "tail", "bone": "tail", "attachment": "tail" }, { "name": "body", "bone": "root", "attachment": "body" },
                     { "name": "fin", "bone": "root", "attachment": "fin" } ],
          "animations": [
            { "name": "swim", "bones": [
                { "bone": "tail", "rotate": [ { "time": 0, "angle": -25 }, { "time": 0.4, "angle": 25 }, { "time": 0.8, "angle": -25 } ] },
                { "bone": "root", "translate": [ { "time": 0, "y": 0 }, { "time": 0.4, "y": 6 }, { "time": 0.8, "y": 0 } ] } ] },
            { "name": "flash", "slots": [ { "slot": "body", "color": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 0.15, "color": "#FF5050FF" }, { "time": 0.3, "color": "#FFFFFFFF" } ] } ] },
            { "name": "turn", "bones": [ { "bone": "root", "scale": [ { "time": 0, "x": -1, "y": 1 } ] } ] }
          ]
        }
        """;

    /// <inheritdoc />
    public override string Title => "Skeleton";

    /// <inheritdoc />
    public override string Description => "skeletal animation: keyed bones on tracks, looping, a flash on a second track, mixing between animations";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var rig = SkeletonRigReader.Read(Encoding.UTF8.GetBytes(FishJson), "Gallery/fish.skel.json");
        rig.Atlas = MakeAtlas();

        var swimmer = Fish(kit, area, "Swimmer", 480);
        swimmer.Rig = rig;
        kit.Label("SwimmerLabel", area, 130, 700, 700, 60, "swim, looping", 32, alignment: TextAnchor.MiddleCenter);

        var turner = Fish(kit, area, "Turner", 1440);
        turner.Rig = rig;
        kit.Label("TurnerLabel", area, 1090, 700, 700, 60, "a flash on track 1, turns by mixing", 32, alignment: TextAnchor.MiddleCenter);
        var player = turner.Player!;
        player.SetAnimation(1, "flash", false);
        var turned = false;
        player.Completed += (track, _) =>
        {
            // Each flash ends in a turn the other way: the mix blends swim and turn, both ways.
            if (track == 1)
            {
                turned = !turned;
                player.SetAnimation(0, turned ? "turn" : "swim", true);
                player.SetAnimation(1, "flash", false);
            }
        };
    }

    private static UISkeleton Fish(GalleryKit kit, RectTransform area, string name, float centreX)
    {
        // A node of no size at the fish's centre: the skeleton's origin is the node's pivot.
        var node = kit.Node(name, area, centreX, 400, 0, 0);
        var skeleton = node.SceneObject.AddComponent<UISkeleton>();
        skeleton.Scale = 6f;
        skeleton.StartingAnimation = "swim";
        return skeleton;
    }

    // A body ellipse, a tail fan and a fin, in the layout the skeleton file's regions give (y from the top).
    private static Texture2D MakeAtlas()
    {
        var texture = new Texture2D(64, 32, "fish");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var top = 31 - y;
                var color = EngineColor.Clear;
                if (x < 40 && top < 24)
                {
                    var dx = (x - 20f) / 20f;
                    var dy = (top - 12f) / 12f;
                    if ((dx * dx) + (dy * dy) <= 1f)
                    {
                        color = x > 30 && top is > 6 and < 10 ? EngineColor.FromBytes(20, 20, 30) : GalleryKit.Colors.Gold;
                    }
                }
                else if (x >= 40 && top < 24)
                {
                    var spread = (64 - x) / 24f * 12f;
                    color = MathF.Abs(top - 12f) <= spread ? GalleryKit.Colors.Fill : EngineColor.Clear;
                }
                else if (x is >= 40 and < 52 && top >= 24)
                {
                    color = GalleryKit.Colors.Accent;
                }

                texture.SetPixel(x, y, color);
            }
        }

        texture.Apply();
        return texture;
    }
}
