namespace Velmora.Engine;

/// <summary>What a pointer handler is told. Positions are in world (canvas) units.</summary>
public sealed class PointerEventData
{
    public MouseButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click on the same object, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Wheel notches this frame; positive is away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the hit graphic's object).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic under the pointer when the event was sent.</summary>
    public Graphic? Hit { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A handler may mark the event as dealt with.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData data);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData data);
}

/// <summary>Told when it gains keyboard focus.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

/// <summary>Told when it loses keyboard focus.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}

/// <summary>Lets scene code bind lambdas to the pointer events of one object (hover over a cell and so on).</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Dictionary<EventTriggerType, List<Action<PointerEventData>>> entries = [];

    public void Add(EventTriggerType type, Action<PointerEventData> callback)
    {
        if (!entries.TryGetValue(type, out var list))
        {
            list = [];
            entries[type] = list;
        }

        list.Add(callback);
    }

    public bool Remove(EventTriggerType type, Action<PointerEventData> callback) =>
        entries.TryGetValue(type, out var list) && list.Remove(callback);

    public void Clear(EventTriggerType type) => entries.Remove(type);

    public void ClearAll() => entries.Clear();

    public int Count(EventTriggerType type) => entries.TryGetValue(type, out var list) ? list.Count : 0;

    public void OnPointerEnter(PointerEventData data) => Fire(EventTriggerType.PointerEnter, data);

    public void OnPointerExit(PointerEventData data) => Fire(EventTriggerType.PointerExit, data);

    public void OnPointerDown(PointerEventData data) => Fire(EventTriggerType.PointerDown, data);

    public void OnPointerUp(PointerEventData data) => Fire(EventTriggerType.PointerUp, data);

    public void OnPointerClick(PointerEventData data) => Fire(EventTriggerType.PointerClick, data);

    public void OnBeginDrag(PointerEventData data) => Fire(EventTriggerType.BeginDrag, data);

    public void OnDrag(PointerEventData data) => Fire(EventTriggerType.Drag, data);

    public void OnEndDrag(PointerEventData data) => Fire(EventTriggerType.EndDrag, data);

    public void OnScroll(PointerEventData data) => Fire(EventTriggerType.Scroll, data);

    private void Fire(EventTriggerType type, PointerEventData data)
    {
        if (!entries.TryGetValue(type, out var list))
        {
            return;
        }

        foreach (var cb in list.ToArray())
        {
            World.Guard(this, _ => cb(data));
        }
    }
}
