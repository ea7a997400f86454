/*
 * Builds the roulette table's cells in code and hands back references to the parts that change
 * during play. Build places numbers, outside bets and group cells on one column-and-row grid,
 * gives each cell a chip slot on a separate layer, and, unless the table is a mirror, wires clicks
 * to an IRouletteCells and hovers to a HighlightNumbers. BindHighlighter then hands that
 * HighlightNumbers the glows kept in TableRefs, so it needs the refs of a finished Build. Outside
 * bets go by an index from 0 to 11 that must mean the same bet in the names, the layout, the
 * highlighting and RouletteTable.OutsideCover.
 */
namespace Velmora.Client.Games.Roulette;

/// <summary>
/// The roulette table in board units: every number, outside and group cell with its chip slot and glow,
/// built once for the board and once, without clicks, for the wheel panel's mirror.
/// </summary>
internal static class RouletteTableView
{
    // geometry, board units
    private const float CellW = 96;
    /// <summary>
    /// Row pitch, not drawn height: cells are made 6 units smaller than the pitch, which leaves the
    /// gaps where the felt shows.
    /// </summary>
    private const float CellH = 108;
    private const float OutsideH = 78;

    // the frame round the cells: from the top row to the even chances, in board units
    private const float FrameTop = 90 + CellH + (CellH / 2) + 14;
    /// <summary>
    /// Mirrors the steps in OutsideCell: half a cell below the bottom row, two outside rows, their
    /// two gaps of 4, then a margin of 14. That gives -250 against a top of 266, so FrameY is 8 and
    /// FrameH 516. A change to the rows there must be repeated here.
    /// </summary>
    private const float FrameBottom = 90 - CellH - (CellH / 2) - (2 * OutsideH) - 8 - 14;
    internal const float FrameY = (FrameTop + FrameBottom) / 2;
    internal const float FrameH = FrameTop - FrameBottom;

    private static readonly Color TableLine = new(0.96f, 0.93f, 0.82f, 0.9f);
    private static readonly Color OutsideFill = new(0.02f, 0.28f, 0.14f, 0.9f);
    private static readonly Color Glow = new(1f, 1f, 0.85f, 0.36f);
    /// <summary>
    /// Fully transparent, so a glow in this colour stays in place but cannot be seen.
    /// </summary>
    private static readonly Color NoGlow = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// The 37-entry arrays are indexed by the number itself, not by wheel or table position; the
    /// 12-entry ones by outside index. Build fills every entry before it returns.
    /// </summary>
    internal sealed class TableRefs
    {
        public Text?[] NumberAmounts { get; } = new Text?[37];

        public Image?[] NumberChips { get; } = new Image?[37];

        public Image?[] NumberGlows { get; } = new Image?[37];

        public Text?[] OutsideAmounts { get; } = new Text?[12];

        public Image?[] OutsideChips { get; } = new Image?[12];

        public Image?[] OutsideGlows { get; } = new Image?[12];

        public GameObject?[] Trophies { get; } = new GameObject?[37];

        /// <summary>
        /// Same order as RouletteTable.GroupCells. Their chips have no array here; they are reached
        /// through the BetCell on each cell.
        /// </summary>
        public List<GameObject> GroupCells { get; } = [];
    }

    /// <summary>Centre of a number cell in board units (the board's middle row on y = 90).</summary>
    internal static Vector2 NumberCentre(int n)
    {
        // Zero has no place in the three-row grid, so it takes the column left of 1, 2, 3 and is
        // centred on the middle row.
        if (n == 0)
        {
            return new Vector2(ColumnX(-1), RowY(1));
        }

        // Numbers run upwards in threes: 17 gives column 16 / 3 = 5 and row 16 % 3 = 1, so its
        // centre is (-48, 90). This is the inverse of RouletteTable.NumberAt.
        var c = (n - 1) / 3;
        var r = (n - 1) % 3;
        return new Vector2(ColumnX(c), RowY(r));
    }

