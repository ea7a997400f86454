/*
 * Lays out the whole table in code and hands its live parts to the manager. Build creates the
 * manager first, because the helpers for the bars, cards, lanes and popups store their labels,
 * slots and buttons in its fields and bind its methods as click callbacks. The road is wired apart
 * from it: its panel gets its codes over the event bus. Draw order across the areas comes from
 * nested canvases with fixed sorting orders, and objects that appear only at some moment of a hand
 * are built here once and left hidden.
 */
namespace Velmora.Client.Games.Cards;

/// <summary>
/// Builds the "Baccarat" scene on the 1920x1080 reference canvas: the top bar, the dealer's shoe with the
/// banker's (left) and player's (right) card slots, the three bet lanes, the chip bar with the round
/// buttons, the result road and the popups. Whatever must cover labels sits on a canvas of a higher order.
/// </summary>
public static class BaccaratScene
{
    public const string RootName = "BaccaratRoot";

    /// <summary>
    /// Only the order of these numbers matters: slots, then chip stacks, flying cards, win stamps,
    /// the click blocker and the popups on top. The blocker must stay above the stacks to cover the
    /// lanes, and below the popups so that their buttons can still be pressed.
    /// </summary>
    private const int CardLayer = 2;
    private const int StackLayer = 3;
    private const int TransitLayer = 5;
    private const int MarkLayer = 6;
    private const int BlockLayer = 8;
    private const int PopupLayer = 30;

    private const float CardW = 128;
    /// <summary>
    /// Follows the art's proportions, so changing CardW resizes every card on the table in step.
    /// The float CardW comes first, which keeps the division from being done in whole numbers.
    /// </summary>
    private const float CardH = CardW * Art.CardHeight / Art.CardWidth;

    private static readonly Color BankerRed = new(0.93f, 0.26f, 0.24f);
    private static readonly Color PlayerBlue = new(0.28f, 0.56f, 1f);
    private static readonly Color TieGreen = new(0.35f, 0.86f, 0.45f);
    private static readonly Color Dark = new(0.24f, 0.14f, 0.02f);
    /// <summary>
    /// The canvases for the slots, the cards in flight and the marks are all centred here, so a
    /// position measured in one of them means the same spot in the others. Move them together, or
    /// flying cards would miss their slots.
    /// </summary>
    private static readonly Vector2 CardArea = new(-140, 190);
    private static readonly Vector2 LaneArea = new(-140, -196);

    /// <summary>
    /// The order of the steps counts. Table must run before Popups, which registers the win stamps
    /// that Table creates, and the history request can be hooked up only after Popups has made the
    /// history tab button.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Felt, new Color(0.62f, 0.86f, 0.74f));
        // Added ahead of the manager so that the card table's static Instance, which its Awake
        // sets, can be in place before the manager looks up a card.
        game.AddComponent<BaccaratCardData>();
        var m = game.AddComponent<Baccarat_Manager>();
        m.sceneName = scene.Name;
        game.AddComponent<BaccaratReceiver>();
        game.AddComponent<BaccaratServerPing>();

        m.clickSound = Sound(game.Transform, "ClickSound", Sfx.ButtonClick);
        m.chipSound = Sound(game.Transform, "ChipSound", Sfx.ChipClick);
        // The throw and the flip use the same clip but have a source each, so one can sound while
        // the other is still playing.
        m.cardThrowSound = Sound(game.Transform, "CardThrowSound", Sfx.CardFlip);
        m.cardFlipSound = Sound(game.Transform, "CardFlipSound", Sfx.CardFlip);
        m.winSound = Sound(game.Transform, "WinSound", Sfx.WinJingle);

        TopBar(t, m);
        Table(t, m);
        Lanes(t, m);
        BottomBar(t, m);
        Road(t);

        // blocks the lanes and the chip bar while a hand is with the server or being dealt; the top bar stays open
        var patch = Ui.Node(t, "ClickDisablePatch", Ui.Center, new Vector2(-140, -282), new Vector2(1640, 500));
        // Spans X from -960 to 680 and Y from -532 to -32 around the canvas centre, which takes in
        // the lanes and the chip bar. If either of them is moved or enlarged, this rectangle has
        // to follow, or part of it would stay clickable during a hand.
        patch.AddComponent<Canvas>().SortingOrder = BlockLayer;
        var patchImg = patch.AddComponent<Image>();
        patchImg.Sprite = Art.RoundedRect;
        patchImg.Type = ImageType.Sliced;
        patchImg.Color = new Color(0f, 0f, 0f, 0.22f);
        patch.SetActive(false);
        m.ClickDisablePatch = patch;

