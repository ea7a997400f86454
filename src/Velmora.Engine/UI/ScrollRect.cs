namespace Velmora.Engine;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> by drag or mouse wheel
/// and keeps it clamped so that no empty space shows while there is more content to see. Give the
/// viewport a <see cref="RectMask"/> (and a graphic, so that wheel and drag over gaps are caught).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private bool dragging;
    private Vector2 lastNormalized = new(float.NaN, float.NaN);
    private Scrollbar? verticalBar;
    private Scrollbar? horizontalBar;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Raised with the normalized position when it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => dragging;

    /// <summary>Shows and sets the vertical position; its handle is sized to the visible share.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => verticalBar;
        set => verticalBar = Rebind(verticalBar, value, OnVerticalBar);
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalBar;
        set => horizontalBar = Rebind(horizontalBar, value, OnHorizontalBar);
    }

    /// <summary>0 = left or bottom edge of the content in view, 1 = right or top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>1 shows the top of the content, 0 the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private RectTransform? View => Viewport ?? RectTransform;

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != MouseButton.Left || Content is null || View is not { } view)
        {
            return;
        }

        dragging = true;
        pointerStart = view.InverseTransformPoint(data.Position);
        contentStart = ContentInView();
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || data.Button != MouseButton.Left || View is not { } view)
        {
            return;
        }

        var delta = view.InverseTransformPoint(data.Position) - pointerStart;
        var target = contentStart + Mask(delta);
        MoveContentBy(target - ContentInView());
        Clamp();
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (data.Button == MouseButton.Left)
        {
            dragging = false;
        }
    }

    public void OnScroll(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }

        // wheel away from the user brings the top (or the left) into view
        var d = data.ScrollDelta * ScrollSensitivity;
        var move = Vertical ? new Vector2(0, -d) : new Vector2(d, 0);
        MoveContentBy(move);
        Clamp();
        data.Use();
    }

    /// <summary>Brings the content back inside the viewport now (it is also done every frame).</summary>
    public void Clamp()
    {
        if (Content is null || View is not { } view)
        {
            return;
        }

        var viewRect = view.Rect;
        var content = ContentBounds();
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!(axis == 0 ? Horizontal : Vertical))
            {
                continue;
            }

            var vMin = axis == 0 ? viewRect.X : viewRect.Y;
            var vSize = axis == 0 ? viewRect.Width : viewRect.Height;
            var cMin = axis == 0 ? content.X : content.Y;
            var cSize = axis == 0 ? content.Width : content.Height;
            var cMax = cMin + cSize;
            var pivot = axis == 0 ? Content.Pivot.X : Content.Pivot.Y;
            if (cSize < vSize)
            {
                // short content sits at its pivot's edge (the top for a list pivoted at the top)
                var excess = vSize - cSize;
                cMin -= excess * pivot;
                cMax += excess * (1 - pivot);
            }

            var o = 0f;
            if (cMin > vMin + 0.001f)
            {
                o = vMin - cMin;
            }
            else if (cMax < vMin + vSize - 0.001f)
            {
                o = vMin + vSize - cMax;
            }

            offset = axis == 0 ? offset with { X = o } : offset with { Y = o };
        }

        if (offset != Vector2.Zero)
        {
            MoveContentBy(offset);
        }
    }

    protected internal override void LateUpdate()
    {
        LayoutSystem.Apply();
        Clamp();
        UpdateBars();
        var n = NormalizedPosition;
        if (n != lastNormalized)
        {
            var first = float.IsNaN(lastNormalized.X);
            lastNormalized = n;
            if (!first)
            {
                OnValueChanged.Invoke(n);
            }
        }
    }

    protected internal override void OnDisable() => dragging = false;

    // moves the bar's listener from the old bar to the new one
    private static Scrollbar? Rebind(Scrollbar? old, Scrollbar? bar, Action<float> listener)
    {
        old?.OnValueChanged.RemoveListener(listener);
        bar?.OnValueChanged.AddListener(listener);
        return bar;
    }

    private void OnVerticalBar(float v) => VerticalNormalizedPosition = v;

    private void OnHorizontalBar(float v) => HorizontalNormalizedPosition = v;

    private void UpdateBars()
    {
        if (Content is null || View is not { } view)
        {
            return;
        }

        var v = view.Rect;
        var c = ContentBounds();
        if (verticalBar is { } vb && EngineObject.IsAlive(vb))
        {
            vb.Size = c.Height > 0 ? v.Height / c.Height : 1;
            vb.SetValueWithoutNotify(VerticalNormalizedPosition);
        }

        if (horizontalBar is { } hb && EngineObject.IsAlive(hb))
        {
            hb.Size = c.Width > 0 ? v.Width / c.Width : 1;
            hb.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>The content's bounding box in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        if (Content is null || View is not { } view)
        {
            return default;
        }

        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var w in c)
        {
            var p = view.InverseTransformPoint(w);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private Vector2 ContentInView() => ContentBounds().Min;

    private void MoveContentBy(Vector2 viewDelta)
    {
        if (Content is null || View is not { } view || viewDelta == Vector2.Zero)
        {
            return;
        }

        // a move measured in the viewport, expressed in the content's parent space
        var w0 = view.TransformPoint(Vector2.Zero);
        var w1 = view.TransformPoint(viewDelta);
        var parent = Content.Parent;
        var delta = parent is null ? w1 - w0 : parent.InverseTransformPoint(w1) - parent.InverseTransformPoint(w0);
        Content.AnchoredPosition += delta;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null || View is not { } view)
        {
            return 0;
        }

        var v = view.Rect;
        var c = ContentBounds();
        var vMin = axis == 0 ? v.X : v.Y;
        var cMin = axis == 0 ? c.X : c.Y;
        var hidden = (axis == 0 ? c.Width - v.Width : c.Height - v.Height);
        if (hidden <= 0.001f)
        {
            return vMin > cMin + 0.001f ? 1 : 0;
        }

        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || View is not { } view)
        {
            return;
        }

        value = Math.Clamp(value, 0, 1);
        var v = view.Rect;
        var c = ContentBounds();
        var hidden = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        if (hidden <= 0)
        {
            return;
        }

        var vMin = axis == 0 ? v.X : v.Y;
        var cMin = axis == 0 ? c.X : c.Y;
        var want = vMin - (value * hidden);
        MoveContentBy(axis == 0 ? new Vector2(want - cMin, 0) : new Vector2(0, want - cMin));
    }
}

/// <summary>A bar filled to <see cref="Value"/> (0 to 1): loading progress, round timers.</summary>
public sealed class ProgressBar : Component
{
    private float value;
    private Image? fill;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The image that is filled; it is switched to the filled type.</summary>
    public Image? Fill
    {
        get => fill;
        set
        {
            fill = value;
            Apply();
        }
    }

    public FillMethod Direction { get; set; } = FillMethod.Horizontal;

    /// <summary>Fill from the right (or the top) instead.</summary>
    public bool Reverse { get; set; }

    public float Value
    {
        get => value;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            Apply();
            OnValueChanged.Invoke(v);
        }
    }

    private void Apply()
    {
        if (fill is null || !EngineObject.IsAlive(fill))
        {
            return;
        }

        fill.Type = ImageType.Filled;
        fill.FillMethod = Direction;
        fill.FillOrigin = Reverse ? 1 : 0;
        fill.FillAmount = value;
    }
}
