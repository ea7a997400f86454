namespace Velmora.Engine;

/// <summary>
/// Base of the layout groups. A group places its active children (those not marked to ignore
/// layout) inside its own rectangle. It re-lays them only when something it depends on changed:
/// its size, its settings, the set or order of its children, or what they ask for.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private int signature;

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public abstract float MinWidth { get; }

    public abstract float PreferredWidth { get; }

    public float FlexibleWidth => -1;

    public abstract float MinHeight { get; }

    public abstract float PreferredHeight { get; }

    public float FlexibleHeight => -1;

    /// <summary>How many times the children were placed (tests check that quiet frames cost nothing).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Forces a new layout at the next drawing or raycast.</summary>
    public void MarkDirty() => signature = 0;

    private readonly List<RectTransform> childBuffer = [];

    /// <summary>The children that take part, in order. The list is reused: read it before asking again.</summary>
    internal List<RectTransform> LayoutChildren()
    {
        var list = childBuffer;
        list.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (t is RectTransform rt && t.GameObject.ActiveSelf && !t.GameObject.IsDestroyed && !LayoutUtility.Ignores(rt))
            {
                list.Add(rt);
            }
        }

        return list;
    }

    internal void Refresh()
    {
        if (RectTransform is not { } self)
        {
            return;
        }

        var children = LayoutChildren();
        if (Signature(self, children) == signature)
        {
            return;
        }

        LayoutCount++;
        Arrange(self, children);

        // taken after placing, so that the sizes the group itself just wrote do not count as a change
        signature = Signature(self, children);
    }

    private int Signature(RectTransform self, List<RectTransform> children)
    {
        var h = new HashCode();
        h.Add(self.Size);
        h.Add(Padding);
        h.Add(ChildAlignment);
        AddSettings(ref h);
        foreach (var c in children)
        {
            h.Add(c.InstanceId);
            AddChild(ref h, c);
        }

        return h.ToHashCode() | 1;
    }

    protected abstract void AddSettings(ref HashCode h);

    protected virtual void AddChild(ref HashCode h, RectTransform child)
    {
        h.Add(child.Size);
        for (var axis = 0; axis < 2; axis++)
        {
            h.Add(LayoutUtility.GetMinSize(child, axis));
            h.Add(LayoutUtility.GetPreferredSize(child, axis));
            h.Add(LayoutUtility.GetFlexibleSize(child, axis));
        }
    }

    protected abstract void Arrange(RectTransform self, List<RectTransform> children);

    protected internal override void OnEnable()
    {
        signature = 0;
        LayoutSystem.Register(this);
    }

    protected internal override void OnDisable() => LayoutSystem.Unregister(this);

    /// <summary>Offset from the group's edge (left for x, top for y) that aligns content of the given size.</summary>
    protected float StartOffset(RectTransform self, int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? self.Size.X : self.Size.Y;
        var surplus = available - required;
        var (ax, ay) = Text.Factors(ChildAlignment);
        return (axis == 0 ? Padding.Left : Padding.Top) + (surplus * (axis == 0 ? ax : ay));
    }

    protected float AlignmentOnAxis(int axis)
    {
        var (ax, ay) = Text.Factors(ChildAlignment);
        return axis == 0 ? ax : ay;
    }

    /// <summary>
    /// Places a child along one axis, measured from the group's left (x) or top (y) edge. Anchors go to
    /// the top-left corner; values are written only when they change, since every write moves the
    /// transforms' shared version and costs every cached matrix.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var topLeft = new Vector2(0, 1);
        var current = axis == 0 ? child.Size.X : child.Size.Y;
        var s = size ?? current;
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft)
        {
            var keep = child.Size;
            child.AnchorMin = topLeft;
            child.AnchorMax = topLeft;
            child.SizeDelta = keep;
        }

        var sd = child.SizeDelta;
        var wantSd = axis == 0 ? sd with { X = s } : sd with { Y = s };
        if (!Near(wantSd, sd))
        {
            child.SizeDelta = wantSd;
        }

        var ap = child.AnchoredPosition;
        var p = child.Pivot;
        var want = axis == 0 ? ap with { X = pos + (s * p.X) } : ap with { Y = -pos - (s * (1 - p.Y)) };
        if (!Near(want, ap))
        {
            child.AnchoredPosition = want;
        }
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.001f && MathF.Abs(a.Y - b.Y) < 0.001f;
}
