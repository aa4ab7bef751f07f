using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// The UI's input step: once per frame (plugged into <see cref="FrameLoop.Input"/>) it raycasts
/// the pointer over the canvases that have a <see cref="GraphicRaycaster"/> and sends the pointer
/// events (enter and exit, down and up, click with a click count, drag with its threshold, drop,
/// scroll) to the nearest handlers, then the keyboard events (update-selected, move, submit,
/// cancel) to the selected object. Input comes from <see cref="Device"/>.
/// </summary>
public sealed partial class EventSystem : IInputSource
{
    private readonly SceneWalk _walk = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly PointerEventData[] _pointers;
    private readonly bool[] _wasHeld = new bool[3];
    private readonly bool[] _stepHeld = new bool[3];
    private readonly BaseEventData _baseData;
    private readonly AxisEventData _axisData;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private int _lastHitsFrame = -1;
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>Creates the event system reading <paramref name="device"/> and makes it <see cref="Current"/>.</summary>
    public EventSystem(IInputDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        _pointers = new[] { new PointerEventData(this), new PointerEventData(this) { Button = PointerButton.Right }, new PointerEventData(this) { Button = PointerButton.Middle } };
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
        Current = this;
    }

    /// <summary>The event system in use, or null when the UI gets no input.</summary>
    public static EventSystem? Current { get => EngineInstance.Current.EventSystem; set => EngineInstance.Current.EventSystem = value; }

    /// <summary>Where the pointer and keys come from.</summary>
    public IInputDevice Device { get; set; }

    /// <summary>How far (pixels) a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Longest time (unscaled seconds) between two presses that still counts them as one more click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The selected object (buttons, input fields...), or null.</summary>
    public SceneObject? CurrentSelected => EngineObject.IsNull(_selected) ? null : _selected;

    /// <summary>The pointer data of the left button (touches count as the left button).</summary>
    public PointerEventData PointerData => _pointers[0];

    /// <summary>The pointer's screen position.</summary>
    public Vector2 PointerPosition => Device.PointerPosition;

    /// <summary>True when the pointer was over a UI graphic in this frame's raycast.</summary>
    public bool IsPointerOverUI => _hits.Count > 0 && _lastHitsFrame == Time.FrameCount;

    /// <summary>This frame's raycast under the pointer, topmost first.</summary>
    public IReadOnlyList<RaycastResult> LastHits => _hits;

    /// <summary>Selects an object: the previous one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (_selecting)
        {
            throw new InvalidOperationException("The selection cannot change from inside a select or deselect handler.");
        }

        if (EngineObject.IsNull(obj))
        {
            obj = null;
        }

        if (ReferenceEquals(obj, CurrentSelected))
        {
            return;
        }

        _selecting = true;
        try
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelected, _baseData, ExecuteEvents.Deselect);
            _selected = obj;
            _baseData.Reset();
            ExecuteEvents.Execute(obj, _baseData, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>
    /// Every hittable UI graphic under a screen point, topmost first: graphics that are raycast
    /// targets, on canvases with a graphic raycaster, not in a group that lets rays through, inside
    /// their clip rectangle. Pass-through components use it to look below themselves.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        _walk.Walk();
        var depth = 0;
        for (var g = 0; g < _walk.GroupCount; g++)
        {
            depth += _walk.GroupInDrawOrder(g).Count;
        }

        for (var g = _walk.GroupCount - 1; g >= 0; g--)
        {
            var group = _walk.GroupInDrawOrder(g);
            var elements = group.Elements;
            for (var i = elements.Length - 1; i >= 0; i--)
            {
                depth--;
                var e = elements[i];
                var graphic = e.Graphic;
                if (!graphic.RaycastTarget || !e.BlocksRaycasts)
                {
                    continue;
                }

                if (e.HasClip && !RectTransformUtility.Contains(e.Clip, screenPoint))
                {
                    continue;
                }

                var raycaster = e.Canvas.SceneObject.GetComponent<GraphicRaycaster>();
                if (raycaster is null || !raycaster.IsActiveAndEnabled)
                {
                    continue;
                }

                var rect = graphic.RectTransform!;
                var m = rect.LocalToWorldMatrix * _walk.Matrix(e.Matrix);
                if (raycaster.IgnoreReversedGraphics && IsReversed(rect, e.Canvas))
                {
                    continue;
                }

                if (!RectTransformUtility.ScreenToLocal(m, screenPoint, out var local) || !RectTransformUtility.Contains(rect.Rect, local))
                {
                    continue;
                }

                if (!graphic.IsRaycastLocationValid(screenPoint))
                {
                    continue;
                }

                results.Add(new RaycastResult
                {
                    SceneObject = graphic.SceneObject,
                    Graphic = graphic,
                    Canvas = e.Canvas,
                    SortingOrder = group.SortingOrder,
                    Depth = depth,
                    ScreenPosition = screenPoint,
                });
            }
        }
    }

    /// <inheritdoc />
    public void ProcessInput()
    {
        ProcessPointer();
        ProcessKeys();
    }

    // A graphic turned away from the viewer (rotated half a turn about X or Y) cannot be hit.
    private static bool IsReversed(Transform t, Canvas canvas)
    {
        var root = canvas.RootCanvas;
        var viewForward = root.RenderMode == RenderMode.ScreenSpaceCamera && EngineObject.IsAlive(root.WorldCamera)
            ? root.WorldCamera!.Transform.Forward
            : Vector3.UnitZ;
        return Vector3.Dot(t.Forward, viewForward) < 0f;
    }
}
