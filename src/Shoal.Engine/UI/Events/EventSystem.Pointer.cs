/*
 * Turns the device's pointer and key input into UI events for scene objects. ProcessPointer
 * replays the queued button changes and then the current pointer; each step goes through
 * ProcessPointerAt, which raycasts once and then handles press, hover, drag and scroll in that
 * order. Steps share _wasHeld, from which presses and releases are detected, the last position,
 * the hit list and one reused PointerEventData per button, which carries press, click, drag and
 * hover state onwards. ProcessKeys separately sends key events to the selected object.
 */
using System.Numerics;

namespace Shoal.Engine.UI;

public sealed partial class EventSystem
{
    private void ProcessPointer()
    {
        var device = Device;

        // Presses and releases the device saw between frames, in order, each where it happened;
        // then the pointer as it is now. A device without events has only the second step, which
        // finds presses and releases by comparing the held buttons with the last frame's.
        var events = device.ButtonEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The unsigned casts reject a negative button as well as one past the last pointer,
            // since -1 becomes a very large number.
            if ((uint)e.Button >= (uint)_pointers.Length)
            {
                continue;
            }

            // Each event changes one button and keeps the others as the previous step left them. A
            // press and release within one frame thus run as two steps and can still click, though
            // the held state read afterwards shows no change.
            Array.Copy(_wasHeld, _stepHeld, _stepHeld.Length);
            _stepHeld[(int)e.Button] = e.Down;
            ProcessPointerAt(e.Position, Vector2.Zero);
        }

        if (!device.HasPointer)
        {
            // With no pointer nothing is under it, so the old hits are dropped and hovered objects
            // get their exit. Hover is tracked on pointer 0 alone.
            _hits.Clear();
            var left = _pointers[0];
            if (left.PointerEnter is not null)
            {
                HandleEnterAndExit(left, null);
            }

            return;
        }

        for (var b = 0; b < _pointers.Length; b++)
        {
            _stepHeld[b] = device.IsButtonHeld(_pointers[b].Button);
        }

