/*
 * Assembles the Andar Bahar table and wires it to two components on the root object: ABCardThrow,
 * which runs the round, and ABBetManager, which handles the stakes. Build adds both first, then
 * passes them to the helpers, which create widgets and store them in the components' public
 * fields. Button handlers call methods of those components, or read a dialog field at the moment
 * of the click, so a dialog may be built after the button that opens it. The Canvas layer
 * constants decide what covers what, and several positions are repeated between helpers and must
 * be changed together.
 */
namespace Velmora.Client.Games.Cards;

/// <summary>
/// Builds the "Andar_Bahar_Timer" scene on the 1920x1080 reference canvas: the joker, the clock, the
/// shoe and the strip of last jokers across the top, the Andar and Bahar rows with their bet spots, the
/// chips and round buttons at the bottom. Thrown cards fly on a layer above the rows; banners, notices
/// and dialogs lie above everything.
/// </summary>
public static class AndarBaharScene
{
    public const string RootName = "AndarBaharRoot";

    /// <summary>
    /// Sizes both history arrays and the loop that fills them. The cell spacing in InfoBand is
    /// worked out for 10, so another count also needs a new start x there.
    /// </summary>
    public const int StripCells = 10;

    // layers
    private const int RowLayer = 2;
    /// <summary>
    /// Above the rows (2), so the covers lie over the bet spots and take their clicks, but below
    /// the flying cards (6), so a thrown card still passes over a cover.
    /// </summary>
    private const int BlockLayer = 4;
    private const int FlyLayer = 6;
    private const int BannerLayer = 8;
    private const int NoticeLayer = 10;

    // geometry (reference units)
    private const float SlotCardW = 100;
    /// <summary>
    /// Must stay wider than a place mark, which is the card width plus 6: 114 - 106 leaves a gap of
    /// 8 between neighbours.
    /// </summary>
    private const float SlotStep = 114;
    /// <summary>
    /// The first mark's left edge falls at -556 - 53 = -609, just right of the bet spot, which ends
    /// at -770 + 145 = -625.
    /// </summary>
    private const float FirstSlotX = -556;
    private const float AndarY = 100;
    /// <summary>
    /// The row centres are 220 apart and a row is 196 high, which leaves 24 between them. Block and
    /// Banners also use both values, so covers and banners follow when a row moves.
    /// </summary>
    private const float BaharY = -120;
    private const float RowH = 196;

    /// <summary>
    /// The order matters: an index here is also the index in coinSprites and CoinBG and the chip's
    /// place in the rack, left to right.
    /// </summary>
    private static readonly int[] ChipValues = [5, 10, 50, 100, 500, 1000];
    private static readonly Color AndarTint = new(0.95f, 0.35f, 0.32f);
    private static readonly Color BaharTint = new(0.35f, 0.6f, 1f);

    /// <summary>
    /// The two components must exist before any helper runs, because the helpers write into their
    /// fields. A null scene throws before anything is created.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Felt, new Color(0.72f, 0.92f, 0.8f));
        var round = game.AddComponent<ABCardThrow>();
        var bet = game.AddComponent<ABBetManager>();
        // The round component gets its link to the stakes here; the helpers below receive both
        // objects separately.
        round.betManager = bet;

        bet.clickSound = GameChrome.Sound(game.Transform, "ClickSound", Sfx.ButtonClick);
        bet.chipSound = GameChrome.Sound(game.Transform, "ChipSound", Sfx.ChipClick);
        round.cardThrowSound = GameChrome.Sound(game.Transform, "CardThrowSound", Sfx.CardFlip);
        bet.coinSprites = [.. ChipValues.Select(Art.Chip)];
        bet.emptySprite = null;

