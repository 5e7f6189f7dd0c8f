/*
 * Keeps one PointerEventData per pointer id across frames and compares it with each new sample to
 * decide which events to send. Process feeds samples, cancels and still pointers to Step, which
 * raycasts, finds press and release edges, and hands over to Press, Release, EnterExit and Drag.
 * Those send events through ExecuteEvents and record in the pointer's data which objects own the
 * press, the drag and the hover. Scroll and the selected object's update come last, so they see
 * the state left by the frame's pointer steps.
 */
using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Turns the frame's pointer samples into UI events, one sample at a time in injection order,
/// then a still step for every pointer without a sample (so hover follows UI that moves).
/// </summary>
internal sealed class PointerDispatcher
{
    private const double DoubleClickSeconds = 0.3;
    private readonly UISystem _ui;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list refilled by each Step; index 0 is the top-most hit.
    /// </summary>
    private readonly List<RaycastResult> _results = new();
    private readonly HashSet<int> _stepped = new();
    /// <summary>
    /// Touch ids released this frame. Their state is removed after the pointer loops, so later
    /// steps in the frame can still look it up.
    /// </summary>
    private readonly List<int> _ended = new();
    private readonly BaseEventData _selectedEvent = new();

    public PointerDispatcher(UISystem ui) => _ui = ui;

    public SceneObject? Selected { get; set; }

    /// <summary>
    /// A negative id matches any pointer. A destroyed object may linger in PointerEnter, hence the
    /// liveness check.
    /// </summary>
    public bool IsOver(int pointerId)
    {
        foreach (var (id, data) in _pointers)
            if ((pointerId < 0 || id == pointerId) && data.PointerEnter is { IsAlive: true }) return true;
        return false;
    }

    public void Process(InputState input)
    {
        _stepped.Clear();
        foreach (var sample in input.FrameSamples)
        {
            _stepped.Add(sample.PointerId);
            Step(sample.PointerId, sample.Position, sample.Pressed, canceled: false);
        }
        // A cancel matters only while the pointer is still pressed, so one already released by a
        // sample is skipped. Reusing the last position makes Delta zero.
        foreach (var id in input.FrameCancels)
            if (_pointers.TryGetValue(id, out var data) && data.WasPressed)
            {
                _stepped.Add(id);
                Step(id, data.Position, pressed: false, canceled: true);
            }
        foreach (var track in input.Pointers)
            if (!_stepped.Contains(track.Id) && _pointers.ContainsKey(track.Id))
                Step(track.Id, track.Position, track.Pressed, canceled: false);
        foreach (var id in _ended) _pointers.Remove(id);
        _ended.Clear();
        if (input.FrameScroll != Vector2.Zero) Scroll(input.FrameScroll);
        // A pointer or scroll handler may have destroyed the selected object; it is dropped here
        // without a deselect event.
        if (Selected is { IsAlive: false }) Selected = null;
        if (Selected is { } selected)
        {
            _selectedEvent.Reset();
            ExecuteEvents.Execute(selected, _selectedEvent, ExecuteEvents.UpdateSelectedHandler);
        }
    }

    private void Step(int id, Vector2 position, bool pressed, bool canceled)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            // Starting at the sample's own position makes the first Delta zero rather than a jump
            // from the origin.
            data = new PointerEventData { PointerId = id, Position = position };
            _pointers[id] = data;
        }
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        _ui.Raycast(position, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        var over = _results.Count > 0 ? _results[0].SceneObject : null;
        // Edges come from the previous state: WasPressed false with pressed true is a press, the
        // reverse a release, and equal values are neither.
        var down = pressed && !data.WasPressed;
        var up = !pressed && data.WasPressed;
        data.WasPressed = pressed;
        var touch = id != 0;
        if (down) Press(data, over);
        if (up)
        {
            // The release goes out before hover changes, and the return below keeps a release step
            // from also dragging. A touch then leaves everything it hovered, while the mouse stays
            // over what is beneath it.
            Release(data, over, canceled);
            if (touch)
            {
                EnterExit(data, null);
                _ended.Add(id);
            }
            else if (data.PointerEnter != over) EnterExit(data, over);
            return;
        }
        EnterExit(data, over);
        if (pressed) Drag(data);
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        // Step calls Drag right after a press. Zeroing Delta keeps a pointer that jumped to the
        // press point from dragging in that same step.
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // A press elsewhere than the selected object takes the selection (and with it the keyboard) away.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != Selected) SetSelected(null);
        // Enter is sent before down, which matters for a touch, whose first contact is also its
        // press.
        if (data.PointerEnter != over) EnterExit(data, over);
        // An object that handles only clicks still becomes PointerPress, because Release needs it
        // there to send the click.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.RealtimeSinceStart;
        // Presses on one object at 5.0, 5.2 and 5.6 seconds count 1, 2, 1, since the last gap of
        // 0.4 is too long.
        data.ClickCount = pressed == data.LastPress && now - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        // Looked up separately from the press, so a child can take the press while its parent
        // takes the drag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    /// <summary>
    /// Sends up, then a click or a drop but not both, then end drag. A cancel skips click and drop,
    /// yet up and end drag still go out so handlers can finish their state.
    /// </summary>
    private static void Release(PointerEventData data, SceneObject? over, bool canceled)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (!canceled && data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (!canceled && data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private static void Drag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is not { IsAlive: true }) return;
        if (!data.Dragging)
        {
            var threshold = EventSystem.DragThreshold;
            // Squared lengths avoid a root. With a threshold of 10, a move of (6, 8) gives 100 and
            // starts the drag, while (6, 7) gives 85 and waits. Distance counts from the press
            // point, so slow moves add up.
            if (data.UseDragThreshold && (data.PressPosition - data.Position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (data.PointerPress != data.PointerDrag)
        {
            // The drag takes the press over: the pressed object is released and will not be clicked.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            // With PointerPress null, the later release sends no second up event.
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Exit for the objects left (up to the common parent), enter for those newly under the pointer.</summary>
    private static void EnterExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null)
        {
            // Iterates over a copy, so a handler that changes Hovered does not break the loop.
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target) return;
        // Moving from button A to sibling B under one panel exits A and enters B; the panel, as
        // common parent, gets neither. Without a common parent both chains run to their roots.
        var common = CommonRoot(data.PointerEnter, target);
        for (var t = data.PointerEnter?.Transform; t is not null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.SceneObject);
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(t.SceneObject)) data.Hovered.Add(t.SceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
            if (b.Transform.IsChildOf(x)) return x;
        return null;
    }

    private void Scroll(Vector2 delta)
    {
        // Scrolling belongs to pointer 0, the mouse, and does nothing until that pointer has had a
        // step.
        if (!_pointers.TryGetValue(0, out var mouse)) return;
        mouse.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy(mouse.PointerCurrentRaycast.Graphic?.SceneObject, mouse, ExecuteEvents.ScrollHandler);
        mouse.ScrollDelta = Vector2.Zero;
    }

    public void SetSelected(SceneObject? selected)
    {
        if (Selected is { IsAlive: false }) Selected = null;
        if (Selected == selected) return;
        var data = new BaseEventData();
        var old = Selected;
        // Assigned before the events, so a deselect handler reading the current selection already
        // sees the new object.
        Selected = selected;
        ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
    }
}