    /// <summary>
    /// Takes fractions for places between columns. Column -1 (zero) and column 12 (the 2 to 1
    /// cells) fall at -624 and 624, which keeps the table centred on x = 0.
    /// </summary>
    private static float ColumnX(float c) => -528 + (CellW * c);

    private static float RowY(float r) => 90 + (CellH * (r - 1));

    /// <summary>
    /// Without a highlighter the cells still take clicks but have no hover; a mirror gets neither,
    /// though its chip slots and glows are built all the same.
    /// </summary>
    internal static TableRefs Build(Transform parent, IRouletteCells bet, HighlightNumbers? hl, bool mirror, int chipLayer)
    {
        var refs = new TableRefs();

        // frame and felt under the cells
        var frame = Ui.Panel(parent, "Frame", Ui.Center, new Vector2(0, FrameY), new Vector2(1380, FrameH), Art.PanelLight, new Color(0.55f, 0.45f, 0.25f, 1f));
        frame.RaycastTarget = false;
        var felt = Ui.Panel(parent, "Felt", Ui.Center, new Vector2(0, FrameY), new Vector2(1362, FrameH - 18), Art.RoundedRect, new Color(0.03f, 0.36f, 0.18f, 1f));
        felt.RaycastTarget = false;

        // chips lie over the numbers' labels, so they have a layer of their own above the cells
        var chips = GameChrome.Layer(parent, "Chips", Ui.Center, Vector2.Zero, chipLayer);

        for (var n = 0; n <= 36; n++)
        {
            var pos = NumberCentre(n);
            // Zero spans all three rows: 3 * 108 - 6 = 318 units high.
            var size = n == 0 ? new Vector2(CellW - 6, (3 * CellH) - 6) : new Vector2(CellW - 6, CellH - 6);
            var cell = Ui.Node(parent, "Number" + n.ToString(CultureInfo.InvariantCulture), Ui.Center, pos, size);
            var img = cell.AddComponent<Image>();
            img.Sprite = Art.RoundedRect;
            img.Type = ImageType.Sliced;
            img.Color = RouletteTable.PocketColour(n);
            // The handlers run long after the loop, and a for variable is shared by every lambda
            // made in it; without this copy each cell would report 37.
            var number = n;
            if (!mirror)
            {
                Clickable(cell, () => bet.GetNumberBetData(number));
                if (hl is not null)
                {
                    Hover(cell, () => hl.NumberHighlight(number), () => hl.NumberNormal(number));
                }
            }

            refs.NumberGlows[n] = Overlay(cell.Transform, size);
            Ui.Label(cell.Transform, "Label", n.ToString(CultureInfo.InvariantCulture), 44, Ui.Center, new Vector2(0, n == 0 ? 0 : 6), size, color: Color.White, bold: true);
            // Starts hidden. Zero's is raised by 110 to stay clear of its digit; on the other
            // numbers it lies over the label.
            var trophy = Ui.Picture(cell.Transform, "Trophy", Art.Marker, Ui.Center, new Vector2(0, n == 0 ? 110 : 0), new Vector2(74, 74));
            trophy.GameObject.SetActive(false);
            refs.Trophies[n] = trophy.GameObject;
            (refs.NumberChips[n], refs.NumberAmounts[n]) = ChipSlot(chips.Transform, cell, pos, 66);
        }

        // twelve outside bets: 2 to 1 (the column on the right), dozens, then the even chances
        var names = RouletteSlipNames.Outside;
        for (var i = 0; i < 12; i++)
        {
            // The chip below uses this same pos and size, set 40 units in from the right edge to
            // leave the caption readable: the first dozen is 378 wide at x = -384, so its chip
            // sits at x = -235.
            var (pos, size, caption) = OutsideCell(i);
            var cell = Ui.Node(parent, names[i], Ui.Center, pos, size);
            var img = cell.AddComponent<Image>();
            img.Sprite = Art.RoundedRect;
            img.Type = ImageType.Sliced;
            img.Color = OutsideFill;
            var name = names[i];
            // Copied for the same reason as the name: the hover handlers must keep this cell's
            // index, not the loop's final 12.
            var index = i;
            if (!mirror)
            {
                Clickable(cell, () => bet.GetOtherBetData(name));
                if (hl is not null)
                {
                    Hover(cell, () => HighlightOutside(hl, index, true), () => HighlightOutside(hl, index, false));
                }
            }

            refs.OutsideGlows[i] = Overlay(cell.Transform, size);
            if (i is 3 or 4)
            {
                // the colour bets show a diamond of their colour
                var diamond = Ui.Picture(cell.Transform, "Diamond", Art.RoundedRect, Ui.Center, Vector2.Zero, new Vector2(54, 54));
                // Index 3 is black and 4 is red, matching RouletteTable.OutsideCover.
                diamond.Color = i == 3 ? Art.PocketBlack : Art.PocketRed;
                diamond.Transform.LocalRotation = 45;
                diamond.PreserveAspect = false;
            }
            else
            {
                var caption32 = Ui.Label(cell.Transform, "Label", caption, i < 3 ? 26 : 32, Ui.Center, Vector2.Zero, size, color: TableLine, bold: true);
                caption32.Wrap = false;
            }

            (refs.OutsideChips[i], refs.OutsideAmounts[i]) = ChipSlot(chips.Transform, cell, pos + new Vector2((size.X / 2) - 40, 0), 58);
        }

        // group cells on the lines between numbers; made last so they take the pointer over the numbers
        foreach (var g in RouletteTable.GroupCells)
        {
            var (pos, size) = GroupPlace(g);
            var cell = Ui.Node(parent, g.Name, Ui.Center, pos, size);
            // The transparent image draws nothing but gives the cell an area the pointer can hit.
            var hit = cell.AddComponent<Image>();
            hit.Color = new Color(1f, 1f, 1f, 0f);
            ChipSlot(chips.Transform, cell, pos, 54);
            if (!mirror)
            {
                var go = cell;
                // The cell itself is passed, so the receiver can read the numbers from its name,
                // such as 1~2~4~5, and find the chip through its BetCell.
                Clickable(cell, () => bet.GetGroupBetData(go));
                if (hl is not null)
                {
                    var numbers = g.Numbers;
                    Hover(cell, () => Array.ForEach(numbers, hl.NumberHighlight), () => Array.ForEach(numbers, hl.NumberNormal));
                }
            }

            refs.GroupCells.Add(cell);
        }

        return refs;
    }

