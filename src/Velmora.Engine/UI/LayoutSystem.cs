namespace Velmora.Engine;

/// <summary>Runs the layout components that are on, parents before children, before drawing and raycasts.</summary>
internal static class LayoutSystem
{
    private static readonly List<Component> Active = [];
    private static bool orderDirty;

    static LayoutSystem()
    {
        World.Resetting += () =>
        {
            Active.Clear();
            orderDirty = false;
        };
    }

    public static void Register(Component c)
    {
        if (!Active.Contains(c))
        {
            Active.Add(c);
            orderDirty = true;
        }
    }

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
            Active.Sort(static (a, b) =>
            {
                var da = Depth(a);
                var db = Depth(b);
                return da != db ? da.CompareTo(db) : Rank(a).CompareTo(Rank(b));
            });
            orderDirty = false;
        }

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
