/*
 * Works out sizes and positions of UI objects by checking for changes on each pass.
 * LayoutSystem.Apply walks the registered groups and fitters from the top of the hierarchy down
 * and calls Refresh on each. A group compares a hash of its inputs with the last one and runs
 * Arrange only on a difference; a fitter compares its size with the wanted one. Sizes come from
 * LayoutUtility, which asks an object's components; a nested group is such a component, so
 * requests travel down the tree. Axis 0 is x and 1 is y; kind 0 is min, 1 preferred and 2
 * flexible.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>Sizes a layout group asks of a child; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}

/// <summary>Insets inside a layout group.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads from an object, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>
    /// Honoured only while this component is enabled; LayoutUtility.Ignores tests both.
    /// </summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>
    /// Here -1 leaves the decision to the other components on the object, while 0 is a real answer
    /// and overrides them.
    /// </summary>
    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Reads the min, preferred and flexible sizes of an object for layout.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);

    /// <summary>Preferred size, never below the min size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0), Get(rt, axis, 1));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);

    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    internal static bool Ignores(RectTransform rt)
    {
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is LayoutElement { Enabled: true, IgnoreLayout: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Takes the largest answer among the enabled components, with LayoutElement kept apart from
    /// the others so that its opinion wins even when smaller. If a LayoutElement prefers a width of
    /// 50 and another component asks for 120, the result is 50; if the LayoutElement holds -1, it
    /// is 120.
    /// </summary>
    private static float Get(RectTransform rt, int axis, int kind)
    {
        var fromElement = -1f;
        var fromOthers = -1f;
        var comps = rt.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }

            if (c is LayoutElement le)
            {
                fromElement = MathF.Max(fromElement, Pick(le, axis, kind));
            }
            else if (c is ILayoutElement e)
            {
                fromOthers = MathF.Max(fromOthers, Pick(e, axis, kind));
            }
            else if (kind == 1 && c is Image { Sprite: { } sprite } && c is not ILayoutElement)
            {
                // A sprite supplies its own size as a preferred size only; it sets no min and asks
                // for no spare room.
                fromOthers = MathF.Max(fromOthers, axis == 0 ? sprite.Width : sprite.Height);
            }
        }

        var v = fromElement >= 0 ? fromElement : fromOthers;
        // When no component has an opinion the result is 0, so callers do not see negative sizes.
        return MathF.Max(0, v);
    }

    private static float Pick(ILayoutElement e, int axis, int kind) => (axis, kind) switch
    {
        (0, 0) => e.MinWidth,
        (0, 1) => e.PreferredWidth,
        (0, _) => e.FlexibleWidth,
        (_, 0) => e.MinHeight,
        (_, 1) => e.PreferredHeight,
        _ => e.FlexibleHeight,
    };
}

/// <summary>
/// Base of the layout groups. A group places its active children (those not marked to ignore
/// layout) inside its own rectangle. It re-lays them only when something it depends on changed:
/// its size, its settings, the set or order of its children, or what they ask for.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    /// <summary>
    /// Hash of the inputs at the last layout; 0 means a layout is due, and Signature never returns
    /// 0.
    /// </summary>
    private int signature;

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public abstract float MinWidth { get; }

    public abstract float PreferredWidth { get; }

    /// <summary>
    /// A group claims no share of spare room for itself; a LayoutElement on the same object can do
    /// so.
    /// </summary>
    public float FlexibleWidth => -1;

    public abstract float MinHeight { get; }

    public abstract float PreferredHeight { get; }

    public float FlexibleHeight => -1;

    /// <summary>How many times the children were placed (tests check that quiet frames cost nothing).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Forces a new layout at the next drawing or raycast.</summary>
    public void MarkDirty() => signature = 0;

    /// <summary>
    /// The group's own size properties can refill this list too, so Arrange must not read them
    /// while it loops over the children.
    /// </summary>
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

    /// <summary>
    /// Instance ids go in child order, so a reorder changes the hash just as an added or removed
    /// child does.
    /// </summary>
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

        // Setting the lowest bit keeps the result off 0, the value that requests a layout.
        return h.ToHashCode() | 1;
    }

    protected abstract void AddSettings(ref HashCode h);

    /// <summary>
    /// Covers what a child asks for as well as its present size. This runs on each Refresh, so
    /// nested groups measure their children even when nothing changed; a group that does not use
    /// these sizes can override it with something cheaper.
    /// </summary>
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
        // Children may have been moved while the group was off, so the first Refresh after
        // enabling has to place them again.
        signature = 0;
        LayoutSystem.Register(this);
    }

    protected internal override void OnDisable() => LayoutSystem.Unregister(this);

    /// <summary>Offset from the group's edge (left for x, top for y) that aligns content of the given size.</summary>
    protected float StartOffset(RectTransform self, int axis, float requiredWithoutPadding)
    {
        // With a width of 300, padding 10 on both sides and content of 100, the surplus is 180; a
        // factor of 0.5 gives 10 + 90 = 100, which centres the content. A negative surplus moves
        // the start outwards by the same rule.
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
        // With both anchors on one point, SizeDelta equals the size, which the steps below rely
        // on. The size is read first and written back because moving the anchors would otherwise
        // change it.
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
        // The position refers to the pivot, and y grows upwards while pos counts down from the
        // top. For pos 30, size 40 and a pivot of 0.5, x becomes 50 and y becomes -50.
        var want = axis == 0 ? ap with { X = pos + (s * p.X) } : ap with { Y = -pos - (s * (1 - p.Y)) };
        if (!Near(want, ap))
        {
            child.AnchoredPosition = want;
        }
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.001f && MathF.Abs(a.Y - b.Y) < 0.001f;
}

/// <summary>Lines children up in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Whether the group sets the children's widths (else it only places them).</summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children share leftover width even when they ask for none.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    public override float MinWidth => Total(0, 0, LayoutChildren());

    public override float PreferredWidth => Total(0, 1, LayoutChildren());

    public override float MinHeight => Total(1, 0, LayoutChildren());

    public override float PreferredHeight => Total(1, 1, LayoutChildren());

    protected override void AddSettings(ref HashCode h)
    {
        h.Add(Spacing);
        h.Add(ChildControlWidth);
        h.Add(ChildControlHeight);
        h.Add(ChildForceExpandWidth);
        h.Add(ChildForceExpandHeight);
    }

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        AlongAxis(self, children, 0);
        AlongAxis(self, children, 1);
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private (float Min, float Preferred, float Flexible) Sizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            var size = axis == 0 ? child.Size.X : child.Size.Y;
            return (size, size, Expands(axis) ? 1 : 0);
        }

        var min = LayoutUtility.GetMinSize(child, axis);
        var pref = LayoutUtility.GetPreferredSize(child, axis);
        var flex = LayoutUtility.GetFlexibleSize(child, axis);
        if (Expands(axis))
        {
            flex = MathF.Max(flex, 1);
        }

        return (min, pref, flex);
    }

    /// <summary>
    /// Along the main axis sizes add up, with spacing between neighbours; across it the largest
    /// child decides. Two children of 50 and 80 with spacing 10 and padding 5 on each side give 150
    /// on the main axis and 90 on the other.
    /// </summary>
    private float Total(int axis, int kind, List<RectTransform> children)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var main = (axis == 1) == IsVertical;
        var total = 0f;
        foreach (var c in children)
        {
            var (min, pref, _) = Sizes(c, axis);
            var v = kind == 0 ? min : pref;
            total = main ? total + v : MathF.Max(total, v);
        }

        if (main && children.Count > 1)
        {
            total += Spacing * (children.Count - 1);
        }

        return total + padding;
    }

    private void AlongAxis(RectTransform self, List<RectTransform> children, int axis)
    {
        var size = axis == 0 ? self.Size.X : self.Size.Y;
        var main = (axis == 1) == IsVertical;
        var alignment = AlignmentOnAxis(axis);
        if (!main)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var c in children)
            {
                var (min, pref, flex) = Sizes(c, axis);
                var required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : pref);
                var start = StartOffset(self, axis, required);
                if (Controls(axis))
                {
                    SetChildAlongAxis(c, axis, start, required);
                }
                else
                {
                    var current = axis == 0 ? c.Size.X : c.Size.Y;
                    // The child keeps its size and is only aligned within its slot: in a slot of
                    // 100, a child of 60 with a factor of 0.5 starts 20 further in.
                    SetChildAlongAxis(c, axis, start + ((required - current) * alignment));
                }
            }

            return;
        }

        var totalMin = Total(axis, 0, children);
        var totalPref = Total(axis, 1, children);
        var totalFlex = 0f;
        foreach (var c in children)
        {
            totalFlex += Sizes(c, axis).Flexible;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexMultiplier = 0f;
        var surplus = size - totalPref;
        if (surplus > 0)
        {
            if (totalFlex == 0)
            {
                pos = StartOffset(self, axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Spare room is split by flexible weight: weights 1 and 2 with 90 to spare give a
                // multiplier of 30, so the children grow by 30 and 60.
                flexMultiplier = surplus / totalFlex;
            }
        }

        // Between the two totals children shrink in step: a min total of 110, a preferred total of
        // 210 and a size of 160 give 0.5, so a child of min 50 and preferred 100 gets 75. Below
        // the min total the factor stays 0 and the children run past the edge.
        var lerp = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0, 1) : 0;
        foreach (var c in children)
        {
            var (min, pref, flex) = Sizes(c, axis);
            var childSize = min + ((pref - min) * lerp) + (flex * flexMultiplier);
            if (Controls(axis))
            {
                SetChildAlongAxis(c, axis, pos, childSize);
            }
            else
            {
                var current = axis == 0 ? c.Size.X : c.Size.Y;
                SetChildAlongAxis(c, axis, pos + ((childSize - current) * alignment));
            }

            pos += childSize + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The order of the values matters: Arrange takes an odd number as a right corner and 2 or more as
/// a lower one.
/// </summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

public enum GridAxis
{
    Horizontal,
    Vertical,
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in a grid of equal cells (bet boards, lobby tiles).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    /// <summary>Fill along rows (Horizontal) or down columns (Vertical) first.</summary>
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>
    /// Read only with the two fixed constraints, where values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    public override float MinWidth => Width(MinColumns());

    public override float PreferredWidth => Width(PreferredColumns());

    public override float MinHeight => Height(Rows());

    public override float PreferredHeight => Height(Rows());

    protected override void AddSettings(ref HashCode h)
    {
        h.Add(CellSize);
        h.Add(Spacing);
        h.Add(StartCorner);
        h.Add(StartAxis);
        h.Add(Constraint);
        h.Add(ConstraintCount);
    }

    // cells have a fixed size, so only the set and order of the children matter
    protected override void AddChild(ref HashCode h, RectTransform child) => h.Add(child.Pivot);

    protected override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var n = children.Count;
        // Besides saving work, this keeps Math.Clamp below from getting a max of 0 under its min
        // of 1, which throws.
        if (n == 0)
        {
            return;
        }

        var size = self.Size;
        int countX;
        int countY;
        var count = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                countX = count;
                // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                countY = (n + countX - 1) / countX;
                break;
            case GridConstraint.FixedRowCount:
                countY = count;
                countX = (n + countY - 1) / countY;
                break;
            default:
                countX = FitCount(size.X - Padding.Horizontal, CellSize.X, Spacing.X);
                countY = FitCount(size.Y - Padding.Vertical, CellSize.Y, Spacing.Y);
                break;
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain;
        int actualX;
        int actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = countX;
            // The actual counts cover only cells in use, so 2 children in a grid with room for 4
            // columns are aligned as a block of 2.
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (n + perMain - 1) / perMain);
        }

        var required = new Vector2(
            (actualX * CellSize.X) + ((actualX - 1) * Spacing.X),
            (actualY * CellSize.Y) + ((actualY - 1) * Spacing.Y));
        var start = new Vector2(StartOffset(self, 0, required.X), StartOffset(self, 1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px;
            int py;
            if (StartAxis == GridAxis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }

            // Filling from the right mirrors the column: of 3 columns, 0 becomes 2 and 2 becomes
            // 0.
            if (cornerX == 1)
            {
                px = actualX - 1 - px;
            }

            if (cornerY == 1)
            {
                py = actualY - 1 - py;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((CellSize.X + Spacing.X) * px), CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((CellSize.Y + Spacing.Y) * py), CellSize.Y);
        }
    }

    /// <summary>
    /// Solves n * cell + (n - 1) * spacing &lt;= space for n. A space of 320 with cells of 100 and
    /// spacing 10 gives 330 / 110 = 3. The small addition absorbs rounding just under a whole
    /// number, the floor on the divisor prevents division by zero, and at least one cell is
    /// reported even if none fits.
    /// </summary>
    private static int FitCount(float space, float cell, float spacing) =>
        Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / MathF.Max(0.001f, cell + spacing)));

    private int ChildCountForLayout() => LayoutChildren().Count;

    private int MinColumns() => Constraint switch
    {
        GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
        GridConstraint.FixedRowCount => (ChildCountForLayout() + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount),
        _ => 1,
    };

    /// <summary>
    /// A flexible grid asks for a roughly square shape: 7 children have a root of about 2.65 and so
    /// prefer 3 columns.
    /// </summary>
    private int PreferredColumns() => Constraint switch
    {
        GridConstraint.Flexible => (int)MathF.Ceiling(MathF.Sqrt(ChildCountForLayout())),
        _ => MinColumns(),
    };

    /// <summary>
    /// For a flexible grid the row count follows from the width the object has now, so the height
    /// it asks for is right only once the width is settled.
    /// </summary>
    private int Rows()
    {
        var n = ChildCountForLayout();
        var count = Math.Max(1, ConstraintCount);
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => (n + count - 1) / count,
            GridConstraint.FixedRowCount => count,
            _ => (n + FitCount((RectTransform?.Size.X ?? 0) - Padding.Horizontal, CellSize.X, Spacing.X) - 1)
                / FitCount((RectTransform?.Size.X ?? 0) - Padding.Horizontal, CellSize.X, Spacing.X),
        };
    }

    /// <summary>
    /// With no columns only the padding remains; the formula alone would subtract one spacing.
    /// </summary>
    private float Width(int columns) => Padding.Horizontal + (columns > 0 ? (columns * CellSize.X) + ((columns - 1) * Spacing.X) : 0);

    private float Height(int rows) => Padding.Vertical + (rows > 0 ? (rows * CellSize.Y) + ((rows - 1) * Spacing.Y) : 0);
}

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

        // Width goes first because the wanted height can depend on it, as with the rows of a
        // flexible grid.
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
        // Size is the anchor span plus SizeDelta, so adding the difference is enough. With a span
        // of 240 and a delta of -40 the size is 200; a wanted 260 makes the delta 20.
        rt.SizeDelta = axis == 0 ? sd with { X = sd.X + (want - current) } : sd with { Y = sd.Y + (want - current) };
    }
}

/// <summary>Runs the layout components that are on, parents before children, before drawing and raycasts.</summary>
internal static class LayoutSystem
{
    private static readonly List<Component> Active = [];
    private static bool orderDirty;

    static LayoutSystem()
    {
        // The list is static, so without this it would keep components from before the reset.
        World.Resetting += () =>
        {
            Active.Clear();
            orderDirty = false;
        };
    }

    public static void Register(Component c)
    {
        // A second entry for the same component would refresh it twice in each pass.
        if (!Active.Contains(c))
        {
            Active.Add(c);
            orderDirty = true;
        }
    }

    /// <summary>
    /// Removing an entry leaves the others in order, so no new sort is requested.
    /// </summary>
    public static void Unregister(Component c) => Active.Remove(c);

    public static void Apply()
    {
        if (Active.Count == 0)
        {
            return;
        }

        // depth can change with reparenting, so the order is checked each time; it is a short list
        if (orderDirty || !Sorted())
        {
            // Parents go first because a group writes its children's sizes, which their own layout
            // then reads.
            Active.Sort(static (a, b) =>
            {
                var da = Depth(a);
                var db = Depth(b);
                return da != db ? da.CompareTo(db) : Rank(a).CompareTo(Rank(b));
            });
            orderDirty = false;
        }

        // Walks a copy, so components that register or unregister during a refresh do not disturb
        // the loop; the check inside skips those switched off meanwhile.
        foreach (var c in Active.ToArray())
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case ContentSizeFitter f:
                    f.Refresh();
                    break;
                case LayoutGroup g:
                    g.Refresh();
                    break;
            }
        }
    }

    /// <summary>
    /// Applies the same rule as the sort in Apply, so the two must change together.
    /// </summary>
    private static bool Sorted()
    {
        for (var i = 1; i < Active.Count; i++)
        {
            var d0 = Depth(Active[i - 1]);
            var d1 = Depth(Active[i]);
            if (d0 > d1 || (d0 == d1 && Rank(Active[i - 1]) > Rank(Active[i])))
            {
                return false;
            }
        }

        return true;
    }

    // a fitter sizes its object before that object's group lays out the children
    private static int Rank(Component c) => c is ContentSizeFitter ? 0 : 1;

    private static int Depth(Component c)
    {
        // Destroyed components sort last, and their Transform is not touched.
        if (c.IsDestroyed)
        {
            return int.MaxValue;
        }

        var d = 0;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            d++;
        }

        return d;
    }
}
