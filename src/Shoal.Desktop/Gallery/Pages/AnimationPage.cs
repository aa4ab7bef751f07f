using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Keyed animation: one curve through the same keys with each tangent mode, a clip on a loop, and an animator driven by a trigger and a bool.</summary>
public sealed class AnimationPage : GalleryPage
{
    /// <summary>The animator's controller: "idle" bobs, "spin" turns while the bool is on, the "flash" trigger flashes from any state.</summary>
    public const string ControllerJson = """
        {
          "controller": 1,
          "parameters": [ { "name": "spin", "type": "bool" }, { "name": "flash", "type": "trigger" } ],
          "clips": [
            { "name": "idle", "wrap": "loop", "curves": [
                { "property": "position.y", "keys": [ { "time": 0, "value": -120 }, { "time": 0.6, "value": -90 }, { "time": 1.2, "value": -120 } ] } ] },
            { "name": "spin", "wrap": "loop", "curves": [
                { "property": "rotation.z", "keys": [ { "time": 0, "value": 0, "tangent": "linear" }, { "time": 1, "value": 360, "tangent": "linear" } ] },
                { "property": "position.y", "keys": [ { "time": 0, "value": -120 } ] } ] },
            { "name": "flash", "curves": [
                { "property": "color.g", "keys": [ { "time": 0, "value": 1 }, { "time": 0.15, "value": 0.2 }, { "time": 0.4, "value": 1 } ] },
                { "property": "color.b", "keys": [ { "time": 0, "value": 1 }, { "time": 0.15, "value": 0.2 }, { "time": 0.4, "value": 1 } ] },
                { "property": "scale.x", "keys": [ { "time": 0, "value": 1 }, { "time": 0.15, "value": 1.4 }, { "time": 0.4, "value": 1 } ] },
                { "property": "scale.y", "keys": [ { "time": 0, "value": 1 }, { "time": 0.15, "value": 1.4 }, { "time": 0.4, "value": 1 } ] } ] } ],
          "states": [ { "name": "idle", "clip": "idle" }, { "name": "spin", "clip": "spin" }, { "name": "flash", "clip": "flash" } ],
          "transitions": [
            { "from": "idle", "to": "spin", "duration": 0.2, "conditions": [ { "parameter": "spin", "mode": "if" } ] },
            { "from": "spin", "to": "idle", "duration": 0.3, "conditions": [ { "parameter": "spin", "mode": "ifNot" } ] },
            { "from": "any", "to": "flash", "conditions": [ { "parameter": "flash", "mode": "if" } ] },
            { "from": "flash", "to": "idle", "duration": 0.2, "exitTime": 1 } ]
        }
        """;

    // The tangent modes plotted, each with the helper that sets a key to it and its colour.
    private readonly (string Name, Action<AnimationCurve, int> Mode, EngineColor Color)[] _modes =
    [
        ("auto", (c, i) => c.SetKeyAutoSmooth(i), GalleryKit.Colors.Accent),
        ("linear", (c, i) => c.SetKeyLinear(i), GalleryKit.Colors.Green),
        ("constant", (c, i) => c.SetKeyConstant(i), GalleryKit.Colors.Fill),
    ];

    /// <inheritdoc />
    public override string Title => "Animation";

    /// <inheritdoc />
    public override string Description => "keyed curves with auto, linear and constant tangents; an animator switching states on a trigger and a bool";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        for (var m = 0; m < _modes.Length; m++)
        {
            Plot(kit, area, m, _modes[m]);
        }

        var stage = kit.Node("Stage", area, 1240, 420, 0, 0);
        // White, so the flash's colour keys (back to 1) leave it as it was.
        var fish = kit.Image("Fish", stage, 0, 0, 220, 70, EngineColor.White, kit.White);
        // The animator moves the image around the node's own origin, so centre it there.
        var rect = fish.RectTransform!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var animator = fish.SceneObject.AddComponent<Animator>();
        animator.Controller = AnimatorControllerReader.Read(System.Text.Encoding.UTF8.GetBytes(ControllerJson), "Gallery/fish.controller.json");

        var state = kit.Label("State", area, 1040, 620, 700, 50, "idle", 32, alignment: TextAnchor.MiddleCenter);
        fish.SceneObject.AddComponent<StateLabel>().Label = state;
        kit.Button("Flash", area, 1040, 700, 320, 90, "flash (trigger)", () => animator.SetTrigger("flash"));
        kit.Button("Spin", area, 1420, 700, 320, 90, "spin (bool)", () => animator.SetBool("spin", !animator.GetBool("spin")));
        kit.Label("Caption", area, 40, 860, 1800, 60, "one set of keys with auto, linear and constant tangents; the dot rides each curve on a loop", 32);
    }

    // A curve through the same five keys drawn as a UI line, with a dot that follows its value over time.
    private static void Plot(GalleryKit kit, RectTransform area, int mode, (string Name, Action<AnimationCurve, int> Apply, EngineColor Color) plotted)
    {
        var (name, apply, color) = plotted;
        var frame = kit.Node(name, area, 60, 40 + (mode * 270), 900, 230);
        kit.Image(name + "Back", frame, 0, 0, 900, 230, GalleryKit.Colors.Bar);
        kit.Label(name + "Label", frame, 20, 0, 300, 50, name, 30);

        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0.3f), new Keyframe(3, 0.8f), new Keyframe(4, 0));
        for (var i = 0; i < curve.Length; i++)
        {
            apply(curve, i);
        }

        curve.PostWrapMode = CurveWrap.Loop;
        var points = new Vector2[81];
        for (var i = 0; i < points.Length; i++)
        {
            var t = i / 20f;
            points[i] = ToFrame(t, curve.Evaluate(t));
        }

        // On a node of its own after the background, so it draws over it.
        var line = kit.Node(name + "Line", frame, 0, 0, 0, 0).SceneObject.AddComponent<UILineRenderer>();
        line.Points = points;
        line.StartWidth = 6;
        line.EndWidth = 6;
        line.StartColor = color;
        line.EndColor = color;

        var dot = kit.Image(name + "Dot", frame, 0, 0, 24, 24, GalleryKit.Colors.Ink, kit.Disc);
        dot.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var rider = dot.SceneObject.AddComponent<CurveRider>();
        rider.Curve = curve;
    }

    // Curve time 0..4 across the frame, value 0..1 from its bottom to its top (the frame's pivot is its top-left).
    private static Vector2 ToFrame(float time, float value) => new(40 + (time * 205), -200 + (value * 160));

    /// <summary>Moves its object along its curve, on a loop of four seconds.</summary>
    public sealed class CurveRider : ScriptComponent
    {
        /// <summary>The curve ridden.</summary>
        public AnimationCurve? Curve { get; set; }

        /// <inheritdoc />
        protected override void Update()
        {
            if (Curve is null || SceneObject.RectTransform is not { } rect)
            {
                return;
            }

            var t = Time.CurrentTime % 4f;
            rect.AnchoredPosition = ToFrame(t, Curve.Evaluate(t));
        }
    }

    /// <summary>Shows its animator's state.</summary>
    public sealed class StateLabel : ScriptComponent
    {
        /// <summary>The label written.</summary>
        public Shoal.Engine.UI.Text? Label { get; set; }

        /// <inheritdoc />
        protected override void Update()
        {
            if (Label is not null && GetComponent<Animator>() is { } animator)
            {
                var text = animator.IsInTransition ? animator.CurrentStateName + " → " + animator.NextStateName : animator.CurrentStateName;
                if (Label.TextValue != text)
                {
                    Label.TextValue = text;
                }
            }
        }
    }
}
