namespace Velmora.Engine;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its content asks for (the content of a scroll view).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() => LayoutSystem.Register(this);

    protected internal override void OnDisable() => LayoutSystem.Unregister(this);

    internal void Refresh()
    {
        if (RectTransform is not { } rt)
        {
            return;
        }

        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var want = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var size = rt.Size;
        var current = axis == 0 ? size.X : size.Y;
        if (MathF.Abs(current - want) < 0.001f)
        {
            return;
        }

        // change the size along this axis only, whatever the anchors
        var sd = rt.SizeDelta;
        rt.SizeDelta = axis == 0 ? sd with { X = sd.X + (want - current) } : sd with { Y = sd.Y + (want - current) };
    }
}
