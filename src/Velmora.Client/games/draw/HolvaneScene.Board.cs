/*
 * Builds the betting board as UI nodes and connects them to TripleBetGridManager. Board makes the
 * singles, the doubles and ten triple blocks through Grid, adds headers and lucky-pick buttons
 * whose clicks call the manager, and stores totals, backdrops, tabs and markers in the manager's
 * fields. Grid fills in a cell grid and its chip layer but leaves the Layout call to Board, which
 * makes it once the cell settings are final. Build calls Board and hands the returned transform on
 * to Popups, which hangs the click blocker from it.
 */
namespace Velmora.Client.Games.Draw;

/// <summary>The Holvane board: the single, double and triple grids on one layer, their chips on the layer above.</summary>
public static partial class HolvaneScene
{
    /// <summary>
    /// Positions in this method are offsets from the board's centre, not from the table's: the
    /// doubles at (-226, 70) land at (10, 132) once the board's own (236, 62) is added.
    /// </summary>
    private static Transform Board(Transform t, TripleBetGridManager board)
    {
        var node = Ui.Panel(t, "Board", Ui.Center, new Vector2(236, 62), new Vector2(1432, 740), Art.RoundedRect, new Color(0, 0, 0, 0.32f));
        node.GameObject.AddComponent<Canvas>().SortingOrder = BoardLayer;
        // The panel is background, so it takes no pointer hits itself.
        node.RaycastTarget = false;
        var b = node.Transform;
        var sendDouble = node.GameObject.AddComponent<SendButtonNameDouble>();
        var sendTriple = node.GameObject.AddComponent<SendButtonNameTriple>();

        // singles: five rows of two
        Ui.Label(b, "SingleTitle", "SINGLE  x9", 26, Ui.Center, new Vector2(-630, 318), new Vector2(200, 34), color: Ui.Gold, bold: true);
        var singles = Grid(b, "Singles", board, HolvaneKind.Single, 5, 2, 0, new Vector2(-630, 90), new Vector2(62, 62), new Vector2(68, 68), 28);
        // Two digits share a row: 7 goes to row 3, column 1. The rule is set before Layout so the
        // cells can be arranged by it; the other grids set none and keep the grid's own
        // arrangement.
        singles.place = d => (d / 2, d % 2);
        singles.Layout();
        singles.onClick = board.SingleBetButton;
        singles.onRightClick = board.SingleButtonRightClick;
        Ui.Label(b, "SinglePlayCaption", "PLAY", 18, Ui.Center, new Vector2(-630, -116), new Vector2(150, 24), color: Ui.Muted, bold: true);
        board.singleTotalAmountText = Ui.Label(b, "SinglePlay", "0", 26, Ui.Center, new Vector2(-630, -142), new Vector2(150, 30), color: Ui.Ink, bold: true);
        Ui.Label(b, "SingleWinCaption", "WIN", 18, Ui.Center, new Vector2(-630, -180), new Vector2(150, 24), color: Ui.Muted, bold: true);
        board.singleWinAmountText = Ui.Label(b, "SingleWin", "0", 26, Ui.Center, new Vector2(-630, -206), new Vector2(150, 30), color: Ui.Good, bold: true);
        board.SinglePlayBackround = Backdrop(b, "SinglePlayBackground", new Vector2(-630, -161), new Vector2(150, 110));

        // doubles with row headers on the left and column headers below
        Ui.Label(b, "DoubleTitle", "DOUBLE  x90", 26, Ui.Center, new Vector2(-360, 318), new Vector2(240, 34), color: Ui.Gold, bold: true);
        board.doubleTotalAmountText = PlayAndWin(b, "Double", new Vector2(-80, 318), out board.doubleWinAmountText);
        board.DoublePlayBackround = Backdrop(b, "DoublePlayBackground", new Vector2(-80, 318), new Vector2(330, 36));
        var doubles = Grid(b, "Doubles", board, HolvaneKind.Double, 10, 10, 0, new Vector2(-226, 70), new Vector2(52, 40), new Vector2(55, 44), 20);
        doubles.Layout();
        // n indexes the key table directly, so grid numbering and table order must agree. The
        // sender gets the key, not the number.
        doubles.onClick = n => sendDouble.SendButtonName(HolvaneKeys.Double[n]);
        doubles.onRightClick = n => sendDouble.SendButtonNameRightClick(HolvaneKeys.Double[n]);
        for (var i = 0; i < 10; i++)
        {
            // v and c are fresh in each pass. A lambda over i itself would share one loop variable
            // and read 10 by the time a header is clicked.
            var v = i * 10;
            var c = i;
            // 198 is 4.5 rows of 44, so row 0 sits at y 268 and row 9 at -128, level with the
            // cells. The click passes the row's first number, 30 for row 3.
            Header(b, "DoubleRow" + i.ToString(Inv), new Vector2(-226 - 273 - 26, 70 + 198 - (i * 44)), 90, () => board.DoubleBetLeft(v), () => board.DoubleBetLeftRightClick(v));
            // 247.5 is 4.5 columns of 55, which puts column 0 at x -473.5 and column 9 at 21.5.
            // Column headers pass the digit 0 to 9, where row headers pass multiples of ten.
            Header(b, "DoubleCol" + i.ToString(Inv), new Vector2(-226 - 247.5f + (i * 55), 70 - 218 - 24), 180, () => board.DoubleBetDown(c), () => board.DoubleBetDownRightClick(c));
        }

        for (var i = 0; i < DoublePicks.Length; i++)
        {
            var count = DoublePicks[i];
            Ui.Button(b, "DoubleRandom" + count.ToString(Inv), "LUCKY " + count.ToString(Inv), ButtonStyle.Secondary, Ui.Center,
                new Vector2(-226 - 170 + (i * 170), -236), new Vector2(160, 52), () => board.DoubleRandomNumberClick(count), 24);
        }

        // triple blocks: tabs above, the shown block's grid, row headers right, column headers below
        Ui.Label(b, "TripleTitle", "TRIPLE  x900", 26, Ui.Center, new Vector2(250, 350), new Vector2(240, 34), color: Ui.Gold, bold: true);
        board.tripleTotalAmountText = PlayAndWin(b, "Triple", new Vector2(530, 350), out board.tripleWinAmountText);
        board.TriplePlayBackround = Backdrop(b, "TriplePlayBackground", new Vector2(530, 350), new Vector2(330, 36));
        var blocks = new HolvaneCellGrid[10];
        // The ten blocks lie stacked in one place; block k covers the numbers k * 100 to k * 100 +
        // 99.
        for (var k = 0; k < 10; k++)
        {
            var block = k;
            var tab = Ui.Panel(b, "Tab" + k.ToString(Inv), Ui.Center, new Vector2(380 - 247.5f + (k * 55), 311), new Vector2(53, 34), Art.Tab);
            var tabButton = tab.GameObject.AddComponent<Button>();
            tabButton.OnClick.AddListener(() => board.TripleIndexSelect(block));
            // the board paints the tab for its stakes; the gold layer above marks the block on show
            var selected = Ui.Panel(tab.Transform, "Selected", Ui.Center, Vector2.Zero, new Vector2(53, 34), Art.TabSelected);
            // Hits must pass through this layer to the tab beneath, which carries the Button.
            selected.RaycastTarget = false;
            // Takes the first character of the key at the block's first index, so block 3 reads
            // index 300 and adds "xx" to that character.
            var caption = Ui.Caption(tab.Transform, HolvaneKeys.Triple[k * 100][..1] + "xx", 18, Ui.Ink);
            tab.GameObject.AddComponent<HolvaneShownTab>().Bind(board, k, selected.GameObject, caption);
            // Index k means block k in these collections, in tripleBetImages and in blocks, so
            // they have to stay in step.
            board.tripleHightlightList[k] = tab;
            board.tripleNormalSprite[k] = Art.Tab;
            board.tripleHighlightSprite[k] = Art.Button(ButtonStyle.Primary);
            board.tripleSelectSpriteGreen[k] = Art.Button(ButtonStyle.Primary);

            var panel = Ui.Node(b, "Block" + k.ToString(Inv), Ui.Center, new Vector2(380, 70), new Vector2(547, 440));
            board.tripleBetImages[k] = panel;
            blocks[k] = Grid(panel.Transform, "Cells", board, HolvaneKind.Triple, 10, 10, k * 100, Vector2.Zero, new Vector2(52, 40), new Vector2(55, 44), 17);
            blocks[k].Layout();
            // No block offset is added here, so n has to be the full number from 0 to 999, not a
            // position inside the block.
            blocks[k].onClick = n => sendTriple.SendButtonName(HolvaneKeys.Triple[n]);
            blocks[k].onRightClick = n => sendTriple.SendButtonNameRightClick(HolvaneKeys.Triple[n]);
            // Block 0 shows at the start. The others are fully built but inactive, so switching
            // tabs needs no rebuilding.
            panel.SetActive(k == 0);
        }

        for (var i = 0; i < 10; i++)
        {
            var v = i * 10;
            var c = i;
            // One set of headers serves all ten blocks. They pass 0 to 90 or 0 to 9 without a
            // block number, so the manager has to know which block is on show.
            Header(b, "TripleRow" + i.ToString(Inv), new Vector2(380 + 273 + 26, 70 + 198 - (i * 44)), -90, () => board.TripleBetRight(v), () => board.TripleBetRightRightClick(v));
            Header(b, "TripleCol" + i.ToString(Inv), new Vector2(380 - 247.5f + (i * 55), 70 - 218 - 24), 180, () => board.TripleBetDown(c), () => board.TripleBetDownRightClick(c));
        }

        for (var i = 0; i < TriplePicks.Length; i++)
        {
            var count = TriplePicks[i];
            // Only the caption differs for 99; the click still passes 99 to the manager.
            var label = count == 99 ? "FULL BLOCK" : "LUCKY " + count.ToString(Inv);
            Ui.Button(b, "TripleRandom" + count.ToString(Inv), label, ButtonStyle.Secondary, Ui.Center,
                new Vector2(380 - 210 + (i * 140), -236), new Vector2(132, 52), () => board.TripleeRandomNumberClick(count), 20);
        }

        // Turns a bet into the world position of its cell. A triple of 437 becomes block 4, cell
        // 37. The last arm takes any kind other than Single and Double, and there an n of 1000 or
        // more would run past the ten blocks. The lambda holds the grids built above.
        board.cellPosition = (kind, n) => kind switch
        {
            HolvaneKind.Single => singles.WorldCenter(n),
            HolvaneKind.Double => doubles.WorldCenter(n),
            _ => blocks[n / 100].WorldCenter(n % 100),
        };

        var markers = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // Each ring gets its own canvas on the chip layer, so board cells don't cover it. It
            // starts hidden at the board's centre and has to be moved to a cell before it is
            // shown.
            var m = Ui.Picture(b, "WinningMarker" + (i + 1).ToString(Inv), Art.Ring, Ui.Center, Vector2.Zero, new Vector2(60, 60));
            m.Color = Ui.Gold;
            m.GameObject.AddComponent<Canvas>().SortingOrder = ChipLayer;
            m.GameObject.SetActive(false);
            markers[i] = m.GameObject;
        }

