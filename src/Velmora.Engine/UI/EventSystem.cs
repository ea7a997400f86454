namespace Velmora.Engine;

/// <summary>
/// Turns the mouse into pointer events. Once per frame, before component updates, it finds the
/// top-most graphic under the mouse (the one drawn last: higher canvas sorting order, then texts over
/// quads of the same canvas, then later in the tree) and sends each event to the nearest object, from
/// the hit graphic's object upwards, that handles it. Registered the first time anything drawable is
/// made, and cleared when the world resets.
/// </summary>
public static class EventSystem
{
    /// <summary>Screen pixels the pointer must travel, button held, before a drag starts.</summary>
    public const float DragThresholdPixels = 5f;

    /// <summary>Two clicks on the same object within this many seconds count as a double click.</summary>
    public const float MultiClickSeconds = 0.3f;

    private static readonly ButtonState[] Buttons = [new(MouseButton.Left), new(MouseButton.Right), new(MouseButton.Middle)];
    private static readonly List<GameObject> Hovered = [];
    private static readonly List<Candidate> Scratch = [];
    private static bool registered;
    private static Vector2 lastPosition;
    private static bool hasLastPosition;

    static EventSystem()
    {
        World.Resetting += Clear;
    }

    /// <summary>The object with keyboard focus (an input field, a selected button), or null.</summary>
    public static GameObject? CurrentSelected { get; private set; }

    /// <summary>The object of the graphic under the pointer at the last update.</summary>
    public static GameObject? HoveredObject { get; private set; }

    /// <summary>The graphic under the pointer at the last update.</summary>
    public static Graphic? HoveredGraphic { get; private set; }

    /// <summary>Whether the pointer was over any graphic that takes raycasts at the last update.</summary>
    public static bool IsPointerOverUI => HoveredGraphic is not null && IsAlive(HoveredGraphic);

