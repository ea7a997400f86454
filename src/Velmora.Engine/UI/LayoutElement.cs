/*
 * Answers how wide or tall an object wants to be when a layout group places it. Layout groups call
 * the LayoutUtility getters, which funnel into one scan over the object's components and combine
 * their ILayoutElement answers. LayoutElement holds hand-set values that win over what the other
 * components report. Nothing is cached, so each query reads the current component values.
 */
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
    public bool IgnoreLayout { get; set; }

    /// <summary>
    /// The size overrides start at -1, so a freshly added element changes nothing; 0 is a real
    /// override that asks for no space.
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

    /// <summary>
    /// A disabled LayoutElement does not take the object out of the layout, even with IgnoreLayout
    /// set.
    /// </summary>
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
    /// Axis 0 is width and any other value height; kind 0 is min, 1 preferred and 2 flexible.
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
                // With several elements on one object, the largest value wins.
                fromElement = MathF.Max(fromElement, Pick(le, axis, kind));
            }
            else if (c is ILayoutElement e)
            {
                fromOthers = MathF.Max(fromOthers, Pick(e, axis, kind));
            }
            else if (kind == 1 && c is Image { Sprite: { } sprite } && c is not ILayoutElement)
            {
                // A sprite's own size counts only as a preferred size, so an image can still
                // shrink below it.
                fromOthers = MathF.Max(fromOthers, axis == 0 ? sprite.Width : sprite.Height);
            }
        }

        // An element's 0 beats a 64-wide sprite and gives 0, while -1 lets the 64 through. If
        // nobody has an opinion, the result is 0, never negative.
        var v = fromElement >= 0 ? fromElement : fromOthers;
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
