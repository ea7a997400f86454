using Art = Velmora.Engine.Art.Art;

namespace Velmora.Client.Games.Slots;

/// <summary>
/// How the fifteen symbol types are painted, and the pay table the rules panel shows (the server pays by
/// the same figures: a line pays its bet per line times the figure for 3, 4 or 5 alike from the left reel).
/// </summary>
public static class SlotSymbols
{
    /// <summary>Painted symbol and tint per type; types 12 to 14 only turn up on idle reels.</summary>
    private static readonly (int Art, Color Tint, string Name)[] Faces =
    [
        (0, Color.White, "Cherry"),
        (1, Color.White, "Lemon"),
        (7, Color.White, "Grapes"),
        (2, Color.White, "Bell"),
        (3, Color.White, "Bar"),
        (5, Color.White, "Star"),
        (6, Color.White, "Diamond"),
        (4, Color.White, "Seven"),
        (6, new Color(0.5f, 1f, 0.6f), "Emerald"),
        (2, new Color(1f, 0.5f, 0.85f), "Bonus"),
        (9, Color.White, "Scatter"),
        (8, Color.White, "Wild"),
        (0, Color.White, "Cherry"),
        (1, Color.White, "Lemon"),
        (7, Color.White, "Grapes"),
    ];

    /// <summary>Line pays for 3, 4 and 5 alike, S1 to S9 and S12 (Wild, which stands in for S1 to S9).</summary>
    public static readonly (int Symbol, int Three, int Four, int Five)[] LinePays =
    [
        (1, 5, 10, 25),
        (2, 5, 10, 25),
        (3, 5, 15, 30),
        (4, 10, 20, 50),
        (5, 10, 25, 75),
        (6, 15, 40, 100),
        (7, 20, 50, 150),
        (8, 25, 100, 250),
        (9, 50, 200, 500),
        (12, 100, 500, 1000),
    ];

    public static string NameOf(SlotType type) => Faces[(int)type].Name;

    /// <summary>The symbol sprite table of the reels.</summary>
    public static List<SlotItem> Table() =>
        [.. Faces.Select((f, i) => new SlotItem { type = (SlotType)i, icon = Art.SlotSymbol(f.Art), tint = f.Tint })];

    public static SlotItem Item(SlotType type) => new() { type = type, icon = Art.SlotSymbol(Faces[(int)type].Art), tint = Faces[(int)type].Tint };
}
