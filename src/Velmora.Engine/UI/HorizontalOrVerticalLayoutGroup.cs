/*
 * Sizes and places the children of a layout group in a single row or column, with one routine
 * serving both directions. Axis 0 is x and axis 1 is y; IsVertical decides which is the main axis,
 * along which children follow one another, while across it each child is fitted alone. Total
 * answers the size questions a parent layout asks, and Arrange runs AlongAxis for x and then for
 * y. Both take their figures from Sizes, so measuring and placing rest on the same rules.
 */
namespace Velmora.Engine;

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

    /// <summary>
    /// A setting that affects placement has to be hashed here, or changing it would not lead to a
    /// new Arrange.
    /// </summary>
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
        // Widths are written before heights are asked for, so a child whose height depends on its
        // width answers for the new width.
        AlongAxis(self, children, 0);
        AlongAxis(self, children, 1);
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private (float Min, float Preferred, float Flexible) Sizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            // A child that is not controlled keeps its size, so that size counts as both min and
            // preferred; force-expand only gives it a larger slot to sit in.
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
                // Preferred is never below min here, which Math.Clamp needs, as it throws
                // otherwise. With size 200, padding 10 on both sides and a child of min 50 and
                // preferred 80, the child gets 80, or 180 when it is flexible.
                var required = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : pref);
                var start = StartOffset(self, axis, required);
                if (Controls(axis))
                {
                    SetChildAlongAxis(c, axis, start, required);
                }
                else
                {
                    var current = axis == 0 ? c.Size.X : c.Size.Y;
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
                // totalPref already holds the padding and StartOffset adds it again, so it is
                // taken off first.
                pos = StartOffset(self, axis, totalPref - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                flexMultiplier = surplus / totalFlex;
            }
        }

        // At 0 the children get their min size and at 1 their preferred size. When both totals are
        // equal there is nothing to blend, and the test avoids dividing by zero.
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