        Popups(t, m);
        // This is a second listener on the tab button: the manager's OnHistoryClicked, bound when
        // the button was made, switches the tab, and this one asks for the history list. Replacing
        // the listeners instead of adding one would lose the first.
        m.historyTabButton?.OnClick.AddListener(Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.Baccarat).RequestHistory);
    }

    // ---------------------------------------------------------------- top bar

    private static void TopBar(Transform t, Baccarat_Manager m)
    {
        var bar = Ui.Panel(t, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1904, 100)).Transform;
        // The manager gets this holder, which rests at position 0, while the offset of -840 sits
        // one level down in LobbyAt. The holder can thus be moved and set back to zero without
        // knowing where the button stands on the bar.
        var holder = Ui.Node(bar, "LobbyHolder", Ui.Center, Vector2.Zero, new Vector2(10, 10));
        m.lobbyButtonRect = holder.RectTransform;
        var lobby = Ui.Node(holder.Transform, "LobbyAt", Ui.Center, Vector2.Zero, new Vector2(10, 10));
        lobby.RectTransform!.AnchoredPosition = new Vector2(-840, 0);
        Ui.Button(lobby.Transform, "LobbyButton", "LOBBY", ButtonStyle.Danger, Ui.Center, Vector2.Zero, new Vector2(180, 70), m.GoToLobby, 30);

        Ui.Label(bar, "Title", "BACCARAT", 50, Ui.Center, new Vector2(-560, 0), new Vector2(320, 64), color: Ui.Gold, bold: true);
        m.userNameText = Ui.Label(bar, "UserName", "", 28, Ui.Center, new Vector2(-300, 14), new Vector2(220, 36), TextAnchor.MiddleLeft, Ui.Ink, true);
        m.handIdText = Ui.Label(bar, "HandId", "", 22, Ui.Center, new Vector2(-300, -20), new Vector2(220, 30), TextAnchor.MiddleLeft, Ui.Muted);

        var limits = Ui.Panel(bar, "Limits", Ui.Center, new Vector2(-40, 0), new Vector2(240, 78), Art.Field).Transform;
        m.minText = Ui.Label(limits, "MinText", "MIN : 100", 24, Ui.Center, new Vector2(0, 16), new Vector2(220, 30), color: Ui.Ink, bold: true);
        m.maxText = Ui.Label(limits, "MaxText", "MAX : 50000", 24, Ui.Center, new Vector2(0, -16), new Vector2(220, 30), color: Ui.Ink, bold: true);

        var balance = Ui.Panel(bar, "Balance", Ui.Center, new Vector2(280, 0), new Vector2(340, 78), Art.Field).Transform;
        Ui.Label(balance, "Caption", "BALANCE", 20, Ui.Center, new Vector2(0, 20), new Vector2(320, 26), color: Ui.Muted, bold: true);
        m.balanceText = Ui.Label(balance, "BalanceText", "0", 34, Ui.Center, new Vector2(0, -12), new Vector2(320, 42), color: Ui.Gold, bold: true);

        Ui.Button(bar, "RulesButton", "RULES & HISTORY", ButtonStyle.Secondary, Ui.Center, new Vector2(600, 0), new Vector2(270, 70), m.OnRulesAndHistoryBtnClicked, 26);
        Ui.Button(bar, "LogoutButton", "LOGOUT", ButtonStyle.Secondary, Ui.Center, new Vector2(850, 0), new Vector2(170, 70), m.Logout, 28);
    }

    // ---------------------------------------------------------------- cards, shoe and dealer

    private static void Table(Transform t, Baccarat_Manager m)
    {
        var area = Ui.Node(t, "Cards", Ui.Center, CardArea, new Vector2(1560, 440));
        area.AddComponent<Canvas>().SortingOrder = CardLayer;
        var a = area.Transform;

        // Created before the two sides, so that within this canvas the glows lie behind the cards
        // and captions instead of tinting them.
        m.bankerWinRing = Glow(a, "BankerWinRing", new Vector2(-470, -6), BankerRed);
        m.playerWinRing = Glow(a, "PlayerWinRing", new Vector2(470, -6), PlayerBlue);

        // The sign is the side of the shoe: -1 mirrors every X offset to the left for the banker,
        // 1 keeps it on the right for the player. Side fills the manager's own slot list, so that
        // list must already exist.
        Side(a, "Banker", "BANKER", BankerRed, -1, m.bankerCardsList, out var bankerPoints);
        Side(a, "Player", "PLAYER", PlayerBlue, 1, m.playerCardsList, out var playerPoints);
        m.bankerPoints = bankerPoints;
        m.playerPoints = playerPoints;

        // the shoe: a box of backs with its mouth low on the front
        var shoe = Ui.Panel(a, "Shoe", Ui.Center, new Vector2(0, 92), new Vector2(230, 170), Art.RoundedRect, new Color(0.12f, 0.07f, 0.04f, 0.95f)).Transform;
        // Each back is shifted by 4 across and 3 up from the one before, from (-6, 18) to (6, 27),
        // which gives the deck its thickness.
        for (var i = 0; i < 4; i++)
        {
            var back = Ui.Picture(shoe, "Deck" + i, Art.CardBack, Ui.Center, new Vector2(-6 + (i * 4), 18 + (i * 3)), new Vector2(CardW * 0.9f, CardH * 0.62f));
            // The back is squeezed to 0.9 of the card's width but 0.62 of its height, so keeping
            // the aspect would shrink it inside that box.
            back.PreserveAspect = false;
        }

        Ui.Panel(shoe, "Mouth", Ui.Center, new Vector2(0, -58), new Vector2(200, 34), Art.RoundedRect, new Color(0.05f, 0.03f, 0.02f, 1f));
        Ui.Label(a, "ShoeCaption", "DEALER", 22, Ui.Center, new Vector2(0, 196), new Vector2(220, 30), color: Ui.Muted, bold: true);

        // Measured in the card area, not in the shoe. The mouth panel is centred at 92 - 58 = 34
        // there and is 34 high, so it spans Y 17 to 51 and this point lies just inside its lower
        // edge. Moving the shoe means moving this too.
        var mouth = new Vector2(0, 20);
        var idle = Ui.Node(a, "DealerIdle", Ui.Center, Vector2.Zero, new Vector2(10, 10));
        var resting = Ui.Picture(idle.Transform, "RestingCard", Art.CardBack, Ui.Center, mouth, new Vector2(CardW * 0.5f, CardH * 0.5f));
        resting.PreserveAspect = false;
        m.dealerIdle = idle;
        m.dealerBanker = DealerDraw(a, "DealerBanker", mouth, new Vector2(-120, -30));
        m.dealerPlayer = DealerDraw(a, "DealerPlayer", mouth, new Vector2(120, -30));
        // The two start markers repeat the end points given to the draw clips above, so a card can
        // take off exactly where the peeking card stopped. Change each pair together.
        m.bankerCardStart = Ui.Node(a, "BankerCardStart", Ui.Center, new Vector2(-120, -30), new Vector2(10, 10)).RectTransform;
        m.playerCardStart = Ui.Node(a, "PlayerCardStart", Ui.Center, new Vector2(120, -30), new Vector2(10, 10)).RectTransform;

        // the cards in flight, above the slots
        var flight = Ui.Node(t, "Flight", Ui.Center, CardArea, new Vector2(10, 10));
        flight.AddComponent<Canvas>().SortingOrder = TransitLayer;
        // One flying card per side, reused for each card dealt to it. They are as wide as the slot
        // cards, so nothing jumps in size when a flight ends and the slot takes over.
        m.transitCardLeft = Transit(flight.Transform, "TransitCardLeft");
        m.transitCardRight = Transit(flight.Transform, "TransitCardRight");

        var marks = Ui.Node(t, "Marks", Ui.Center, CardArea, new Vector2(10, 10));
        marks.AddComponent<Canvas>().SortingOrder = MarkLayer;
        // All three stamps lie on the same spot, so showing one requires that the other two are
        // hidden.
        m.winStampBanker = Stamp(marks.Transform, "WinStampBanker", "BANKER WINS", BankerRed);
        m.winStampPlayer = Stamp(marks.Transform, "WinStampPlayer", "PLAYER WINS", PlayerBlue);
        m.winStampTie = Stamp(marks.Transform, "WinStampTie", "TIE", TieGreen);
    }

    /// <summary>
    /// Builds one side's caption, three card slots and points badge. The slots are appended in
    /// dealing order, so index 2 of the list is the third card, and running this twice for the same
    /// list would add three more.
    /// </summary>
    private static void Side(Transform a, string name, string caption, Color colour, int dir, List<GameObject> slots, out Text points)
    {
        Ui.Label(a, name + "Caption", caption, 40, Ui.Center, new Vector2(dir * 470, 168), new Vector2(400, 50), color: colour, bold: true);
        // The first card lies nearest the shoe. The second is 140 further out, but the third 170,
        // because it is turned on its side and takes its height as width. For the banker this
        // gives -330, -470 and -640.
        var xs = new[] { dir * 330f, dir * 470f, dir * 640f };
        for (var i = 0; i < 3; i++)
        {
            var mark = Ui.Panel(a, name + "Place" + (i + 1), Ui.Center, new Vector2(xs[i], -6), new Vector2(CardW + 8, CardH + 8), Art.RoundedRect, new Color(1f, 1f, 1f, 0.1f));
            // The faint place marker is turned along with its slot, so the outline still fits the
            // third card.
            mark.Transform.LocalRotation = i == 2 ? 90 : 0;
            var slot = Ui.Node(a, name + "Card" + (i + 1), Ui.Center, new Vector2(xs[i], -6), new Vector2(CardW, CardH));
            if (i == 2)
            {
                // the third card lies across, as dealers place it
                slot.Transform.LocalRotation = 90;
            }

            // The ace of spades is only a starting value for the view: the card is face down, and
            // BaccaratCard.SetCard puts the dealt rank and suit in before they are shown.
            var view = CardView.Create(slot.Transform, "A", Suit.Spades, CardW, faceUp: false, name: "View");
            view.RectTransform!.Stretch();
            var blank = Ui.Picture(slot.Transform, "Blank", Art.CardBlank, Ui.Center, Vector2.Zero, Vector2.Zero);
            blank.RectTransform!.Stretch();
            blank.PreserveAspect = false;
            // Starts hidden because BaccaratCard decides between the view and this blank. It shows
            // the blank only when the front is up and no face was found for the card name.
            blank.GameObject.SetActive(false);
            var card = slot.AddComponent<BaccaratCard>();
            card.cardView = view;
            card.blankFront = blank;
            card.cardOrientation = dir < 0 ? CardOrientation.LEFT : CardOrientation.RIGHT;
            slots.Add(slot);
        }

        var badge = Ui.Panel(a, name + "PointsBadge", Ui.Center, new Vector2(dir * 400, -156), new Vector2(150, 50), Art.RoundedRect, new Color(0f, 0f, 0f, 0.5f)).Transform;
        Ui.Label(badge, "Caption", "POINTS", 18, Ui.Center, new Vector2(-28, 0), new Vector2(80, 40), color: Ui.Muted, bold: true);
        points = Ui.Label(badge, "Points", "", 34, Ui.Center, new Vector2(42, 0), new Vector2(56, 46), color: colour, bold: true);
    }

    /// <summary>
    /// Returns the hidden panel, and the larger shine is its child, so one SetActive on the result
    /// controls both. The shine reaches 30 beyond the panel at the sides and 20 above and below;
    /// the side's colour is kept and only its alpha replaced.
    /// </summary>
    private static GameObject Glow(Transform a, string name, Vector2 at, Color colour)
    {
        var img = Ui.Panel(a, name, Ui.Center, at, new Vector2(560, 300), Art.RoundedRect, colour with { A = 0.28f });
        var ring = Ui.Picture(img.Transform, "Shine", Art.Glow, Ui.Center, Vector2.Zero, new Vector2(620, 340));
        ring.PreserveAspect = false;
        ring.Color = colour with { A = 0.45f };
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    private static BaccaratAnimationHandler DealerDraw(Transform a, string name, Vector2 from, Vector2 to)
    {
        var go = Ui.Node(a, name, Ui.Center, Vector2.Zero, new Vector2(10, 10));
        var peek = Ui.Picture(go.Transform, "PeekCard", Art.CardBack, Ui.Center, from, new Vector2(CardW * 0.5f, CardH * 0.5f));
        peek.PreserveAspect = false;
        // The handler has to be on the same object as the clip, which finds it with GetComponent
        // when it ends. It forgets its callback after running it, so the callback must be set
        // again before every draw.
        var handler = go.AddComponent<BaccaratAnimationHandler>();
        var clip = go.AddComponent<BaccaratDealerDraw>();
        clip.peekCard = peek.RectTransform;
        clip.peekFrom = from;
        clip.peekTo = to;
        // Showing this object is what plays the clip, so it has to be hidden once built. Each
        // later showing resets the elapsed time and puts the peeking card back at its start.
        go.SetActive(false);
        return handler;
    }

    private static RectTransform Transit(Transform parent, string name)
    {
        var view = CardView.Create(parent, "A", Suit.Spades, CardW, faceUp: false, name: name);
        view.GameObject.SetActive(false);
        return view.RectTransform!;
    }

    private static GameObject Stamp(Transform parent, string name, string text, Color colour)
    {
        var img = Ui.Panel(parent, name, Ui.Center, new Vector2(0, -112), new Vector2(360, 80), Art.Banner, colour);
        Ui.Caption(img.Transform, text, 40, Color.White);
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    // ---------------------------------------------------------------- lanes

    private static void Lanes(Transform t, Baccarat_Manager m)
    {
        var area = Ui.Node(t, "Lanes", Ui.Center, LaneArea, new Vector2(1560, 290));
        var a = area.Transform;
        // The lanes join betLanes from left to right as Banker, Tie, Player, which is not the
        // numeric order of BetType (Player is 1, Tie is 2). Find a lane by its type, not by using
        // the enum value as an index.
        m.bankerChipStack = Lane(a, m, BetType.Banker, "BANKER", "PAYS 0.95 : 1", new Vector2(-530, 0), new Vector2(480, 270), BankerRed, m.OnBankerBetClicked, out m.bankerBetText);
        m.tieChipStack = Lane(a, m, BetType.Tie, "TIE", "PAYS 8 : 1", new Vector2(0, 0), new Vector2(500, 270), TieGreen, m.OnTieBetClicked, out m.tieBetText);
        m.playerChipStack = Lane(a, m, BetType.Player, "PLAYER", "PAYS 1 : 1", new Vector2(530, 0), new Vector2(480, 270), PlayerBlue, m.OnPlayerBetClicked, out m.playerBetText);
    }

    /// <summary>
    /// Builds one clickable lane and registers it with the manager. The amount label goes out
    /// twice, as the out value and in the BetLane, and so does the stack's rectangle, as the return
    /// value and as the placeholder; both refer to the same objects.
    /// </summary>
    private static RectTransform Lane(Transform a, Baccarat_Manager m, BetType type, string caption, string pays, Vector2 at, Vector2 size, Color colour,
        Action onClick, out Text? amount)
    {
        var img = Ui.Panel(a, caption + "Lane", Ui.Center, at, size, Art.RoundedRect, colour with { A = 0.3f });
        // The panel itself is the button's hit area, so it must take raycasts;
        // BaccaratBtnTransparent then limits them to where the sprite is drawn, leaving out the
        // rounded corners.
        img.RaycastTarget = true;
        img.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        img.GameObject.AddComponent<BaccaratBtnTransparent>();
        var l = img.Transform;
        // The label is 230 wide and centred 130 in from the lane's left edge, so its text starts
        // 15 inside that edge for any lane width. The other left-hand labels use the same sum and
        // line up with it.
        Ui.Label(l, "Caption", caption, 46, Ui.Center, new Vector2(-size.X / 2 + 130, 92), new Vector2(230, 56), TextAnchor.MiddleLeft, colour, true);
        Ui.Label(l, "Pays", pays, 22, Ui.Center, new Vector2(-size.X / 2 + 130, 54), new Vector2(230, 28), TextAnchor.MiddleLeft, Ui.Muted, true);
        Ui.Label(l, "StakeCaption", "STAKE", 20, Ui.Center, new Vector2(-size.X / 2 + 130, -70), new Vector2(230, 26), TextAnchor.MiddleLeft, Ui.Muted, true);
        amount = Ui.Label(l, "Amount", "0", 40, Ui.Center, new Vector2(-size.X / 2 + 130, -104), new Vector2(230, 46), TextAnchor.MiddleLeft, Ui.Ink, true);

        // the stack draws above the lane's labels
        var stack = Ui.Node(l, "ChipStack", Ui.Center, new Vector2(size.X / 2 - 110, -60), new Vector2(80, 80));
        // The stack has its own canvas over the lane, yet a click on the chips still reaches the
        // lane, because CopyInto makes the copies with raycasts off.
        stack.AddComponent<Canvas>().SortingOrder = StackLayer;
        m.betLanes.Add(new BetLane { type = type, placeholder = stack.RectTransform, amountText = amount });
        return stack.RectTransform!;
    }

    // ---------------------------------------------------------------- chips and round buttons

    private static void BottomBar(Transform t, Baccarat_Manager m)
    {
        var bar = Ui.Panel(t, "BottomBar", Ui.Bottom, new Vector2(-140, 12), new Vector2(1620, 170)).Transform;
        var values = new[] { 50, 100, 500, 1000, 5000 };
        for (var i = 0; i < values.Length; i++)
        {
            var v = values[i];
            // Chips are 120 wide and 125 apart, from -720 to -220. The last one ends at -160 and
            // the total panel starts at -150, so a sixth denomination would need the bar
            // rearranged.
            var chipGo = Ui.Node(bar, "Chip" + v, Ui.Center, new Vector2(-720 + (i * 125), 0), new Vector2(120, 120));
            var hit = chipGo.AddComponent<Image>();
            hit.Sprite = Art.Circle;
            // Fully transparent: it only gives the button a steady round hit area that does not
            // change when the chip swaps between its two looks.
            hit.Color = new Color(1, 1, 1, 0);
            var normal = Ui.Node(chipGo.Transform, "Normal", Ui.Center, Vector2.Zero, new Vector2(104, 104));
            ChipFace(normal.Transform, v, 104);
            var selected = Ui.Node(chipGo.Transform, "Selected", Ui.Center, new Vector2(0, 6), new Vector2(120, 120));
            Ui.Picture(selected.Transform, "Highlight", Art.ChipHighlight, Ui.Center, Vector2.Zero, new Vector2(132, 132));
            ChipFace(selected.Transform, v, 116);
            // Both looks are left as built here; a ShowSelected call on each chip is what leaves
            // just one of them visible.
            var chip = chipGo.AddComponent<BaccaratChip>();
            chip.chipValue = v;
            chip.normal = normal;
            chip.selected = selected;
            chipGo.AddComponent<Button>().OnClick.AddListener(chip.Click);
            m.Chips.Add(chip);
        }

        // stack templates, one per denomination, kept hidden
        var templates = Ui.Node(bar, "StackTemplates", Ui.Center, Vector2.Zero, new Vector2(76, 76));
        foreach (var v in values)
        {
            var tmpl = Ui.Node(templates.Transform, "Stack" + v, Ui.Center, Vector2.Zero, new Vector2(76, 76));
            tmpl.AddComponent<BaccaratStackChip>().chipValue = v;
            m.chipListForStack.Add(tmpl.GetComponent<BaccaratStackChip>()!);
        }

        templates.SetActive(false);

        var total = Ui.Panel(bar, "Total", Ui.Center, new Vector2(-50, 0), new Vector2(200, 110), Art.Field).Transform;
        Ui.Label(total, "Caption", "TOTAL BET", 20, Ui.Center, new Vector2(0, 26), new Vector2(190, 28), color: Ui.Muted, bold: true);
        m.totalBetText = Ui.Label(total, "TotalBet", "0", 38, Ui.Center, new Vector2(0, -14), new Vector2(190, 48), color: Ui.Gold, bold: true);

        m.clearButton = Ui.Button(bar, "ClearButton", "CLEAR", ButtonStyle.Secondary, Ui.Center, new Vector2(140, 0), new Vector2(160, 84), m.OnBetCleared, 30);
        m.doubleButton = Ui.Button(bar, "DoubleButton", "DOUBLE", ButtonStyle.Secondary, Ui.Center, new Vector2(310, 0), new Vector2(160, 84), m.OnBetDoubled, 30);
        m.repeatButton = Ui.Button(bar, "RepeatButton", "REPEAT", ButtonStyle.Secondary, Ui.Center, new Vector2(480, 0), new Vector2(160, 84), m.OnBetRepeated, 30);
        m.sendButton = Ui.Button(bar, "DealButton", "DEAL", ButtonStyle.Gold, Ui.Center, new Vector2(680, 0), new Vector2(170, 110), m.OnBetSend, 40);
    }

    /// <summary>
    /// Draws the chip and its value, scaled to the size given. From 1000 up the value is shortened
    /// by whole-number division: 5000 reads 5K, but 1500 would read 1K, so large denominations must
    /// be whole thousands.
    /// </summary>
    private static void ChipFace(Transform parent, int value, float size)
    {
        Ui.Picture(parent, "Face", Art.Chip(value), Ui.Center, Vector2.Zero, new Vector2(size, size));
        var label = Ui.Label(parent, "Value", value >= 1000 ? (value / 1000) + "K" : value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            size * 0.3f, Ui.Center, Vector2.Zero, new Vector2(size * 0.6f, size * 0.4f), color: Art.ChipLabelColour(value), bold: true);
        label.Wrap = false;
    }

    // ---------------------------------------------------------------- road

    private static void Road(Transform t)
    {
        var panel = Ui.Panel(t, "Road", Ui.Center, new Vector2(812, -52), new Vector2(270, 930)).Transform;
        Ui.Label(panel, "Caption", "ROAD", 30, Ui.Top, new Vector2(0, -34), new Vector2(240, 40), color: Ui.Gold, bold: true);
        var legend = Ui.Node(panel, "Legend", Ui.Top, new Vector2(0, -74), new Vector2(240, 30)).Transform;
        LegendDot(legend, "Banker", "BANKER", BankerRed, -60);
        LegendDot(legend, "Player", "PLAYER", PlayerBlue, 60);

        // Given to both the grid and the road panel, which sizes each new cell itself; two
        // different values would leave the two disagreeing about the cell size.
        var cellSize = new Vector2(48, 48);
        var (_, content, scroll) = Ui.VerticalScroll(panel, Ui.Center, new Vector2(-12, -44), new Vector2(214, 810), new Color(0, 0, 0, 0.25f), c =>
        {
            var grid = c.AddComponent<GridLayoutGroup>();
            grid.CellSize = cellSize;
            grid.Spacing = new Vector2(4, 4);
            grid.Padding = new RectOffset(6, 6, 6, 6);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 4;
        });

        var road = panel.GameObject.AddComponent<BaccaratBetHistoryPanel>();
        road.betHistoryItemParent = content.RectTransform!;
        road.cellSize = cellSize;
        road.betPlayerSprite = Art.Ring;
        road.betBankerSprite = Art.Ring;
        road.betTieSprite = Art.Circle;

        var track = Ui.Panel(panel, "Track", Ui.Center, new Vector2(111, -44), new Vector2(14, 810), Art.RoundedRect, new Color(1, 1, 1, 0.12f));
        // Its height is 0.2 of the track's 810, the scroll handle's default share, so it already
        // looks right before Place first runs. Place also relies on the handle being anchored at
        // the track's centre.
        var handle = Ui.Panel(track.Transform, "Handle", Ui.Center, Vector2.Zero, new Vector2(14, 162), Art.RoundedRect, Ui.Gold with { A = 0.8f });
        // Sits on the panel and not on the handle, because Place switches the handle off when
        // there is nothing to scroll. On the handle itself it would stop getting LateUpdate and
        // could not switch it on again.
        var bar = panel.GameObject.AddComponent<BaccaratScrollHandle>();
        bar.scrollRect = scroll;
        bar.track = track.RectTransform;
        bar.handle = handle.RectTransform;
    }

    /// <summary>
    /// The dot ends at x - 44 and the caption starts at x - 37, so each pair keeps a gap of 7
    /// wherever x puts it. With -60 and 60 both pairs fit in the legend's width of 240.
    /// </summary>
    private static void LegendDot(Transform parent, string name, string caption, Color colour, float x)
    {
        var dot = Ui.Picture(parent, name + "Dot", Art.Ring, Ui.Center, new Vector2(x - 54, 0), new Vector2(20, 20));
        dot.Color = colour;
        Ui.Label(parent, name + "Legend", caption, 18, Ui.Center, new Vector2(x + 8, 0), new Vector2(90, 26), TextAnchor.MiddleLeft, Ui.Muted, true);
    }

    // ---------------------------------------------------------------- popups

    private static void Popups(Transform t, Baccarat_Manager m)
    {
        var layer = Ui.Node(t, "Popups", Ui.Center, Vector2.Zero, new Vector2(10, 10));
        layer.AddComponent<Canvas>().SortingOrder = PopupLayer;
        var p = layer.Transform;

        var place = Notice(p, "PleasePlaceBetPopup", "PLEASE PLACE A BET", m.ClosePopups, out _);
        m.pleasePlaceBetPopup = place;
        // Built without text: the message depends on the limit that was broken, so its label is
        // handed to the manager to fill before the notice is shown.
        var warn = Notice(p, "MinMaxWarningPopup", "", m.ClosePopups, out var warnText);
        m.minMaxWarningPopup = warn;
        m.betWarningMessage = warnText;

        // the result, low over the lanes so the cards stay in view
        var result = GameChrome.OpaquePanel(p, "ResultPopup", Ui.Center, new Vector2(-140, -196), new Vector2(720, 320));
        // The panel lies over the lanes, so it must take the clicks that miss its button.
        result.RaycastTarget = true;
        var r = result.Transform;
        m.winnerText = Ui.Label(r, "WinnerText", "", 52, Ui.Center, new Vector2(0, 96), new Vector2(660, 66), color: Ui.Gold, bold: true);
        m.winningAmountText = Ui.Label(r, "WinningAmountText", "", 32, Ui.Center, new Vector2(0, 30), new Vector2(660, 42), color: Ui.Ink, bold: true);
        m.refundAmountText = Ui.Label(r, "RefundAmountText", "", 28, Ui.Center, new Vector2(0, -14), new Vector2(660, 38), color: Ui.Muted, bold: true);
        Ui.Button(r, "NextHandButton", "NEXT HAND", ButtonStyle.Gold, Ui.Center, new Vector2(0, -94), new Vector2(300, 84), m.PlayNextGame, 34);
        result.GameObject.SetActive(false);
        m.resultPopup = result.GameObject;
        // the popup and the win stamps share the place over the cards: the popup replaces the stamp
        BannerPlace.Of(p).Add(m.winStampBanker, m.winStampPlayer, m.winStampTie, result.GameObject);

        var bonus = Ui.Panel(p, "BonusPanel", Ui.Center, new Vector2(-140, 60), new Vector2(420, 110), Art.Banner, Ui.Gold);
        Ui.Label(bonus.Transform, "Caption", "BONUS", 26, Ui.Center, new Vector2(-90, 0), new Vector2(140, 40), color: Dark, bold: true);
        m.bonusAmountText = Ui.Label(bonus.Transform, "BonusAmountText", "", 40, Ui.Center, new Vector2(60, 0), new Vector2(200, 50), color: Dark, bold: true);
        // The bonus banner is its own close button and only hides itself, so it can be shown again
        // for a later hand.
        bonus.GameObject.AddComponent<Button>().OnClick.AddListener(() => bonus.GameObject.SetActive(false));
        bonus.GameObject.SetActive(false);
        m.bonusPanel = bonus.GameObject;

        RulesAndHistory(p, m);
    }

    /// <summary>
    /// Builds a hidden notice: a shade the size of the reference canvas with a dialog box on it.
    /// The returned object is the shade, so hiding that hides the box too. The OK button does
    /// nothing but call onOk, which therefore has to do the closing.
    /// </summary>
    private static GameObject Notice(Transform p, string name, string text, Action onOk, out Text label)
    {
        var dim = Ui.Node(p, name, Ui.Center, Vector2.Zero, new Vector2(1920, 1080));
        var shade = dim.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.45f);
        var box = Ui.DialogBox(dim.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(640, 280));
        label = Ui.Label(box.Transform, "Message", text, 38, Ui.Center, new Vector2(0, 50), new Vector2(580, 90), color: Ui.Warning, bold: true);
        Ui.Button(box.Transform, "OkButton", "OK", ButtonStyle.Primary, Ui.Center, new Vector2(0, -70), new Vector2(220, 80), onOk, 34);
        dim.SetActive(false);
        return dim;
    }

    /// <summary>
    /// Builds the two-tab popup with the rules panel on and the history panel off, all under a
    /// hidden shade. The tab buttons do not switch panels themselves; that is left to the manager's
    /// callbacks, which need both panel references stored below.
    /// </summary>
    private static void RulesAndHistory(Transform p, Baccarat_Manager m)
    {
        var dim = Ui.Node(p, "RulesAndHistoryPopup", Ui.Center, Vector2.Zero, new Vector2(1920, 1080));
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var box = Ui.DialogBox(dim.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(1100, 760)).Transform;
        m.rulesTabButton = Ui.Button(box, "RulesTab", "RULES", ButtonStyle.Primary, Ui.Top, new Vector2(-130, -60), new Vector2(240, 70), m.OnRulesClicked, 30);
        m.historyTabButton = Ui.Button(box, "HistoryTab", "HISTORY", ButtonStyle.Primary, Ui.Top, new Vector2(130, -60), new Vector2(240, 70), m.OnHistoryClicked, 30);
        Ui.Button(box, "CloseButton", "CLOSE", ButtonStyle.Danger, Ui.Bottom, new Vector2(0, 60), new Vector2(220, 76), m.CloseRulesAndHistory, 30);

        var rules = Ui.Node(box, "RulesPanel", Ui.Center, new Vector2(0, -30), new Vector2(1000, 480));
        Ui.Label(rules.Transform, "RulesText", RulesText, 28, Ui.Center, Vector2.Zero, new Vector2(960, 470), TextAnchor.UpperLeft, Ui.Ink);
        var history = Ui.Node(box, "HistoryPanel", Ui.Center, new Vector2(0, 0), new Vector2(1000, 520));
        Ui.Label(history.Transform, "HistoryCaption", "HANDS AT THIS TABLE", 28, Ui.Top, new Vector2(0, -20), new Vector2(980, 36), color: Ui.Gold, bold: true);
        m.sessionHandsText = Ui.Label(history.Transform, "HistoryText", "", 26, Ui.Center, new Vector2(0, -30), new Vector2(900, 440), TextAnchor.UpperLeft, Ui.Ink);
        // Without wrapping, an entry too wide for the box runs on instead of breaking into a
        // second line, so each entry stays on one row.
        m.sessionHandsText.Wrap = false;
        history.SetActive(false);
        m.rulesPanel = rules;
        m.historyPanel = history;
        dim.SetActive(false);
        m.rulesAndHistoryPopup = dim;
    }

    /// <summary>
    /// Shown to the player and read by no logic: the cards, winnings and refunds arrive in the
    /// server's reply. The payouts are also written on the lanes, so a change to them has to be
    /// made in both places.
    /// </summary>
    private const string RulesText =
        "Stake on the BANKER or the PLAYER hand, and on a TIE beside either, then press DEAL.\n\n" +
        "Each hand gets two cards; the dealer draws a third card to either hand by the fixed baccarat rules. " +
        "Aces count 1, two to nine their face value, tens and court cards 0; a hand counts the last digit of its total.\n\n" +
        "The hand closer to 9 wins. PLAYER pays 1 to 1, BANKER pays 0.95 to 1, TIE pays 8 to 1; " +
        "on a tie the banker and player stakes are refunded.\n\n" +
        "Every lane takes from the table minimum to the table maximum shown at the top.";

    /// <summary>
    /// Gives each sound an object and a source of its own. It only assigns the clip; playing it is
    /// up to the manager, which holds the returned source.
    /// </summary>
    private static AudioSource Sound(Transform parent, string name, AudioClip clip)
    {
        var go = GameObject.Create(name, parent);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }
}
