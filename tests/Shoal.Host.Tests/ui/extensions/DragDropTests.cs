/*
 * Drags a coin with a DragSource across a canvas that holds two DropTargets: bag, which takes it,
 * and gems, which asks for another kind. The constructor wires the callbacks of source and targets
 * into one shared list, _events, so a test can check their order across objects. Drag plays a
 * whole gesture from press to release, after which the tests compare the log or inspect the ghost.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI.Extensions;

public sealed class DragDropTests : IDisposable
{
    private readonly UISandbox _ui = new();
    private readonly List<string> _events = new();
    private readonly DragSource _source;

    public DragDropTests()
    {
        _source = Slot("coin", new Vector2(-300, 0)).AddComponent<DragSource>();
        _source.Kind = "coin";
        _source.OnDragBegin = ghost => _events.Add("begin");
        _source.OnDropped = target => _events.Add("dropped on " + target.Name);
        _source.OnCancel = () => _events.Add("cancel");
        Target("bag", new Vector2(300, 0), string.Empty);
        Target("gems", new Vector2(0, 300), "gem");
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    private SceneObject Slot(string name, Vector2 at)
    {
        var obj = new SceneObject(name, _ui.UIParent, rectTransform: true);
        obj.RectTransform!.AnchoredPosition = at;
        obj.RectTransform.SizeDelta = new Vector2(120, 120);
        obj.AddComponent<Image>().Color = new Color(1, 0.8f, 0, 1);
        return obj;
    }

    private void Target(string name, Vector2 at, string accepts)
    {
        var target = Slot(name, at).AddComponent<DropTarget>();
        target.Accepts = accepts;
        target.OnOver = source => _events.Add($"{name}: over by {source.Name}");
        target.OnOut = source => _events.Add($"{name}: out");
        target.OnDrop = source => _events.Add($"{name}: drop of {source.Name}");
    }

    /// <summary>
    /// Moves in ten steps with a frame after each, so the pointer meets what lies on its way. For x
    /// = 600 the steps are 90 apart and one lands at 330, inside the bag's 240 to 360; a single
    /// jump would miss it. The midway action runs after the fifth step's frame.
    /// </summary>
    private void Drag(Vector2 to, Action? midway = null)
    {
        var from = new Vector2(-300, 0);
        _ui.Press(from);
        for (var step = 1; step <= 10; step++)
        {
            _ui.MovePointer(Vector2.Lerp(from, to, step / 10f));
            _ui.Frame();
            if (step == 5)
            {
                midway?.Invoke();
            }
        }

        _ui.Release(to);
    }

    /// <summary>
    /// On a drop the target's callback comes before the source's. The row for other kinds expects
    /// no over event, as gems does not accept a coin.
    /// </summary>
    public static TheoryData<string, float, float, string[]> Drops() => new()
    {
        { "on a target", 300, 0, ["begin", "bag: over by coin", "bag: drop of coin", "dropped on bag"] },
        { "on nothing", 0, -300, ["begin", "cancel"] },
        { "on a target for other kinds", 0, 300, ["begin", "cancel"] },
        { "over a target and away", 600, 0, ["begin", "bag: over by coin", "bag: out", "cancel"] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_reaches_the_target_under_the_pointer_that_takes_it_or_cancels(string where, float x, float y, string[] expected)
    {
        Drag(new Vector2(x, y));

        Assert.True(expected.SequenceEqual(_events), $"{where}: {string.Join(", ", _events)}");
        Assert.False(_source.IsDragging);
    }

    [Fact]
    public void A_ghost_that_lets_the_pointer_through_follows_it_and_goes_at_the_end()
    {
        SceneObject? ghost = null;
        Drag(new Vector2(300, 0), () =>
        {
            ghost = _source.Ghost;
            var image = ghost!.GetComponent<Image>()!;
            Assert.False(image.RaycastTarget);
            Assert.Equal(0.7f, image.Color.A, 3);
            // Halfway from -300 to 300 the pointer is at 0, the canvas centre. Pointer coordinates
            // are measured from there, while the transform's position includes UISandbox.Center.
            Assert.Equal(UISandbox.Center + new Vector2(0, 0), new Vector2(ghost.Transform.Position.X, ghost.Transform.Position.Y));
            Assert.Same(_ui.Canvas.Transform.GetChild(_ui.Canvas.Transform.ChildCount - 1), ghost.Transform);
        });
        _ui.Frame();

        // A set reference proves that the midway checks ran; the engine must nevertheless count
        // the object as destroyed.
        Assert.NotNull(ghost);
        Assert.True(EngineObject.IsNull(ghost));
        // The ghost did the travelling, so the source is still where it started.
        Assert.Equal(new Vector2(-300, 0), _source.RectTransform!.AnchoredPosition);
    }
}
