/*
 * Records the pointer events an object receives so that tests can compare them with an expected
 * list. The handlers hand their data to one writer, which fills two lists: a journal of plain
 * strings and a typed list that also keeps position and delta. Enter and exit are left out unless
 * hover recording is switched on.
 */
using System.Numerics;

namespace Qpnt.Engine.Tests.UI;

/// <summary>Writes "name:Event@x,y" for every pointer event it gets into a shared journal.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Settable so that several recorders can write into one list, which then shows the order of
    /// events across objects.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    /// <summary>Positions of every event, in order, as the handlers saw them.</summary>
    public List<(string Event, Vector2 Position, Vector2 Delta)> Events { get; } = new();

    public bool RecordHover { get; set; }

    private void Write(string e, PointerEventData d)
    {
        // An entry holds only object name and event, such as "T:Down"; coordinates go to Events.
        Journal.Add($"{Name}:{e}");
        Events.Add((e, d.Position, d.Delta));
    }

    public void OnPointerDown(PointerEventData d) => Write("Down", d);

    public void OnPointerUp(PointerEventData d) => Write("Up", d);

    public void OnPointerClick(PointerEventData d) => Write("Click", d);

    public void OnBeginDrag(PointerEventData d) => Write("BeginDrag", d);

    public void OnDrag(PointerEventData d) => Write("Drag", d);

    public void OnEndDrag(PointerEventData d) => Write("EndDrag", d);

    public void OnPointerEnter(PointerEventData d)
    {
        if (RecordHover) Write("Enter", d);
    }

    public void OnPointerExit(PointerEventData d)
    {
        if (RecordHover) Write("Exit", d);
    }
}