    /// <summary>
    /// Columns stand to the right of the number rows. A dozen is four columns wide, centred at
    /// columns 1.5, 5.5 and 9.5; an even chance is two wide, centred at 0.5, 2.5 and so on to 10.5.
    /// Indexes 3 and 4 have no caption because Build draws a diamond instead.
    /// </summary>
    private static (Vector2 Pos, Vector2 Size, string Caption) OutsideCell(int i)
    {
        var dozenY = RowY(0) - (CellH / 2) - (OutsideH / 2) - 4;
        var evenY = dozenY - OutsideH - 4;
        return i switch
        {
            0 or 1 or 2 => (new Vector2(ColumnX(12), RowY(i)), new Vector2(CellW - 6, CellH - 6), "2 to 1"),
            9 or 10 or 11 => (new Vector2(ColumnX(1.5f + (4 * (i - 9))), dozenY), new Vector2((4 * CellW) - 6, OutsideH - 6), (i - 8) switch { 1 => "1st 12", 2 => "2nd 12", _ => "3rd 12" }),
            _ => (new Vector2(ColumnX(0.5f + (2 * EvenSlot(i))), evenY), new Vector2((2 * CellW) - 6, OutsideH - 6), i switch
            {
                7 => "1 - 18",
                6 => "EVEN",
                5 => "ODD",
                8 => "19 - 36",
                _ => string.Empty,
            }),
        };
    }

    // 1-18, EVEN, RED, BLACK, ODD, 19-36 from left to right
    private static int EvenSlot(int i) => i switch
    {
        7 => 0,
        6 => 1,
        4 => 2,
        3 => 3,
        5 => 4,
        _ => 5,
    };

