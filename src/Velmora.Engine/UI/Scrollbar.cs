/*
 * Turns pointer positions into a value from 0 to 1 and shows that value through the anchors of the
 * handle. Presses and drags go through MoveTo, which measures along the bar's axis and hands the
 * result to Set; assignments from code end in the same Set. Set clamps, drops unchanged values,
 * moves the handle and only then raises the event. Changing Size or enabling the bar also places
 * the handle, while assigning Handle or Direction alone does not.
 */
namespace Velmora.Engine;

public enum ScrollbarDirection
{
    BottomToTop,
    LeftToRight,
}

/// <summary>
/// A bar with a handle that slides along this object's rectangle. <see cref="Value"/> 0 puts the
/// handle at the bottom (left), 1 at the top (right); <see cref="Size"/> is the handle's share of the
/// bar. Dragging or pressing on the bar moves the handle. A scroll view drives one through
/// <see cref="ScrollRect.VerticalScrollbar"/>.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    /// <summary>
    /// Distance along the bar from the handle's position to the pressed point; OnPointerDown sets
    /// it and each later MoveTo subtracts it, so the handle does not jump under the pointer.
    /// </summary>
    private float grabOffset;

    public RectTransform? Handle { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float Size
    {
        get => size;
        set
        {
            size = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 1f);
            UpdateHandle();
        }
    }

    /// <summary>
    /// ScrollRect.UpdateBars uses this every frame; raising the event there would send the value
    /// back into the content's position.
    /// </summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != MouseButton.Left || !IsInteractable())
        {
            return;
        }

        // pressing on the handle keeps the grab point; pressing on the track centres the handle there
        grabOffset = Handle is { } h && h.ContainsWorldPoint(data.Position) ? Along(data.Position) - Along(h.Position.AsXY()) : 0;
        MoveTo(data.Position);
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == MouseButton.Left && IsInteractable())
        {
            MoveTo(data.Position);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    private int Axis => Direction == ScrollbarDirection.LeftToRight ? 0 : 1;

    private float Along(Vector2 world)
    {
        var local = RectTransform?.InverseTransformPoint(world) ?? Vector2.Zero;
        return Axis == 0 ? local.X : local.Y;
    }

    private void MoveTo(Vector2 world)
    {
        if (RectTransform is not { } rt)
        {
            return;
        }

        var r = rt.Rect;
        var length = Axis == 0 ? r.Width : r.Height;
        var start = Axis == 0 ? r.X : r.Y;
        // Travel left for the handle. A handle that fills the bar leaves none, and the check below
        // also keeps the division from using zero.
        var free = length * (1 - size);
        if (free <= 0.001f)
        {
            return;
        }

        // With length 200, start 0, size 0.2 and no grab offset, a press at 100 gives 100 - 20 =
        // 80; divided by the free 160 that is a value of 0.5.
        var handleStart = Along(world) - grabOffset - (length * size / 2) - start;
        Set(handleStart / free, true);
    }

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
        if (v == value)
        {
            return;
        }

        value = v;
        UpdateHandle();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateHandle()
    {
        if (Handle is not { } h || !EngineObject.IsAlive(h))
        {
            return;
        }

        // Value 0.5 with size 0.2 gives from = 0.4, so the handle's anchors span 0.4 to 0.6 of the
        // bar.
        var from = value * (1 - size);
        var min = Axis == 0 ? new Vector2(from, 0) : new Vector2(0, from);
        var max = Axis == 0 ? new Vector2(from + size, 1) : new Vector2(1, from + size);
        if (h.AnchorMin != min || h.AnchorMax != max || h.SizeDelta != Vector2.Zero || h.AnchoredPosition != Vector2.Zero)
        {
            h.AnchorMin = min;
            h.AnchorMax = max;
            h.SizeDelta = Vector2.Zero;
            h.AnchoredPosition = Vector2.Zero;
        }
    }
}

internal static class VectorXY
{
    public static Vector2 AsXY(this Vector3 v) => new(v.X, v.Y);
}
