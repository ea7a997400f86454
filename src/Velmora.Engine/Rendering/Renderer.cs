/*
 * Builds a frame's draw list from the scene trees. Build applies the layout, then Walk goes down
 * each tree, parents before children, and lets graphics write into the context of the nearest
 * enabled canvas. Each context is recorded in Groups, which Build sorts, copies into the list and
 * hands back to Pool. Both collections are static, so one Build must end before another begins.
 */
namespace Velmora.Engine;

/// <summary>Walks the loaded scenes and fills a <see cref="DrawList"/> for the host to draw.</summary>
public static class Renderer
{
    private static readonly List<(int Order, int Seq, DrawContext Ctx)> Groups = [];
    private static readonly Stack<DrawContext> Pool = new();

    public static DrawList Build(DrawList? into = null)
    {
        LayoutSystem.Apply();
        var list = into ?? new DrawList();
        list.Clear();
        Groups.Clear();
        var seq = 0;
        var root = Rent(list);
        // Order 0 with the lowest Seq puts graphics outside a canvas before canvases of order 0,
        // but after negative ones.
        Groups.Add((0, seq++, root));
        foreach (var scene in SceneManager.ScenesForUpdate())
        {
            foreach (var t in scene.RootList)
            {
                Walk(t, root, 0, 1f, list, ref seq);
            }
        }

        // List.Sort is not stable, so Seq keeps canvases of equal order in the order they were
        // met.
        Groups.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        foreach (var (_, _, ctx) in Groups)
        {
            list.Items.AddRange(ctx.Quads);
            list.Items.AddRange(ctx.TextItems);
        }

        // back in reverse order of renting, so that next frame each canvas gets the context it had:
        // handed round from canvas to canvas, every pooled context's lists would in time grow to the
        // biggest canvas's size, and memory with them
        Groups.Sort(static (a, b) => b.Seq.CompareTo(a.Seq));
        foreach (var (_, _, ctx) in Groups)
        {
            ctx.Recycle();
            Pool.Push(ctx);
        }

        Groups.Clear();
        return list;
    }

    private static void Walk(Transform t, DrawContext ctx, int clip, float alpha, DrawList list, ref int seq)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var comps = go.Components;
        // A pass of its own, so that a canvas or group also governs graphics listed before it on
        // the same object.
        for (var i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas canvas when canvas.Enabled && i > 0:
                    ctx = Rent(list);
                    Groups.Add((canvas.SortingOrder, seq++, ctx));
                    break;
                case CanvasGroup g when g.Enabled:
                    alpha *= g.Alpha;
                    break;
            }
        }

        if (alpha <= 0.001f)
        {
            return;
        }

        // Set anew for each object, because the context is shared and an earlier subtree may have
        // left its own values there.
        ctx.ClipIndex = clip;
        ctx.Alpha = alpha;
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                g.Populate(ctx);
            }
        }

        if (t.ChildCount == 0)
        {
            return;
        }

        // Comes after the object's own graphics, so the mask clips only its descendants. Nested
        // masks intersect, so a child can't widen its parent's clip.
        if (go.GetComponent<RectMask>() is { Enabled: true } && t is RectTransform rt)
        {
            var wr = rt.WorldRect;
            if (clip != 0)
            {
                wr = Rect.Intersect(wr, list.Clips[clip]);
            }

            clip = list.AddClip(wr);
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], ctx, clip, alpha, list, ref seq);
        }
    }

    private static DrawContext Rent(DrawList list)
    {
        var ctx = Pool.Count > 0 ? Pool.Pop() : new DrawContext();
        ctx.List = list;
        ctx.ClipIndex = 0;
        ctx.Alpha = 1f;
        return ctx;
    }
}