    /// <summary>Turns the system off (for instance in a tool that feeds its own pointer).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Makes sure the system runs each frame. Safe to call any number of times.</summary>
    public static void Ensure()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        World.BeforeUpdate += Tick;
    }

    /// <summary>Gives keyboard focus to an object (null clears it).</summary>
    public static void SetSelected(GameObject? go)
    {
        if (ReferenceEquals(go, CurrentSelected))
        {
            return;
        }

        var old = CurrentSelected;
        CurrentSelected = go;
        if (old is not null && IsAlive(old))
        {
            Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        }

        if (go is not null && ReferenceEquals(go, CurrentSelected))
        {
            Execute<ISelectHandler>(go, static h => h.OnSelect());
        }
    }

    /// <summary>The top-most graphic that takes raycasts at a world point, or null.</summary>
    public static Graphic? Raycast(Vector2 world)
    {
        LayoutSystem.Apply();
        Scratch.Clear();
        var seq = 0;
        var walk = 0;
        foreach (var scene in SceneManager.ScenesForUpdate())
        {
            foreach (var t in scene.RootList)
            {
                Walk(t, world, 0, 0, ref seq, ref walk);
            }
        }

        Candidate? best = null;
        foreach (var c in Scratch)
        {
            if (best is null || c.IsAbove(best.Value))
            {
                best = c;
            }
        }

        Scratch.Clear();
        return best?.Graphic;
    }

    /// <summary>Sends an event to the nearest object, from <paramref name="go"/> upwards, that handles it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> action)
        where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(go);
        if (target is not null)
        {
            Execute(target, action);
        }

        return target;
    }

    /// <summary>The nearest object, from <paramref name="go"/> upwards, with an enabled handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? go)
        where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            if (Handles<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    /// <summary>Calls every enabled handler of the kind on one object.</summary>
    public static bool Execute<T>(GameObject go, Action<T> action)
        where T : class, IEventSystemHandler
    {
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is T h && c.IsActiveAndEnabled && Wants<T>(c))
            {
                any = true;
                World.Guard(c, _ => action(h));
            }
        }

        return any;
    }

    private static bool Handles<T>(GameObject go)
        where T : class
    {
        if (!go.ActiveInHierarchy)
        {
            return false;
        }

        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && c.IsActiveAndEnabled && Wants<T>(c))
            {
                return true;
            }
        }

        return false;
    }

    // an event trigger with nothing bound for a kind lets that kind pass to its parents (a scroll view)
    private static bool Wants<T>(Component c) => c is not EventTrigger trigger || trigger.Count(KindOf<T>()) > 0;

    private static EventTriggerType KindOf<T>() => typeof(T) switch
    {
        var t when t == typeof(IPointerEnterHandler) => EventTriggerType.PointerEnter,
        var t when t == typeof(IPointerExitHandler) => EventTriggerType.PointerExit,
        var t when t == typeof(IPointerDownHandler) => EventTriggerType.PointerDown,
        var t when t == typeof(IPointerUpHandler) => EventTriggerType.PointerUp,
        var t when t == typeof(IPointerClickHandler) => EventTriggerType.PointerClick,
        var t when t == typeof(IBeginDragHandler) => EventTriggerType.BeginDrag,
        var t when t == typeof(IDragHandler) => EventTriggerType.Drag,
        var t when t == typeof(IEndDragHandler) => EventTriggerType.EndDrag,
        _ => EventTriggerType.Scroll,
    };

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    private static void Tick()
    {
        if (!Enabled)
        {
            return;
        }

        var pos = Input.MousePosition;
        var delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;

        if (CurrentSelected is not null && (!IsAlive(CurrentSelected) || !CurrentSelected.ActiveInHierarchy))
        {
            CurrentSelected = null;
        }

        var hit = Raycast(pos);
        var hitGo = hit?.GameObject;
        HoveredGraphic = hit;
        HoveredObject = hitGo;

        var left = Buttons[0].Data;
        foreach (var b in Buttons)
        {
            b.Data.Position = pos;
            b.Data.Delta = delta;
            b.Data.PointerEnter = hitGo;
            b.Data.Hit = hit;
            b.Data.ScrollDelta = 0;
        }

        UpdateHover(left, hitGo);

        var scroll = Input.ScrollDelta;
        if (scroll != 0 && hitGo is not null)
        {
            left.ScrollDelta = scroll;
            left.ResetUsed();
            ExecuteHierarchy<IScrollHandler>(hitGo, h => h.OnScroll(left));
            left.ScrollDelta = 0;
        }

        foreach (var b in Buttons)
        {
            ProcessButton(b, hitGo);
        }
    }

    private static void UpdateHover(PointerEventData data, GameObject? target)
    {
        var current = Hovered.Count > 0 ? Hovered[0] : null;
        if (ReferenceEquals(current, target) && (target is null || Hovered.TrueForAll(IsAlive)))
        {
            return;
        }

        // exit what is no longer under the pointer (deepest first), enter what now is (deepest first)
        var now = new List<GameObject>();
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            now.Add(t.GameObject);
        }

        var old = Hovered.ToArray();
        Hovered.Clear();
        Hovered.AddRange(now);
        foreach (var go in old)
        {
            if (!now.Contains(go) && IsAlive(go))
            {
                data.ResetUsed();
                Execute<IPointerExitHandler>(go, h => h.OnPointerExit(data));
            }
        }

        foreach (var go in now)
        {
            if (!old.Contains(go))
            {
                data.ResetUsed();
                Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(data));
            }
        }
    }

    private static void ProcessButton(ButtonState b, GameObject? hitGo)
    {
        var data = b.Data;
        if (Input.GetMouseButtonDown(b.Button))
        {
            Press(b, data, hitGo);
        }

        if (b.Pressed && Input.GetMouseButton(b.Button))
        {
            Drag(b, data);
        }

        if (b.Pressed && (Input.GetMouseButtonUp(b.Button) || !Input.GetMouseButton(b.Button)))
        {
            Release(b, data, hitGo);
        }
    }

    private static void Press(ButtonState b, PointerEventData data, GameObject? hitGo)
    {
        data.ResetUsed();
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.PointerDrag = null;
        b.Pressed = true;
        b.EligibleForClick = true;

        // focus goes where the press lands; empty space or an object that cannot take focus clears it
        var selectable = FindHandler<ISelectHandler>(hitGo);
        if (!ReferenceEquals(selectable, CurrentSelected))
        {
            SetSelected(null);
        }

        var pressTarget = ExecuteHierarchy<IPointerDownHandler>(hitGo, h => h.OnPointerDown(data));
        pressTarget ??= FindHandler<IPointerClickHandler>(hitGo);
        data.PointerPress = pressTarget;
        b.ClickTarget = FindHandler<IPointerClickHandler>(hitGo);
        b.DragTarget = FindHandler<IDragHandler>(hitGo);

        var now = Time.RealTimeSinceStart;
        if (b.ClickTarget is not null && ReferenceEquals(b.ClickTarget, b.LastClickTarget) && now - b.LastClickTime < MultiClickSeconds)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }
    }

    private static void Drag(ButtonState b, PointerEventData data)
    {
        if (b.DragTarget is null || !IsAlive(b.DragTarget))
        {
            return;
        }

        if (!data.Dragging)
        {
            var moved = (data.Position - data.PressPosition) * CanvasSpace.Scale;
            if (moved.Length() < DragThresholdPixels)
            {
                return;
            }

            data.Dragging = true;
            data.PointerDrag = b.DragTarget;
            b.EligibleForClick = false;
            data.ResetUsed();
            var begin = FindHandler<IBeginDragHandler>(b.DragTarget);
            if (ReferenceEquals(begin, b.DragTarget))
            {
                Execute<IBeginDragHandler>(b.DragTarget, h => h.OnBeginDrag(data));
            }
        }

        if (data.Delta != Vector2.Zero || !b.DragSentOnce)
        {
            b.DragSentOnce = true;
            data.ResetUsed();
            Execute<IDragHandler>(b.DragTarget, h => h.OnDrag(data));
        }
    }

    private static void Release(ButtonState b, PointerEventData data, GameObject? hitGo)
    {
        b.Pressed = false;
        data.ResetUsed();
        if (data.PointerPress is { } pressed && IsAlive(pressed))
        {
            Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
        }

        var clickHere = FindHandler<IPointerClickHandler>(hitGo);
        if (b.EligibleForClick && clickHere is not null && ReferenceEquals(clickHere, b.ClickTarget))
        {
            data.ResetUsed();
            Execute<IPointerClickHandler>(clickHere, h => h.OnPointerClick(data));
            b.LastClickTarget = clickHere;
            b.LastClickTime = Time.RealTimeSinceStart;
        }
        else
        {
            b.LastClickTarget = null;
        }

        if (data.Dragging && b.DragTarget is { } dragged && IsAlive(dragged))
        {
            data.ResetUsed();
            Execute<IEndDragHandler>(dragged, h => h.OnEndDrag(data));
        }

        data.Dragging = false;
        data.PointerDrag = null;
        data.PointerPress = null;
        b.ClickTarget = null;
        b.DragTarget = null;
        b.DragSentOnce = false;
    }

    private static void Walk(Transform t, Vector2 point, int order, int depthSeq, ref int seq, ref int walk)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var comps = go.Components;
        var group = depthSeq;
        for (var i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas canvas when canvas.Enabled:
                    order = canvas.SortingOrder;
                    group = ++seq;
                    break;
                case CanvasGroup g when g.Enabled && !g.BlocksRaycasts:
                    return;
            }
        }

        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed && g.RaycastTarget && g.HitTest(point))
            {
                Scratch.Add(new Candidate(g, order, group, g is Text ? 1 : 0, walk++));
            }
        }

        if (t.ChildCount == 0)
        {
            return;
        }

        // a mask hides the children outside it from the pointer as well as from the eye
        if (t is RectTransform rt && go.GetComponent<RectMask>() is { Enabled: true } && !rt.ContainsWorldPoint(point))
        {
            return;
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], point, order, group, ref seq, ref walk);
        }
    }

    private static void Clear()
    {
        registered = false;
        Hovered.Clear();
        Scratch.Clear();
        CurrentSelected = null;
        HoveredObject = null;
        HoveredGraphic = null;
        hasLastPosition = false;
        Enabled = true;
        for (var i = 0; i < Buttons.Length; i++)
        {
            Buttons[i] = new ButtonState(Buttons[i].Button);
        }
    }

    private readonly record struct Candidate(Graphic Graphic, int Order, int Group, int Kind, int Walk)
    {
        // the renderer sorts canvases by order then by first appearance, and draws texts after quads
        public bool IsAbove(Candidate o) =>
            Order != o.Order ? Order > o.Order :
            Group != o.Group ? Group > o.Group :
            Kind != o.Kind ? Kind > o.Kind :
            Walk > o.Walk;
    }

    private sealed class ButtonState(MouseButton button)
    {
        public MouseButton Button { get; } = button;

        public PointerEventData Data { get; } = new() { Button = button };

        public bool Pressed { get; set; }

        public bool EligibleForClick { get; set; }

        public bool DragSentOnce { get; set; }

        public GameObject? ClickTarget { get; set; }

        public GameObject? DragTarget { get; set; }

        public GameObject? LastClickTarget { get; set; }

        public double LastClickTime { get; set; }
    }
}