    /// <summary>
    /// Turns table units into a hit area that is narrow across the line it sits on, so the numbers
    /// beside it stay clickable. The corner 1~2~4~5 at column 0.5, row 0.5 becomes a 30 by 30
    /// square at (-480, 36).
    /// </summary>
    private static (Vector2 Pos, Vector2 Size) GroupPlace(GroupCell g)
    {
        var x = ColumnX(g.Column);
        var y = g.Row < 0 ? RowY(0) - (CellH / 2) : RowY(g.Row);
        // A fractional column means the cell lies on the line between two columns. Split 1~4
        // (column 0.5, row 0) is 30 by 60, while split 1~2 (column 0, row 0.5) is 64 by 30.
        var onVertical = g.Column != MathF.Floor(g.Column);
        var onHorizontal = g.Row != MathF.Floor(g.Row) && g.Row >= 0;
        var w = onVertical ? 30f : 64f;
        var h = onHorizontal || g.Row < 0 ? 30f : 60f;
        if (g.Kind == GroupKind.Street && g.Numbers[0] != 0)
        {
            w = 64;
        }

        // Numbers are listed in ascending order, so a group with zero has it first. The sizes keep
        // neighbours on this edge apart: split 0~1 covers y -44 to 8, and street 0~1~2 starts at
        // 21.
        if (g.Numbers[0] == 0)
        {
            // zero's cells sit on its right edge
            w = 30;
            h = g.Kind == GroupKind.Split ? 52 : 30;
        }

        return (new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>
    /// The chip is not a child of its cell, so the BetCell added here is the link from one to the
    /// other. The same pos fits both because Build centres the chip layer on the parent with no
    /// offset.
    /// </summary>
    private static (Image Chip, Text Amount) ChipSlot(Transform layer, GameObject cell, Vector2 pos, float size)
    {
        var chip = Ui.Node(layer, cell.Name, Ui.Center, pos, new Vector2(size, size));
        var img = chip.AddComponent<Image>();
        img.RaycastTarget = false;
        // The slot starts empty: image off and amount blank, until a bet is shown.
        img.Enabled = false;
        var amount = Ui.Label(chip.Transform, "Amount", string.Empty, size * 0.34f, Ui.Center, Vector2.Zero, new Vector2(size * 0.7f, size * 0.5f), color: Color.White, bold: true);
        amount.Wrap = false;
        // Long amounts shrink to fit, between 10 and 34 percent of the chip size, about 22 for a
        // number's 66-unit chip.
        amount.BestFit = true;
        amount.MinSize = 10;
        amount.MaxSize = size * 0.34f;
        var slot = cell.AddComponent<BetCell>();
        slot.Chip = img;
        slot.Amount = amount;
        return (img, amount);
    }

    private static Image Overlay(Transform cell, Vector2 size)
    {
        var glow = Ui.Node(cell, "Glow", Ui.Center, Vector2.Zero, size);
        var img = glow.AddComponent<Image>();
        img.Sprite = Art.RoundedRect;
        img.Type = ImageType.Sliced;
        img.Color = NoGlow;
        // The glow covers the whole cell, so it must not take the pointer from it.
        img.RaycastTarget = false;
        return img;
    }

    private static void Clickable(GameObject cell, Action click)
    {
        var b = cell.AddComponent<Button>();
        // Switches off the button's own state effects, which leaves the cell's look to the glow.
        b.Transition = SelectionTransition.None;
        b.OnClick.AddListener(click);
    }

    private static void Hover(GameObject cell, Action enter, Action exit)
    {
        var trigger = cell.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerEnter, _ => enter());
        trigger.Add(EventTriggerType.PointerExit, _ => exit());
    }

    /// <summary>
    /// The on and off calls must pass the same argument, or numbers lit on entry would stay lit on
    /// exit.
    /// </summary>
    private static void HighlightOutside(HighlightNumbers hl, int index, bool on)
    {
        switch (index)
        {
            case 0 or 1 or 2:
                if (on)
                {
                    hl.TwotoOneHighlight(index + 1);
                }
                else
                {
                    hl.TwotoOneNormal(index + 1);
                }

                break;
            case 3:
                if (on)
                {
                    // The green methods serve the black bet: BindHighlighter fills greenNumbers
                    // with the black numbers' glows.
                    hl.GreenHighlight();
                }
                else
                {
                    hl.GreenNormal();
                }

                break;
            case 4:
                if (on)
                {
                    hl.RedHighlight();
                }
                else
                {
                    hl.RedNormal();
                }

                break;
            case 5 or 6:
                if (on)
                {
                    // Odd (5) becomes 1 and even (6) becomes 2, the first number each bet covers.
                    hl.OddOrEvenHighlight(index - 4);
                }
                else
                {
                    hl.OddOrEvenNormal(index - 4);
                }

                break;
            case 7 or 8:
                if (on)
                {
                    hl.NineteenToThirtySixHighlight(index == 7 ? 1 : 19);
                }
                else
                {
                    hl.NineteenToThirtySixNormal(index == 7 ? 1 : 19);
                }

                break;
            default:
                // The dozen's first number: index 9 gives 1, 10 gives 13 and 11 gives 25.
                var first = 1 + (12 * (index - 9));
                if (on)
                {
                    hl.FirstSecondThrid_12Highlight(first);
                }
                else
                {
                    hl.FirstSecondThrid_12Normal(first);
                }

                break;
        }

        // Besides the covered numbers, the outside cell lights its own glow, which miscBet holds
        // under the same index.
        if (on)
        {
            hl.MiscHighlight(index);
        }
        else
        {
            hl.MiscNormal(index);
        }
    }

    /// <summary>
    /// Normal and highlight sprites are the same shape, so the visible difference rests on the two
    /// colours set last. The sprite arrays must be as long as the glow arrays they go with: 37
    /// numbers, 12 outside bets, 18 of each colour.
    /// </summary>
    internal static void BindHighlighter(HighlightNumbers hl, TableRefs refs)
    {
        var lit = Art.RoundedRect;
        hl.Numbers = refs.NumberGlows;
        hl.normals = Enumerable.Repeat<Sprite?>(lit, 37).ToArray();
        hl.highlights = Enumerable.Repeat<Sprite?>(lit, 37).ToArray();
        hl.miscBet = refs.OutsideGlows;
        hl.miscNormal = Enumerable.Repeat<Sprite?>(lit, 12).ToArray();
        hl.miscHighlight = Enumerable.Repeat<Sprite?>(lit, 12).ToArray();
        hl.greenNumbers = RouletteTable.BlackNumbers.Select(n => refs.NumberGlows[n]).ToArray();
        hl.greennormals = Enumerable.Repeat<Sprite?>(lit, 18).ToArray();
        hl.greenhighlights = Enumerable.Repeat<Sprite?>(lit, 18).ToArray();
        hl.redNumbers = RouletteTable.RedNumbers.Select(n => refs.NumberGlows[n]).ToArray();
        hl.rednormals = Enumerable.Repeat<Sprite?>(lit, 18).ToArray();
        hl.redhighlights = Enumerable.Repeat<Sprite?>(lit, 18).ToArray();
        hl.alphaZero = NoGlow;
        hl.alphaOne = Glow;
    }
}

/// <summary>What the table's cells call: a number, an outside bet by its slip field, a group cell.</summary>
public interface IRouletteCells
{
    void GetNumberBetData(int index);

    /// <summary>
    /// Takes a name from RouletteSlipNames.Outside, not the caption drawn on the cell.
    /// </summary>
    void GetOtherBetData(string betName);

    void GetGroupBetData(GameObject button);
}

/// <summary>Where a cell's chip and amount are drawn (they lie on the chip layer, above the labels of the cells).</summary>
public sealed class BetCell : Component
{
    /// <summary>
    /// Null until ChipSlot sets it together with Amount.
    /// </summary>
    public Image? Chip { get; set; }

    public Text? Amount { get; set; }
}