        ProcessPointerAt(device.PointerPosition, device.ScrollDelta);
    }

    // One step of the pointer: at a position, with the buttons held as _stepHeld says.
    private void ProcessPointerAt(Vector2 position, Vector2 scroll)
    {
        // Movement is measured from the previous step, not the previous frame: an event at x = 10
        // followed by the pointer at x = 14 gives the last step a delta of 4. The very first step
        // reports none.
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        RaycastAll(position, _hits);
        _lastHitsFrame = Time.FrameCount;
        var current = _hits.Count > 0 ? _hits[0] : default;
        var over = current.SceneObject;

        for (var b = 0; b < _pointers.Length; b++)
        {
            var data = _pointers[b];
            data.Reset();
            data.Position = position;
            data.Delta = delta;
            // Replayed button events pass zero scroll, so a frame's scroll is delivered once,
            // through pointer 0.
            data.ScrollDelta = b == 0 ? scroll : Vector2.Zero;
            data.PointerCurrentRaycast = current;

            var held = _stepHeld[b];
            var pressed = held && !_wasHeld[b];
            var released = !held && _wasHeld[b];
            _wasHeld[b] = held;

            ProcessPress(data, over, pressed, released);
            if (b == 0)
            {
                // Enter and exit follow the pointer once, not once per button.
                if (!released)
                {
                    HandleEnterAndExit(data, over);
                }
            }

            ProcessDrag(data, held);
            if (b == 0 && data.IsScrolling)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Scroll);
            }
        }
    }

    private void ProcessPress(PointerEventData data, SceneObject? over, bool pressed, bool released)
    {
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Set again on each press because the data is reused and a handler may have cleared
            // it, as Slider does in OnInitializePotentialDrag.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;

            // Must come before the pointer-down event, whose handler may select its own object, as
            // Selectable does; afterwards it could undo that selection.
            DeselectIfSelectionChanged(over);

            var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
                        ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Time.UnscaledTime;
            // Time is measured from the previous press, so a run keeps counting: with a
            // DoubleClickTime of 0.3, presses on one object at 1.0, 1.2 and 1.4 count 1, 2 and 3.
            if (press is not null && ReferenceEquals(press, data.LastPress) && now - data.ClickTime < DoubleClickTime)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }

            data.ClickTime = now;
            data.PointerPress = press;
            data.RawPointerPress = over;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
            }
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to be over the same handler that was pressed, with no drag
            // begun in between.
            if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
            }
            else if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
            }

            data.EligibleForClick = false;
            if (data.PointerPress is not null)
            {
                data.LastPress = data.PointerPress;
            }

            data.PointerPress = null;
            data.RawPointerPress = null;
            // EndDrag follows Drop, and both run before Dragging and PointerDrag are cleared, so
            // their handlers can still read them.
            if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
            }

            data.Dragging = false;
            data.PointerDrag = null;
            if (data.Button == PointerButton.Left && !ReferenceEquals(over, data.PointerEnter))
            {
                // What was entered while pressed is left now, and what is under the pointer entered.
                HandleEnterAndExit(data, null);
                // The call above emptied PointerEnter, so no common root is found and even shared
                // ancestors get an exit and then an enter.
                HandleEnterAndExit(data, over);
            }
        }
    }

    private void ProcessDrag(PointerEventData data, bool held)
    {
        // A release has already cleared PointerDrag in ProcessPress, so no drag event follows
        // EndDrag.
        if (data.PointerDrag is null || !held)
        {
            return;
        }

        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
            // A press that turned into a drag is no click, even on an object that handles both.
            data.EligibleForClick = false;
        }

        if (data.Dragging && data.IsPointerMoving)
        {
            // A drag ends the press: the pressed object is let go without a click.
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // When one object takes both press and drag, as a Slider can, this is skipped and
                // it stays pressed until the button is released.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
        }
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold)
        {
            return data.IsPointerMoving || data.Position != data.PressPosition;
        }

        // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 8) gives 100
        // >= 100 and starts the drag.
        return Vector2.DistanceSquared(data.PressPosition, data.Position) >= DragThreshold * DragThreshold;
    }

    private void DeselectIfSelectionChanged(SceneObject? over)
    {
        // Looks up the select handler for the object hit, so pressing a child of the selected
        // control keeps the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, CurrentSelected))
        {
            SetSelected(null);
        }
    }

    private void HandleEnterAndExit(PointerEventData data, SceneObject? newEnter)
    {
        // Turns a destroyed object into a real null, which the reference checks below rely on.
        if (EngineObject.IsNull(newEnter))
        {
            newEnter = null;
        }

        // A destroyed PointerEnter has no dependable parent chain to walk, so the exits come from
        // the Hovered list, last entered first.
        if (newEnter is null || EngineObject.IsNull(data.PointerEnter))
        {
            // Leave everything hovered.
            for (var i = data.Hovered.Count - 1; i >= 0; i--)
            {
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExit);
            }

            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnter is null)
            {
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, newEnter))
        {
            return;
        }

        // Moving from a label in button A to button B of the same panel exits the label and A and
        // enters B; the panel, being the common root, gets neither event.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t, common))
                {
                    break;
                }

                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }

        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t, common))
            {
                break;
            }

            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Returns the nearest shared transform, which may be that of a or b itself, or null for
    /// separate hierarchies, where both whole chains are then exited and entered.
    /// </summary>
    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (Transform? x = a.Transform; x is not null; x = x.Parent)
        {
            for (Transform? y = b.Transform; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }

    private void ProcessKeys()
    {
        var selected = CurrentSelected;
        if (selected is null)
        {
            return;
        }

        _baseData.Reset();
        ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.UpdateSelected);
        if (_baseData.Used)
        {
            return; // an input field took the keys
        }

        var device = Device;
        // One direction is sent per call, the first match winning: Left and Up together move left.
        var direction = device.WasKeyPressed(Key.LeftArrow) ? MoveDirection.Left
            : device.WasKeyPressed(Key.RightArrow) ? MoveDirection.Right
            : device.WasKeyPressed(Key.UpArrow) ? MoveDirection.Up
            : device.WasKeyPressed(Key.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            _axisData.Reset();
            _axisData.MoveDir = direction;
            _axisData.MoveVector = direction switch
            {
                MoveDirection.Left => -Vector2.UnitX,
                MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY,
                _ => -Vector2.UnitY,
            };
            // CurrentSelected is read again here and below because an earlier handler may have
            // changed the selection.
            ExecuteEvents.Execute(CurrentSelected, _axisData, ExecuteEvents.Move);
        }

        if (device.WasKeyPressed(Key.Return) || device.WasKeyPressed(Key.KeypadEnter))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelected, _baseData, ExecuteEvents.Submit);
        }

        if (device.WasKeyPressed(Key.Escape))
        {
            _baseData.Reset();
            ExecuteEvents.Execute(CurrentSelected, _baseData, ExecuteEvents.Cancel);
        }
    }
}
