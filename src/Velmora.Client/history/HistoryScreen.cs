namespace Velmora.Client.History;

/// <summary>
/// Builds a game's history screen over its table: the view and its clients on an always-active node,
/// and a hidden panel on its own canvas with the column titles, a scrolling list of rounds (newest
/// first), the totals or the table header, and a close button.
/// </summary>
public static class HistoryScreen
{
    public const int DefaultLayer = 60;
    public const float RowHeight = 62;
    private const float ListWidth = 1360;
    private const float ListHeight = 540;
    private const float BoxHeight = 960;

    // top edges, measured down from the top of the box (a top anchor places the top edge)
    private const float ColumnsTop = -160;
    private const float ListTop = -222;
    private const float FooterTop = ListTop - ListHeight - 14;
    private const float NumberWidth = 120;

    private static readonly Color RowEven = new(1f, 1f, 1f, 0.07f);
    private static readonly Color RowOdd = new(1f, 1f, 1f, 0.02f);
    private static readonly Color HeadTint = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Backing = new(0.07f, 0.08f, 0.12f, 1f);

    /// <summary>Adds the history screen for a game under the scene's root and returns its view (bind the button to RequestHistory).</summary>
    public static HistoryView Build(Transform parent, HistoryGame game, int sortingOrder = DefaultLayer)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(game);
        var holder = Ui.Node(parent, game.ViewName, Ui.Center, Vector2.Zero, new Vector2(2, 2));
        var view = holder.AddComponent(HistoryMembers.View(game));
        view.socket = holder.AddComponent(HistoryMembers.Socket(game));
        if (HistoryMembers.WebSocket(game) is { } ws)
        {
            view.socketWebGL = holder.AddComponent(ws);
        }

        var click = GameObject.Create("ClickSound", holder.Transform).AddComponent<AudioSource>();
        click.Clip = Sfx.ButtonClick;
        view.buttonClickSound = click;

        var overlay = Ui.Overlay(parent, game.ViewName + "Panel", sortingOrder);
        // the painted panel lets the table show through; a solid sheet under it keeps the rows readable
        Ui.Panel(overlay.Transform, "Backing", Ui.Center, Vector2.Zero, new Vector2(1460, BoxHeight - 20), Art.RoundedRect, Backing);
        var box = Ui.Panel(overlay.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(1480, BoxHeight)).Transform;
        Ui.Label(box, "Title", "ROUND HISTORY", 54, Ui.Top, new Vector2(0, -40), new Vector2(1000, 70), color: Ui.Gold, bold: true);
        Ui.Label(box, "Game", game.Title, 26, Ui.Top, new Vector2(0, -110), new Vector2(1000, 34), color: Ui.Muted, bold: true);

        var titles = game.ColumnTitles;
        var head = Ui.Panel(box, "Columns", Ui.Top, new Vector2(0, ColumnsTop), new Vector2(ListWidth, 56), Art.RoundedRect, HeadTint).Transform;
        Cells(head, titles.Count, 24, Ui.Gold, ["No.", .. titles]);

        var (viewport, content, _) = Ui.VerticalScroll(box, Ui.Top, new Vector2(0, ListTop), new Vector2(ListWidth, ListHeight), new Color(0f, 0f, 0f, 0.22f), c =>
        {
            var layout = c.AddComponent<VerticalLayoutGroup>();
            layout.ChildControlHeight = false;
            layout.ChildForceExpandHeight = false;
            layout.Spacing = 2;
        });

        var empty = Ui.Label(viewport.Transform, "Empty", "No rounds played yet", 34, Ui.Center, Vector2.Zero, new Vector2(900, 60), color: Ui.Muted);
        view.emptyNotice = empty.GameObject;
        view.historyParent = content.Transform;
        var columns = titles.Count;
        // the row number is counted after the row is made, so it is the row's index here
        view.historyDetailsPrefab = p => Row(p, columns, view.no);

        Footer(box, game, view);
        Ui.Button(box, "Close", "CLOSE", ButtonStyle.Gold, Ui.Bottom, new Vector2(0, 24), new Vector2(260, 84), () => overlay.SetActive(false), 32);
        overlay.SetActive(false);
        view.historyPanel = overlay;
        return view;
    }

    private static void Footer(Transform box, HistoryGame game, HistoryView view)
    {
        const float Y = FooterTop;
        switch (game.Header)
        {
            case HistoryHeader.Totals:
                Ui.Label(box, "TotalPlayCaption", "TOTAL BET", 26, Ui.Top, new Vector2(-440, Y), new Vector2(220, 44), TextAnchor.MiddleRight, Ui.Muted, true);
                view.TotalPlay = Ui.Label(box, "TotalPlay", "0", 36, Ui.Top, new Vector2(-200, Y), new Vector2(220, 48), TextAnchor.MiddleLeft, Ui.Ink, true);
                Ui.Label(box, "TotalWonCaption", "TOTAL WON", 26, Ui.Top, new Vector2(200, Y), new Vector2(220, 44), TextAnchor.MiddleRight, Ui.Muted, true);
                view.TotalWon = Ui.Label(box, "TotalWon", "0", 36, Ui.Top, new Vector2(440, Y), new Vector2(220, 48), TextAnchor.MiddleLeft, Ui.Good, true);
                break;
            case HistoryHeader.TableNumber or HistoryHeader.FixedTableNumber:
                view.gameNameText = Pair(box, "GameName", "GAME", -460, Y);
                view.playerNameText = Pair(box, "PlayerName", "PLAYER", 0, Y);
                view.gameIDText = Pair(box, "GameID", "TABLE", 460, Y);
                break;
        }
    }

    private static Text Pair(Transform box, string name, string caption, float x, float y)
    {
        Ui.Label(box, name + "Caption", caption, 24, Ui.Top, new Vector2(x - 110, y), new Vector2(120, 44), TextAnchor.MiddleRight, Ui.Muted, true);
        return Ui.Label(box, name, "", 32, Ui.Top, new Vector2(x + 80, y), new Vector2(240, 48), TextAnchor.MiddleLeft, Ui.Ink, true);
    }

    /// <summary>One row: a tinted strip whose children are the row number and the columns, in order.</summary>
    private static IReadOnlyList<Text> Row(Transform parent, int columns, int index)
    {
        var row = GameObject.CreateUI("Row", parent);
        row.RectTransform!.SetSize(ListWidth, RowHeight);
        row.AddComponent<Image>().Color = index % 2 == 0 ? RowEven : RowOdd;
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        return Cells(row.Transform, columns, 30, Ui.Ink, null);
    }

    private static List<Text> Cells(Transform parent, int columns, float size, Color colour, string[]? texts)
    {
        var widths = Widths(columns);
        var x = -ListWidth / 2;
        var cells = new List<Text>(widths.Length);
        for (var c = 0; c < widths.Length; c++)
        {
            var t = Ui.Label(parent, "Cell" + c, texts?[c] ?? "", size, Ui.Center, new Vector2(x + (widths[c] / 2), 0), new Vector2(widths[c] - 16, RowHeight - 8),
                TextAnchor.MiddleCenter, c == 0 ? Ui.Muted : colour, texts is not null || c == 0);
            t.Wrap = false;
            t.BestFit = true;
            t.MinSize = 14;
            t.MaxSize = size;
            cells.Add(t);
            x += widths[c];
        }

        return cells;
    }

    private static float[] Widths(int columns) => columns switch
    {
        4 => [NumberWidth, 440, 220, 290, 290],
        _ => [NumberWidth, 540, 350, 350],
    };
}