        board.winningNumberAnimation1 = markers[0];
        board.winningNumberAnimation2 = markers[1];
        board.winningNumberAnimation3 = markers[2];
        return b;
    }

    /// <summary>
    /// Returns the grid configured but not laid out, so the caller can still set place; the caller
    /// must then call Layout. The first argument is the number the grid starts from: 0 for singles
    /// and doubles, k * 100 for triple block k.
    /// </summary>
    private static HolvaneCellGrid Grid(Transform parent, string name, TripleBetGridManager board, HolvaneKind kind, int rows, int columns, int first,
        Vector2 at, Vector2 cell, Vector2 pitch, float labelSize)
    {
        var go = Ui.Node(parent, name, Ui.Center, at, Vector2.One);
        var grid = go.AddComponent<HolvaneCellGrid>();
        grid.board = board;
        grid.kind = kind;
        grid.rows = rows;
        grid.columns = columns;
        grid.first = first;
        grid.cellSize = cell;
        grid.pitch = pitch;
        grid.labelSize = labelSize;

        // the chips lie on their own layer so they cover the cell labels
        var chips = GameObject.CreateUI("Chips", go.Transform);
        chips.RectTransform!.Stretch();
        chips.AddComponent<Canvas>().SortingOrder = ChipLayer;
        chips.AddComponent<HolvaneChipLayer>().grid = grid;
        return grid;
    }

    /// <summary>
    /// Left and right clicks come from two components on the same image. The rotation turns the
    /// arrow alone, so headers left of the doubles (90) and right of the triples (-90) mirror each
    /// other.
    /// </summary>
    private static void Header(Transform parent, string name, Vector2 at, float pointerRotation, Action click, Action rightClick)
    {
        var img = Ui.Panel(parent, name, Ui.Center, at, new Vector2(40, 36), Art.RoundedRect, HeaderTint);
        var button = img.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(click);
        img.GameObject.AddComponent<RightClickButton>().OnRightClick.AddListener(rightClick);
        var arrow = Ui.Picture(img.Transform, "Arrow", Art.Pointer, Ui.Center, Vector2.Zero, new Vector2(18, 22));
        arrow.Transform.LocalRotation = pointerRotation;
        arrow.Color = Ui.Gold;
    }

    /// <summary>
    /// Lays two caption and value pairs on one line around the given point. The play text is
    /// returned and the win text goes out by parameter, so a caller fills two manager fields in one
    /// statement. With x at -80 the values sit at -130 and 36.
    /// </summary>
    private static Text PlayAndWin(Transform parent, string name, Vector2 at, out Text? win)
    {
        Ui.Label(parent, name + "PlayCaption", "PLAY", 18, Ui.Center, at + new Vector2(-126, 0), new Vector2(60, 26), color: Ui.Muted, bold: true);
        var play = Ui.Label(parent, name + "Play", "0", 24, Ui.Center, at + new Vector2(-50, 0), new Vector2(90, 30), TextAnchor.MiddleLeft, Ui.Ink, true);
        Ui.Label(parent, name + "WinCaption", "WIN", 18, Ui.Center, at + new Vector2(40, 0), new Vector2(50, 26), color: Ui.Muted, bold: true);
        win = Ui.Label(parent, name + "Win", "0", 24, Ui.Center, at + new Vector2(116, 0), new Vector2(100, 30), TextAnchor.MiddleLeft, Ui.Good, true);
        return play;
    }

    /// <summary>
    /// Made after the labels it belongs behind, so it is moved to sibling index 0 to draw before
    /// them. It starts hidden, and the returned object is what the manager needs to show it.
    /// </summary>
    private static GameObject Backdrop(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var img = Ui.Panel(parent, name, Ui.Center, at, size, Art.RoundedRect, new Color(1f, 0.83f, 0.36f, 0.16f));
        img.RaycastTarget = false;
        img.Transform.SetSiblingIndex(0);
        img.GameObject.SetActive(false);
        return img.GameObject;
    }
}