        TopBar(t, round, bet);
        InfoBand(t, round);
        var rows = GameChrome.Layer(t, "Rows", Ui.Center, Vector2.Zero, RowLayer);
        Row(rows.Transform, round, bet, andar: true);
        Row(rows.Transform, round, bet, andar: false);
        // BottomBar stores the same object in bet.HitButtons, so both components hold one shared
        // group of buttons and hiding it through either hides it for both.
        round.HitButtons = BottomBar(t, bet);
        Block(t, round);
        Banners(t, round);
        Notices(t, round, bet);
        Dialogs(t, round, bet);
    }

    // ---------------------------------------------------------------- top

    private static void TopBar(Transform t, ABCardThrow round, ABBetManager bet)
    {
        // Declared before the bar because the HISTORY button's handler captures it, while the
        // screen itself is built after the bar. The handler sees the later assignment, and a click
        // while it is still null does nothing.
        Velmora.Client.History.HistoryView? history = null;
        var bar = GameChrome.TopBar(t, "ANDAR BAHAR", new GameChrome.TopBarLayout { Height = 112, ButtonHeight = 74, TitleX = -30, BalanceHeight = 90 },
            new("LobbyButton", "LOBBY", ButtonStyle.Danger, () => Open(round.lobbyDialog, bet)),
            new("InfoButton", "RULES", ButtonStyle.Secondary, () => Open(round.infoDialog, bet)),
            new("LogoutButton", "LOG OUT", ButtonStyle.Secondary, () => Open(round.logoutDialog, bet), 28),
            new("HistoryButton", "HISTORY", ButtonStyle.Secondary, () => history?.RequestHistory()));
        history = Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.AndarBahar);
        round.versionText = bar.Version;
        round.userNameText = bar.User;
        bet.balanceText = bar.Balance;
    }

    /// <summary>The band under the bar: last jokers, the joker, the clock, the shoe, the limits.</summary>
    private static void InfoBand(Transform t, ABCardThrow round)
    {
        // top edges: the band starts under the bar
        const float Y = -128;
        const float H = 168;

        // The five panels of the band share Y and H and stand side by side from x -950 to 950:
        // this one spans -950 to -310 and the joker panel starts at -300. Widening one means
        // moving its neighbours.
        var strip = Ui.Panel(t, "HistoryStrip", Ui.Top, new Vector2(-630, Y), new Vector2(640, H));
        Ui.Label(strip.Transform, "Caption", "LAST JOKERS", 20, Ui.Center, new Vector2(0, 62), new Vector2(600, 26), color: Ui.Muted, bold: true);
        // The same index in HistoryRank and HistoryWinner belongs to the same cell of the strip.
        round.HistoryRank = new Text?[StripCells];
        round.HistoryWinner = new Text?[StripCells];
        // Andar is at index 0 and Bahar at index 1; code that picks a colour by index depends on
        // this order.
        round.WinnerColours = [AndarTint, BaharTint];
        for (var i = 0; i < StripCells; i++)
        {
            // Centres ten cells in the strip: the first is at -261 and the last at -261 + 58 * 9 =
            // 261.
            var x = -261 + (58 * i);
            var card = Ui.Panel(strip.Transform, "Cell" + Int(i), Ui.Center, new Vector2(x, 8), new Vector2(50, 66), Art.RoundedRect, new Color(0.97f, 0.96f, 0.92f));
            card.RaycastTarget = false;
            var rank = Ui.Label(card.Transform, "Rank", "-", 30, Ui.Center, Vector2.Zero, new Vector2(50, 60), color: Art.CardBlack, bold: true);
            rank.Wrap = false;
            round.HistoryRank[i] = rank;
            var badge = Ui.Picture(strip.Transform, "Badge" + Int(i), Art.Circle, Ui.Center, new Vector2(x, -50), new Vector2(40, 40));
            badge.Color = new Color(0.05f, 0.06f, 0.1f, 0.9f);
            var winner = Ui.Label(badge.Transform, "Winner", string.Empty, 24, Ui.Center, Vector2.Zero, new Vector2(40, 40), color: Ui.Ink, bold: true);
            winner.Wrap = false;
            round.HistoryWinner[i] = winner;
        }

        var joker = Ui.Panel(t, "Joker", Ui.Top, new Vector2(-150, Y), new Vector2(300, H));
        Ui.Label(joker.Transform, "Caption", "JOKER", 30, Ui.Center, new Vector2(-74, 0), new Vector2(130, 40), color: Ui.Gold, bold: true);
        // The ace of spades is only an initial face: the card starts with its back up, so it does
        // not show.
        var jokerCard = CardView.Create(joker.Transform, "A", Suit.Spades, 100, faceUp: false, name: "JokerCard");
        jokerCard.RectTransform!.AnchoredPosition = new Vector2(62, 0);
        round.JokerCard = jokerCard;

        var clock = Ui.Panel(t, "Clock", Ui.Top, new Vector2(110, Y), new Vector2(200, H));
        Ui.Label(clock.Transform, "Caption", "TIME LEFT", 20, Ui.Center, new Vector2(0, 56), new Vector2(190, 26), color: Ui.Muted, bold: true);
        round.countdownText = Ui.Label(clock.Transform, "Timer", "0", 80, Ui.Center, new Vector2(0, -10), new Vector2(190, 100), color: Color.White, bold: true);

        // the shoe: a stack of backs; the card objects rest on it and fly from its mouth
        var shoe = Ui.Panel(t, "Shoe", Ui.Top, new Vector2(360, Y), new Vector2(240, H), Art.PanelLight, new Color(0.5f, 0.38f, 0.22f));
        // Counts down so that the back with the largest offset is created first and lies deepest:
        // number 3 at (-28, 12), number 1 at (-36, 4). Siblings created later draw on top.
        for (var i = 3; i >= 1; i--)
        {
            var back = Ui.Picture(shoe.Transform, "Stack" + Int(i), Art.CardBack, Ui.Center, new Vector2(-40 + (4 * i), 4 * i), new Vector2(96, 134));
            back.Color = new Color(0.8f, 0.8f, 0.8f);
        }

        // The cards are children of the shoe, so they rest in its place, but their own Canvas
        // lifts them to the fly layer; without it they would not pass above the rows.
        var fly = Ui.Node(shoe.Transform, "Cards", Ui.Center, new Vector2(-40, 0), new Vector2(96, 134));
        fly.AddComponent<Canvas>().SortingOrder = FlyLayer;
        for (var k = 0; k < ABCardThrow.CardObjects; k++)
        {
            // The object's name is its index as text, "0" upwards, in the same order as the
            // children of cardHolder.
            CardView.Create(fly.Transform, "A", Suit.Spades, 96, faceUp: false, name: Int(k));
        }

        round.cardHolder = fly.Transform;
        Ui.Label(shoe.Transform, "Caption", "SHOE", 20, Ui.Center, new Vector2(70, 0), new Vector2(90, 30), color: Ui.Ink, bold: true);
        // Both spawn points are the same spot, 20 below the centre of the pile, so Andar and Bahar
        // cards leave the shoe from one place.
        round.andarSpawnPosition = Ui.Node(shoe.Transform, "AndarSpawn", Ui.Center, new Vector2(-40, -20), new Vector2(2, 2)).Transform;
        round.baharSpawnPosition = Ui.Node(shoe.Transform, "BaharSpawn", Ui.Center, new Vector2(-40, -20), new Vector2(2, 2)).Transform;

        var limits = Ui.Panel(t, "Limits", Ui.Top, new Vector2(720, Y), new Vector2(460, H));
        Ui.Label(limits.Transform, "Caption", "TABLE LIMITS", 20, Ui.Center, new Vector2(0, 56), new Vector2(420, 26), color: Ui.Muted, bold: true);
        Ui.Label(limits.Transform, "MinCaption", "MIN", 20, Ui.Center, new Vector2(-120, 16), new Vector2(180, 26), color: Ui.Muted);
        Ui.Label(limits.Transform, "MaxCaption", "MAX", 20, Ui.Center, new Vector2(120, 16), new Vector2(180, 26), color: Ui.Muted);
        round.minLimitText = Ui.Label(limits.Transform, "Min", "-", 38, Ui.Center, new Vector2(-120, -26), new Vector2(200, 50), bold: true);
        round.maxLimitText = Ui.Label(limits.Transform, "Max", "-", 38, Ui.Center, new Vector2(120, -26), new Vector2(200, 50), bold: true);
    }

    // ---------------------------------------------------------------- rows

    private static void Row(Transform rows, ABCardThrow round, ABBetManager bet, bool andar)
    {
        // One constant serves as the spot's object name, its visible label and the argument of
        // GetBetData, so changing its text changes all three.
        var name = andar ? ABBetManager.Andar : ABBetManager.Bahar;
        var tint = andar ? AndarTint : BaharTint;
        var y = andar ? AndarY : BaharY;
        var row = Ui.Panel(rows, andar ? "AndarRow" : "BaharRow", Ui.Center, new Vector2(0, y), new Vector2(1860, RowH), Art.PanelLight, new Color(0.16f, 0.3f, 0.22f, 0.95f));
        row.RaycastTarget = false;

        var spot = Ui.Panel(row.Transform, name, Ui.Center, new Vector2(-770, 0), new Vector2(290, RowH - 22), Art.RoundedRect, new Color(tint.R * 0.55f, tint.G * 0.55f, tint.B * 0.55f, 1f));
        var button = spot.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => bet.GetBetData(name));
        Ui.Label(spot.Transform, "Side", name, 46, Ui.Center, new Vector2(-52, 0), new Vector2(180, 60), color: Color.White, bold: true);

        // The chip of 5 is only an initial picture, disabled until a stake is to be shown.
        var chip = Ui.Picture(spot.Transform, "Chip", Art.Chip(5), Ui.Center, new Vector2(82, 10), new Vector2(96, 96));
        chip.Enabled = false;
        var amount = Ui.Label(spot.Transform, "Amount", string.Empty, 30, Ui.Center, new Vector2(82, 10), new Vector2(80, 40), color: Color.White, bold: true);
        amount.Wrap = false;
        // The amount is written over the chip in a box 80 wide, so a long number shrinks from size
        // 30 down to 12 instead of wrapping.
        amount.BestFit = true;
        amount.MinSize = 12;
        amount.MaxSize = 30;
        var stakeCaption = Ui.Label(spot.Transform, "StakeCaption", "YOUR BET", 16, Ui.Center, new Vector2(82, -60), new Vector2(120, 22), color: Ui.Muted, bold: true);
        stakeCaption.Wrap = false;

        // 13 places for the cards, and the overflow place on top of the last one
        var slots = new CardView?[ABCardThrow.RowSlots + 1];
        for (var i = 0; i <= ABCardThrow.RowSlots; i++)
        {
            // The index is capped so that the overflow card shares the last place: i = 12 gives
            // -556 + 114 * 12 = 812, and i = 13 gives 812 as well.
            var x = FirstSlotX + (SlotStep * Math.Min(i, ABCardThrow.RowSlots - 1));
            // The overflow index gets no mark, since it would darken the mark of the last place a
            // second time.
            var mark = i < ABCardThrow.RowSlots
                ? Ui.Panel(row.Transform, "Place" + Int(i), Ui.Center, new Vector2(x, 0), new Vector2(SlotCardW + 6, (SlotCardW * 1.4f) + 6), Art.RoundedRect, new Color(0f, 0f, 0f, 0.22f))
                : null;
            if (mark is not null)
            {
                mark.RaycastTarget = false;
            }

            // Created after its mark, so it draws over it; the overflow card is created last and
            // therefore covers the card in the thirteenth place.
            var card = CardView.Create(row.Transform, "A", Suit.Spades, SlotCardW, faceUp: false, name: "Slot" + Int(i));
            card.RectTransform!.AnchoredPosition = new Vector2(x, 0);
            card.GameObject.SetActive(false);
            slots[i] = card;
        }

        // The two rows differ only in name, tint and height, so the side decides here which fields
        // receive the widgets: the cards go to the round, the stake's chip and amount to the bet
        // manager.
        if (andar)
        {
            round.Andarcards = slots;
            bet.AndarPlace = chip;
            bet.AndarCoinValue = amount;
        }
        else
        {
            round.Baharcards = slots;
            bet.BaharPlace = chip;
            bet.BaharCoinValue = amount;
        }
    }

    // ---------------------------------------------------------------- bottom

    private static GameObject BottomBar(Transform t, ABBetManager bet)
    {
        // ChipCover in Block repeats this position and size; change both together, or part of the
        // bar stays clickable while betting is closed.
        var bar = Ui.Panel(t, "BottomBar", Ui.Bottom, new Vector2(0, 8), new Vector2(1900, 168));
        var b = bar.Transform;
        bet.playAmountText = GameChrome.StatBox(b, "TOTAL BET", new Vector2(-820, 14), 170, "0", 36, Color.White);
        bet.wonAmountText = GameChrome.StatBox(b, "WIN", new Vector2(-640, 14), 170, string.Empty, 36, Ui.Good);
        bet.handIdText = GameChrome.RoundLabel(b, -820, -640, -58);

        var chips = Ui.Node(b, "Chips", Ui.Center, new Vector2(-60, 0), new Vector2(720, 150));
        // All chip handlers capture this one array. It is still being filled while they are
        // created, but is complete by the time a click can run one.
        var rings = new GameObject?[ChipValues.Length];
        for (var i = 0; i < ChipValues.Length; i++)
        {
            // A copy made in each pass, so every handler keeps its own value. Capturing i would
            // leave them all with its final value, 6, which is past the end of ChipValues.
            var v = ChipValues[i];
            // The handler is passed to RackChip before the ring exists, so it captures this
            // variable, which is set just after the call.
            GameObject? mine = null;
            var ring = GameChrome.RackChip(chips.Transform, v, new Vector2(-295 + (118 * i), 0), 134, () =>
            {
                bet.SetCoinValue(v);
                // Lights the clicked chip's ring and turns the others off, so one ring at a time
                // is lit.
                foreach (var r in rings)
                {
                    r?.SetActive(r == mine);
                }
            });
            mine = ring.GameObject;
            // Only lights the ring of 5; SetCoinValue is not called here, so the chip selected at
            // the start is up to ABBetManager and should agree with this value.
            mine.SetActive(v == 5);
            rings[i] = mine;
        }

        bet.CoinBG = rings;

        var actions = Ui.Node(b, "HitButtons", Ui.Center, new Vector2(640, 0), new Vector2(560, 150));
        Ui.Button(actions.Transform, "RepeatButton", "REPEAT", ButtonStyle.Secondary, Ui.Center, new Vector2(-180, 0), new Vector2(170, 96), bet.Repeat, 30);
        Ui.Button(actions.Transform, "DoubleButton", "DOUBLE", ButtonStyle.Gold, Ui.Center, new Vector2(0, 0), new Vector2(170, 96), bet.Double, 30);
        Ui.Button(actions.Transform, "ClearButton", "CLEAR", ButtonStyle.Danger, Ui.Center, new Vector2(180, 0), new Vector2(170, 96), bet.Clear, 30);
        bet.HitButtons = actions;
        return actions;
    }

    /// <summary>The input block: covers the bet spots and the chips while betting is closed.</summary>
    private static void Block(Transform t, ABCardThrow round)
    {
        // stretched over the window, so the chip cover can sit on the window's bottom edge
        var block = GameObject.CreateUI("OveAllBlock", t);
        block.RectTransform!.Stretch();
        block.AddComponent<Canvas>().SortingOrder = BlockLayer;
        // The covers repeat the x, width and height of the bet spots made in Row; a spot that is
        // moved or resized there needs the same change here.
        foreach (var (name, y) in new[] { ("AndarCover", AndarY), ("BaharCover", BaharY) })
        {
            var cover = Ui.Panel(block.Transform, name, Ui.Center, new Vector2(-770, y), new Vector2(290, RowH - 22), Art.RoundedRect, new Color(0f, 0f, 0f, 0.45f));
            // The cover has to catch the pointer itself: that is what keeps a click from reaching
            // the button below it.
            cover.RaycastTarget = true;
        }

        var bottom = Ui.Panel(block.Transform, "ChipCover", Ui.Bottom, new Vector2(0, 8), new Vector2(1900, 168), Art.RoundedRect, new Color(0f, 0f, 0f, 0.38f));
        bottom.RaycastTarget = true;
        // Starts hidden, so the spots and chips accept clicks until the round component activates
        // the block.
        block.SetActive(false);
        round.OveAllBlock = block;
    }

    // ---------------------------------------------------------------- banners, notices, dialogs

    private static void Banners(Transform t, ABCardThrow round)
    {
        // The y is midway between the rows: (100 - 120) / 2 = -10.
        var layer = GameChrome.Layer(t, "Banners", Ui.Center, new Vector2(160, (AndarY + BaharY) / 2), BannerLayer).Transform;
        var look = new GameChrome.BannerLook(new Vector2(860, 140), 56, 10, new Vector2(620, 84));
        GameObject Banner(string name, string text, Color tint, float hideAfter) => GameChrome.Banner(layer, name, text, tint, look, hideAfter);

        round.placeYourChipsBanner = Banner("PlaceYourChips", "PLACE YOUR CHIPS", new Color(0.55f, 1f, 0.6f), 2.2f);
        round.lastCallBanner = Banner("LastCall", "LAST CALL", new Color(1f, 0.85f, 0.4f), 2.2f);
        round.noMoreBetsBanner = Banner("NoMoreBets", "NO MORE BETS", Color.White, 2.2f);
        round.betAcceptedBanner = Banner("BetAccepted", "BET ACCEPTED", new Color(0.55f, 1f, 0.6f), 2f);
        round.pleaseWaitBanner = Banner("PleaseWait", "PLEASE WAIT", new Color(0.6f, 0.75f, 1f), 0);
    }

    private static void Notices(Transform t, ABCardThrow round, ABBetManager bet)
    {
        var layer = GameChrome.Layer(t, "Notices", Ui.Bottom, new Vector2(0, 250), NoticeLayer).Transform;
        (GameObject Go, Text Text) Notice(string name, string text, Color colour) => GameChrome.Notice(layer, name, text, colour, 90, 76);

        var min = Notice("MinimumBet", "Minimum Bet is 0", Ui.Gold);
        // The text is kept beside the object so that the 0 in it can be replaced by the table's
        // real minimum.
        bet.minimumBetNotice = min.Go;
        bet.minimumBetText = min.Text;
        bet.lowBalanceDialog = Notice("LowBalance", "Not enough balance", Ui.Warning).Go;
        bet.limitReachedDialog = Notice("LimitReached", "Table limit reached", Ui.Warning).Go;
        // Both components point at the same two notice objects, so whichever finds the problem
        // shows the same notice.
        round.lowBalanceDialog = bet.lowBalanceDialog;
        round.limitReachedDialog = bet.limitReachedDialog;
    }

    private static void Dialogs(Transform t, ABCardThrow round, ABBetManager bet)
    {
        // Leaving goes through the bet manager, which holds the stakes, while logging out goes
        // through the round component.
        round.lobbyDialog = GameChrome.ConfirmDialog(t, "LobbyDialog", "LEAVE THE TABLE?", "Chips not yet sent to the table go back to your balance.", 260,
            new GameChrome.DialogButton("Lobby", "LOBBY", ButtonStyle.Gold, bet.GoToLobby));
        round.logoutDialog = GameChrome.ConfirmDialog(t, "LogoutDialog", "LOG OUT?", "You will leave the table and return to the login screen.", 260,
            new GameChrome.DialogButton("Logout", "LOG OUT", ButtonStyle.Danger, round.Logout));
        // Fixed text: the 10 seconds and the dealing order are not read from any setting, so a
        // change to the rules must be repeated here.
        round.infoDialog = GameChrome.RulesDialog(t, "InfoDialog",
            "A joker card opens each round. Pick a chip and stake it on ANDAR or BAHAR: which side will get the first card of the joker's rank? "
            + "Bets close at 10 seconds. The dealer then throws the cards, Bahar first and then side by side, until the joker's rank comes up.",
            600);
        (round.bonusPanel, round.bonusAmountText) = GameChrome.BonusDialog(t);
    }

    private static void Open(GameObject? dialog, ABBetManager bet)
    {
        // A missing sound or dialog is skipped without an error. This only opens; closing is left
        // to the dialog.
        bet.clickSound?.Play();
        dialog?.SetActive(true);
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
