/*
 * Builds the Holvane table's UI tree in code and hands its pieces to two components on the game
 * object: TripleBetGridManager takes the betting controls, HolvaneManager the reels, clock,
 * results and panels. Build runs the section builders in a fixed order, because later ones use
 * what earlier ones stored: Popups needs the lobby button, the board transform and the info
 * button, and History needs the top bar and the info panel. Helpers such as Reel, DigitSet, Action
 * and Popup make the repeated pieces and return the references their callers store.
 */
namespace Velmora.Client.Games.Draw;

/// <summary>
/// The Holvane scene on the 1920x1080 canvas: the reels, clock and history on the left, the single,
/// double and triple grids on one drawing layer with their chips on the layer above, the chip rack and
/// the round actions below, and the notices on top.
/// </summary>
public static partial class HolvaneScene
{
    public const string RootName = "HolvaneRoot";
    /// <summary>
    /// Sorting orders, where a higher one draws over a lower one. Chips must stay above the board
    /// and the blocker above both. The gap below PopupLayer is partly used: the coins take 18 and
    /// the bet-type cards 19.
    /// </summary>
    public const int BoardLayer = 1;
    public const int ChipLayer = 2;
    public const int BlockLayer = 3;
    public const int PopupLayer = 20;

    /// <summary>
    /// Rack order, left to right. BottomBar's spacing centres exactly seven chips, from -282 to
    /// -282 + 6 * 94 = 282, so another count needs a new start offset. Each value also selects its
    /// chip art and label colour.
    /// </summary>
    public static readonly int[] ChipRack = [2, 5, 10, 50, 100, 500, 1000];
    /// <summary>
    /// Each entry becomes a lucky button and the count passed to the manager. The button spacing in
    /// Board centres three of them.
    /// </summary>
    public static readonly int[] DoublePicks = [5, 10, 20];
    /// <summary>
    /// The spacing in Board centres four of these, and 99 gets its own caption there.
    /// </summary>
    public static readonly int[] TriplePicks = [5, 10, 50, 99];

    private static readonly Color HeaderTint = Shade.Hex("#2F6F52");
    /// <summary>
    /// Keeps node names and printed numbers the same whatever the system's culture.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// A null scene throws before anything is created. Both managers are added before the section
    /// builders run, since those write into their fields.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Felt, new Color(0.55f, 0.75f, 0.62f));
        var board = game.AddComponent<TripleBetGridManager>();
        var manager = game.AddComponent<HolvaneManager>();
        manager.sceneName = scene.Name;
        var sounds = Sounds(game.Transform);
        // Bet and chip sounds are one AudioSource, so stopping or changing it through either field
        // affects both.
        board.betSound = sounds.Chip;
        board.chipSound = sounds.Chip;
        board.buttonSound = sounds.Button;
        manager.placeYourChipsSound = sounds.Tick;
        manager.NomorPlaySound = sounds.Warning;
        manager.wheelSound = sounds.Wheel;
        manager.winningnumberSound = sounds.Win;

        // The button is kept because the dialog it opens doesn't exist yet; Popups adds the click.
        var lobbyButton = TopBar(t, board, manager);
        LeftColumn(t, manager);
        var boardNode = Board(t, board);
        BottomBar(t, board);
        // Must follow BottomBar, which sets board.infoButton, and Board, whose transform carries
        // the click blocker.
        Popups(t, board, manager, boardNode, lobbyButton);
        // Must follow Popups: run earlier, it would find no info panel and so would not register
        // it with the list.
        History(t, manager);
    }

    // the round history; the how-to-play card gives way while the list shows
    private static void History(Transform t, HolvaneManager manager)
    {
        var view = Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.Holvane);
        // Without an info panel the history view is still built, just with nothing extra to hide.
        if (manager.infoPanel is { } info)
        {
            view.AlsoHidden.Add(info);
        }

        // Finds the bar by node name, so renaming it in TopBar breaks this lookup. At x 670 and
        // 170 wide the button ends at 755, ten units before the logout button begins.
        Ui.Button(t.Find("TopBar")!, "HistoryButton", "HISTORY", ButtonStyle.Secondary, Ui.Center, new Vector2(670, 0), new Vector2(170, 66), view.RequestHistory, 28);
    }

    private readonly record struct SoundSet(AudioSource Chip, AudioSource Button, AudioSource Tick, AudioSource Warning, AudioSource Wheel, AudioSource Win, AudioSource Stop);

    /// <summary>
    /// The arguments are matched to SoundSet by position, and since they share one type, a swapped
    /// pair would compile and play the wrong sound. The wheel sound is the one that loops, so it
    /// has to be stopped explicitly.
    /// </summary>
    private static SoundSet Sounds(Transform parent) => new(
        GameChrome.Sound(parent, "ChipSound", Sfx.ChipClick),
        GameChrome.Sound(parent, "ButtonSound", Sfx.ButtonClick),
        GameChrome.Sound(parent, "PlaceSound", Sfx.CountdownTick),
        GameChrome.Sound(parent, "NoMorePlaySound", Sfx.WarningBeep),
        GameChrome.Sound(parent, "WheelSound", Sfx.WheelSpinLoop, loop: true),
        GameChrome.Sound(parent, "WinSound", Sfx.WinJingle),
        GameChrome.Sound(parent, "StopSound", Sfx.BallDrop));

    // ---- top bar: leave, title, hand, stake, balance, logout ----
    private static Button TopBar(Transform t, TripleBetGridManager board, HolvaneManager manager)
    {
        var bar = Ui.Panel(t, "TopBar", Ui.Center, new Vector2(0, 490), new Vector2(1900, 96)).Transform;
        // Created without a click action; Popups adds one once the leave dialog exists.
        var lobby = Ui.Button(bar, "LobbyButton", "LOBBY", ButtonStyle.Danger, Ui.Center, new Vector2(-850, 0), new Vector2(170, 66), null, 28);
        Ui.Label(bar, "Title", "HOLVANE  3-DIGIT", 46, Ui.Center, new Vector2(-520, 0), new Vector2(440, 64), color: Ui.Gold, bold: true);
        Ui.Label(bar, "HandCaption", "HAND", 20, Ui.Center, new Vector2(-200, 16), new Vector2(200, 26), color: Ui.Muted, bold: true);
        manager.handIDText = Ui.Label(bar, "HandId", "", 26, Ui.Center, new Vector2(-200, -14), new Vector2(260, 32), color: Ui.Ink, bold: true);
        Ui.Label(bar, "StakeCaption", "TOTAL BET", 20, Ui.Center, new Vector2(90, 16), new Vector2(220, 26), color: Ui.Muted, bold: true);
        board.totalBetAmountText = Ui.Label(bar, "TotalBet", "", 32, Ui.Center, new Vector2(90, -14), new Vector2(240, 38), color: Ui.Gold, bold: true);
        board.usernameText = Ui.Label(bar, "Player", "", 22, Ui.Center, new Vector2(440, 16), new Vector2(360, 28), color: Ui.Muted, bold: true);
        board.totalAmountText = Ui.Label(bar, "Balance", "0.00", 34, Ui.Center, new Vector2(440, -14), new Vector2(360, 40), color: Ui.Good, bold: true);
        Ui.Button(bar, "LogoutButton", "LOGOUT", ButtonStyle.Secondary, Ui.Center, new Vector2(850, 0), new Vector2(170, 66), manager.Logout, 28);
        return lobby;
    }

    // ---- left column: status, clock, reels, result, limits, history ----
    private static void LeftColumn(Transform t, HolvaneManager manager)
    {
        var col = Ui.Panel(t, "LeftColumn", Ui.Center, new Vector2(-722, -18), new Vector2(436, 876)).Transform;
        manager.statusUpdateText = Ui.Label(col, "Status", "", 30, Ui.Center, new Vector2(0, 392), new Vector2(400, 40), color: Ui.Ink, bold: true);
        var clock = Ui.Panel(col, "Clock", Ui.Center, new Vector2(0, 318), new Vector2(180, 96), Art.RoundedRect, Shade.Hex("#10161C")).Transform;
        // Set before the reels are made, because the loop below gives each of them this same Text.
        manager.timerText = Ui.Label(clock, "Timer", "00", 72, Ui.Center, Vector2.Zero, new Vector2(170, 90), color: Shade.Hex("#FFF600"), bold: true);

        // Index 0 to 2 runs left to right, at x -138, 0 and 138, and the same index pairs a reel
        // with its highlight in the assignments below.
        var reels = new SpinWheel[3];
        var highlights = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            (reels[i], highlights[i]) = Reel(col, "Reel" + (i + 1).ToString(Inv), new Vector2(-138 + (i * 138), 168));
            reels[i].timerText = manager.timerText;
        }

        manager.spinSingleWheel1 = reels[0];
        manager.spinSingleWheel2 = reels[1];
        manager.spinSingleWheel3 = reels[2];
        manager.wheelRedNumberParent = highlights[0];
        manager.wheelGreenNumberParent = highlights[1];
        manager.wheelPinkNumberParent = highlights[2];
        // The ten slots hold one and the same highlight ring, as Same explains.
        manager.wheelRedNumbers = Same(highlights[0]);
        manager.wheelGreenNumbers = Same(highlights[1]);
        manager.wheelPinkNumbers = Same(highlights[2]);

        // the drawn number, revealed when the last reel stops
        var result = Ui.Node(col, "Result", Ui.Center, new Vector2(0, 30), new Vector2(330, 96)).Transform;
        // Siblings draw in the order they are made: glow, brown frame, dark plate. The plate is
        // 310x80 on a 330x96 frame, so 10 units of frame show at the sides and 8 above and below.
        var glow = Ui.Picture(result, "WinningImage", Art.Glow, Ui.Center, Vector2.Zero, new Vector2(420, 150));
        glow.Color = new Color(1f, 0.85f, 0.3f, 0.8f);
        manager.winningImage = glow.GameObject;
        var diamond = Ui.Panel(result, "DiamondBG", Ui.Center, Vector2.Zero, new Vector2(330, 96), Art.RoundedRect, Shade.Hex("#5A3A08"));
        manager.diamondBG = diamond.GameObject;
        var bg = Ui.Panel(result, "WinningNumberBG", Ui.Center, Vector2.Zero, new Vector2(310, 80), Art.RoundedRect, Shade.Hex("#10161C"));
        manager.winningNumberBG = bg.GameObject;
        // Digit positions stand 96 apart, each with its own stack of ten labels.
        manager.firstNumber = DigitSet(bg.Transform, "First", -96);
        manager.SecondNumber = DigitSet(bg.Transform, "Second", 0);
        manager.ThirdNumber = DigitSet(bg.Transform, "Third", 96);
        // The three pieces are hidden one by one, so revealing a result takes activating all three
        // plus one digit in each set. The digits are children of the number plate and can't appear
        // while it is inactive.
        manager.winningImage.SetActive(false);
        manager.diamondBG.SetActive(false);
        manager.winningNumberBG.SetActive(false);

        // limits
        var limits = Ui.Panel(col, "Limits", Ui.Center, new Vector2(0, -96), new Vector2(396, 130), Art.RoundedRect, new Color(0, 0, 0, 0.35f)).Transform;
        Ui.Label(limits, "Head", "LIMITS PER CELL", 20, Ui.Center, new Vector2(0, 46), new Vector2(380, 26), color: Ui.Muted, bold: true);
        (manager.SingleBetMinText, manager.SingleBetMaxText) = LimitRow(limits, "Single", "SINGLE", 14);
        (manager.DoubleBetMinText, manager.DoubleBetMaxText) = LimitRow(limits, "Double", "DOUBLE", -16);
        (manager.TripleBetMinText, manager.TripleBetMaxText) = LimitRow(limits, "Triple", "TRIPLE", -46);

        // history: two columns of five past numbers, newest last
        var history = Ui.Panel(col, "History", Ui.Center, new Vector2(0, -303), new Vector2(396, 260), Art.RoundedRect, new Color(0, 0, 0, 0.35f)).Transform;
        Ui.Label(history, "Head", "LAST RESULTS", 20, Ui.Center, new Vector2(0, 108), new Vector2(380, 26), color: Ui.Muted, bold: true);
        for (var i = 0; i < 10; i++)
        {
            // Rows 0 to 4 fill the left column from the top, 5 to 9 the right. Row 7 gets x 96 and
            // y 66 - 2 * 44 = -22, with its circles at x 52, 96 and 140.
            var x = i < 5 ? -96 : 96;
            var y = 66 - ((i % 5) * 44);
            var row = new Text?[3];
            for (var k = 0; k < 3; k++)
            {
                var cell = Ui.Panel(history, "H" + i.ToString(Inv) + "_" + k.ToString(Inv), Ui.Center, new Vector2(x + ((k - 1) * 44), y), new Vector2(40, 40), Art.Circle, k switch
                {
                    0 => Shade.Hex("#B3262B"),
                    1 => Shade.Hex("#1F8A4C"),
                    _ => Shade.Hex("#B0368C"),
                });
                row[k] = Ui.Label(cell.Transform, "Digit", "-", 24, Ui.Center, Vector2.Zero, new Vector2(40, 40), color: Color.White, bold: true);
            }

            // List order is row order, so index 0 is the top left row. Rows are appended, not
            // assigned: running this again for the same manager would add ten more.
            manager.historyTextList.Add(row);
        }
    }

    /// <summary>
    /// Splits the reel into a part that can turn and a part that stays. The digits are children of
    /// the dial and move with it; rim, cap, highlight and pointer hang from the holder and keep
    /// their place.
    /// </summary>
    private static (SpinWheel Reel, GameObject Highlight) Reel(Transform parent, string name, Vector2 at)
    {
        var holder = Ui.Node(parent, name, Ui.Center, at, new Vector2(130, 130)).Transform;
        var ring = Ui.Picture(holder, "Rim", Art.Ring, Ui.Center, Vector2.Zero, new Vector2(136, 136));
        ring.Color = Ui.Gold;
        var dialImage = Ui.Picture(holder, "Dial", Art.TenWheel, Ui.Center, Vector2.Zero, new Vector2(126, 126));
        var dial = dialImage.Transform;
        for (var k = 0; k < 10; k++)
        {
            // 63 is half the dial's width of 126, scaled by the label ratio, so resizing the dial
            // means changing this too.
            var p = WheelGeometry.PocketPoint(k, 10, 63 * WheelGeometry.TenWheelLabelRadius);
            var label = Ui.Label(dial, "D" + k.ToString(Inv), k.ToString(Inv), 20, Ui.Center, p, new Vector2(28, 26), color: Color.White, bold: true);
            // Each digit is turned to its pocket's angle, so the labels follow the circle instead
            // of all standing upright.
            label.Transform.LocalRotation = WheelGeometry.PocketAngle(k, 10);
        }

        var cap = Ui.Picture(holder, "Cap", Art.Circle, Ui.Center, Vector2.Zero, new Vector2(30, 30));
        cap.Color = Shade.Hex("#2A1A08");
        // Fixed at y 42, just under the pointer at y 70. It marks whichever pocket has stopped
        // there, which is how one ring can serve all ten digits.
        var hl = Ui.Picture(holder, "Highlight", Art.Ring, Ui.Center, new Vector2(0, 42), new Vector2(40, 40));
        hl.Color = Ui.Gold;
        hl.GameObject.SetActive(false);
        Ui.Picture(holder, "Pointer", Art.Pointer, Ui.Center, new Vector2(0, 70), new Vector2(26, 32));
        // Added to the dial's object, so the component's own transform is the dial with its
        // digits, not the whole reel.
        var reel = dialImage.GameObject.AddComponent<SpinWheel>();
        reel.numbers = Same(hl.GameObject);
        reel.curvePicker = null;
        // Both curves run from 0 to 1 and end with a flat slope, so a spin eased by them settles
        // without a jerk. The first starts faster (slope 2.2); the second has covered 93% of the
        // way at 70% of the time and creeps through the rest.
        reel.animationCurves =
        [
            new AnimationCurve(new Keyframe(0, 0, 0, 2.2f), new Keyframe(1, 1, 0, 0)),
            new AnimationCurve(new Keyframe(0, 0, 0, 1.6f), new Keyframe(0.7f, 0.93f, 0.5f, 0.5f), new Keyframe(1, 1, 0, 0)),
        ];
        return (reel, hl.GameObject);
    }

    /// <summary>
    /// Fills ten slots with one reference, so that a lookup by digit reaches the same ring.
    /// Switching any slot switches them all: turning 3 on and then 7 off leaves the ring off.
    /// </summary>
    private static GameObject?[] Same(GameObject go)
    {
        var a = new GameObject?[10];
        Array.Fill(a, go);
        return a;
    }

    /// <summary>
    /// Stacks the digits 0 to 9 in one spot, all hidden, with the array index equal to the digit.
    /// The one showing has to be turned off before another is turned on, or they overlap.
    /// </summary>
    private static GameObject?[] DigitSet(Transform parent, string name, float x)
    {
        var set = new GameObject?[10];
        for (var d = 0; d < 10; d++)
        {
            var label = Ui.Label(parent, name + d.ToString(Inv), d.ToString(Inv), 64, Ui.Center, new Vector2(x, 0), new Vector2(90, 76), color: Ui.Gold, bold: true);
            label.GameObject.SetActive(false);
            set[d] = label.GameObject;
        }

        return set;
    }

    /// <summary>
    /// Returns the two value texts as a pair, in the order the caller assigns them to the manager's
    /// minimum and maximum fields. Rows are called 30 units apart, at y 14, -16 and -46.
    /// </summary>
    private static (Text Min, Text Max) LimitRow(Transform parent, string name, string caption, float y)
    {
        Ui.Label(parent, name + "Caption", caption, 20, Ui.Center, new Vector2(-120, y), new Vector2(130, 26), TextAnchor.MiddleLeft, Ui.Ink, true);
        var min = Ui.Label(parent, name + "Min", "0", 22, Ui.Center, new Vector2(30, y), new Vector2(110, 26), TextAnchor.MiddleRight, Ui.Gold, true);
        Ui.Label(parent, name + "Dash", "-", 22, Ui.Center, new Vector2(100, y), new Vector2(20, 26), color: Ui.Muted);
        var max = Ui.Label(parent, name + "Max", "0", 22, Ui.Center, new Vector2(170, y), new Vector2(110, 26), TextAnchor.MiddleLeft, Ui.Gold, true);
        return (min, max);
    }

    // ---- bottom bar: chips, actions, bet-type tabs ----
    private static void BottomBar(Transform t, TripleBetGridManager board)
    {
        var bar = Ui.Panel(t, "BottomBar", Ui.Center, new Vector2(236, -428), new Vector2(1432, 200), Art.Panel).Transform;
        var rack = Ui.Node(bar, "ChipRack", Ui.Center, new Vector2(-360, 18), new Vector2(680, 110)).Transform;
        // Made before the chips so that it draws behind them. At 108 against a chip's 86, 11 units
        // of it show around the selected chip.
        var ring = Ui.Picture(rack, "Selected", Art.ChipHighlight, Ui.Center, Vector2.Zero, new Vector2(108, 108));
        var positions = new Vector2[ChipRack.Length];
        for (var i = 0; i < ChipRack.Length; i++)
        {
            var value = ChipRack[i];
            positions[i] = new Vector2(-282 + (i * 94), 0);
            // Hits are switched on for this picture because the Button added to it needs them. The
            // value is local to the pass, so each click keeps its own chip's amount.
            var chip = Ui.Picture(rack, "Chip" + value.ToString(Inv), Art.Chip(value), Ui.Center, positions[i], new Vector2(86, 86), raycast: true);
            chip.GameObject.AddComponent<Button>().OnClick.AddListener(() => board.SetCoinValue(value));
            chip.GameObject.AddComponent<MouseHoverHighlight>().highlightScale = new Vector3(0.08f, 0.08f, 0.08f);
            var label = Ui.Label(chip.Transform, "Value", value.ToString(Inv), 26, Ui.Center, Vector2.Zero, new Vector2(70, 40), color: Art.ChipLabelColour(value), bold: true);
            // Keeps the longest value, 1000, on one line.
            label.Wrap = false;
        }

        // Runs after the loop has filled positions; entry i is where chip i of the rack lies, so
        // the two arrays must keep the same order.
        ring.GameObject.AddComponent<HolvaneChipSelection>().Bind(board, ChipRack, positions);
        Ui.Label(bar, "RackCaption", "SELECT CHIP", 18, Ui.Center, new Vector2(-360, -64), new Vector2(300, 24), color: Ui.Muted, bold: true);
        var accepted = Ui.Label(bar, "BetAccepted", "BET ACCEPTED", 22, Ui.Center, new Vector2(-360, -86), new Vector2(300, 26), color: Ui.Good, bold: true);
        // Configured before it is hidden, so the four-second limit is in place the first time the
        // message shows.
        accepted.GameObject.AddComponent<TimedHide>().Seconds = 4;
        accepted.GameObject.SetActive(false);
        board.betAcceptSuccesfully = accepted.GameObject;

        // Five fields share the sprite from a single call, so the plain look of these buttons is
        // set in one place; the highlighted look follows in the same way.
        board.removeButtonNormlaSprite = board.clearButtonNormlaSprite = board.doubleButtonNormlaSprite =
            board.repeatButtonNormlaSprite = board.infoButtonNormlaSprite = Art.Button(ButtonStyle.Secondary);
        board.removeButtonHighLightSprite = board.clearButtonHighLightSprite = board.doubleButtonHighLightSprite =
            board.repeatButtonHighLightSprite = board.infoButtonHighLightSprite = Art.Button(ButtonStyle.Primary);

        var y = 36f;
        // The out argument writes the button's grey cover into the manager's field, where the
        // manager can switch it along with the button's state.
        board.removeButton = Action(bar, "RemoveButton", "REMOVE", new Vector2(130, y), board.RemoveBet, out board.removeButtonEmptySprite);
        board.clreatButton = Action(bar, "ClearButton", "CLEAR", new Vector2(280, y), board.ClearBet, out board.clreatButtonEmptySprite);
        board.doubleUpButton = Action(bar, "DoubleButton", "DOUBLE", new Vector2(430, y), board.DoubleUp, out board.doubleButtonEmptySprite);
        // REPEAT lies exactly on DOUBLE at x 430, so it starts hidden. Code that shows one of them
        // has to hide the other.
        board.repeatButton = Action(bar, "RepeatButton", "REPEAT", new Vector2(430, y), board.RepeatBet, out _);
        board.repeatButton.GameObject.SetActive(false);
        // No click yet: the panel it opens is made in Popups, which finds the Button again through
        // this image.
        board.infoButton = Action(bar, "InfoButton", "INFO", new Vector2(580, y), null, out _);

        // the bet-type tabs: each opens a card that says what the kind pays
        var selector = bar.GameObject.AddComponent<TripleAnimControl>();
        selector.yellowSprite = Art.Button(ButtonStyle.Gold);
        selector.greenSprite = Art.Button(ButtonStyle.Primary);
        var cards = new GameObject[3];
        // Same order as TabNames, the cards and the arguments of Changed: single, double, triple.
        // Reordering one of them would put the wrong text under a tab.
        string[] explain =
        [
            "SINGLE pays 9 times the stake: the last digit of the draw.",
            "DOUBLE pays 90 times the stake: the last two digits of the draw.",
            "TRIPLE pays 900 times the stake: all three digits, block by block.",
        ];
        for (var i = 0; i < 3; i++)
        {
            // The name is both the node prefix and the value given to ActiveAnim, while the
            // upper-case form is used for the caption alone.
            var tabName = TripleAnimControl.TabNames[i];
            var tab = Ui.Button(bar, tabName + "Tab", tabName.ToUpperInvariant(), ButtonStyle.Primary, Ui.Center, new Vector2(205 + (i * 150), -52), new Vector2(140, 46), () => selector.ActiveAnim(tabName), 22);
            var img = tab.GetComponent<Image>()!;
            switch (i)
            {
                case 0: selector.singleImage = img; break;
                case 1: selector.doubleImage = img; break;
                default: selector.tripleImage = img; break;
            }

            var card = Ui.Panel(bar, tabName + "Card", Ui.Center, new Vector2(355, 170), new Vector2(640, 96), Art.PanelLight);
            // The card rises out of the bar over the board's lower edge, so it needs an order
            // above the board, chips and blocker. One below the popups lets notices still cover
            // it.
            card.GameObject.AddComponent<Canvas>().SortingOrder = PopupLayer - 1;
            Ui.Label(card.Transform, "Text", explain[i], 24, Ui.Center, Vector2.Zero, new Vector2(600, 80), color: Ui.Ink, bold: true);
            card.GameObject.SetActive(false);
            cards[i] = card.GameObject;
        }

        // The three flags set the cards directly, so one event both opens a card and closes the
        // others. The handler keeps the cards array, which is full by now.
        selector.Changed += (s, d, tr) =>
        {
            cards[0].SetActive(s);
            cards[1].SetActive(d);
            cards[2].SetActive(tr);
        };
    }

    /// <summary>
    /// Returns the button's image, so the manager can swap its sprite, and gives out the cover
    /// separately. A null click leaves the button without an action for the caller to add later.
    /// </summary>
    private static Image Action(Transform bar, string name, string label, Vector2 at, Action? click, out GameObject? emptyCover)
    {
        var b = Ui.Button(bar, name, label, ButtonStyle.Secondary, Ui.Center, at, new Vector2(140, 60), click, 24);
        var img = b.GetComponent<Image>()!;

        // a cover that greys the button out while it has nothing to act on
        var cover = Ui.Panel(b.Transform, "Empty", Ui.Center, Vector2.Zero, new Vector2(140, 60), Art.RoundedRect, new Color(0.1f, 0.1f, 0.12f, 0.55f));
        // The greying is visual only: clicks go through the cover to the button, so its handler
        // still runs when there is nothing to act on.
        cover.RaycastTarget = false;
        cover.GameObject.AddComponent<Canvas>().SortingOrder = 1;
        emptyCover = cover.GameObject;
        return img;
    }

    // ---- notices, panels and the click blocker ----
    private static void Popups(Transform t, TripleBetGridManager board, HolvaneManager manager, Transform boardNode, Button lobbyButton)
    {
        // Child of the board and equal to it in size, so it covers the grids and headers exactly
        // and moves with them. Unlike the decorative panels it keeps its hits, which stops clicks
        // from reaching the cells. It is left active here, and the manager holds the reference to
        // switch it.
        var blocker = Ui.Panel(boardNode, "BlockButtonClick", Ui.Center, Vector2.Zero, new Vector2(1432, 740), Art.RoundedRect, new Color(0, 0, 0, 0.38f));
        blocker.GameObject.AddComponent<Canvas>().SortingOrder = BlockLayer;
        manager.blockButtonClick = blocker.GameObject;

        // The text starts empty, so the board has to write minText before showing the notice.
        var min = Notice(t, "MinBetPannel", "", 2.5f, out var minText);
        board.MinBetPannel = min;
        board.MinBetText = minText;
        // Board and manager share one panel, so whichever of them reports the limit shows the same
        // notice; low balance works alike.
        board.limitReachedPanel = manager.limitReachedPanel = Notice(t, "LimitReachedPanel", "Limit Reached", 2.5f, out _);
        board.lowBalancePanel = manager.lowBalancePanel = Notice(t, "LowBalancePanel", "Low Balance", 2.5f, out _);

        // the win: amount and, for big wins, coins
        var win = Popup(t, "WinningPanel", new Vector2(0, 60), new Vector2(620, 300), 5f);
        Ui.Label(win, "Head", "YOU WIN", 60, Ui.Center, new Vector2(0, 80), new Vector2(560, 76), color: Ui.Gold, bold: true);
        manager.winningText = Ui.Label(win, "Amount", "", 72, Ui.Center, new Vector2(0, -20), new Vector2(560, 90), color: Ui.Good, bold: true);
        board.winningAmountText = Ui.Label(win, "Server", "", 26, Ui.Center, new Vector2(0, -100), new Vector2(560, 34), color: Ui.Muted, bold: true);
        manager.winningPanel = win.GameObject;
        // Child of the table, not of the win panel, so it can show or stay hidden independently.
        // Its order of 18 puts the burst behind the panel at 20.
        var coins = Ui.Picture(t, "CoinAnim", Art.Burst, Ui.Center, new Vector2(0, 60), new Vector2(760, 760));
        coins.GameObject.AddComponent<Canvas>().SortingOrder = PopupLayer - 2;
        coins.GameObject.AddComponent<TimedHide>().Seconds = 3;
        coins.GameObject.AddComponent<HolvaneSpin>();
        coins.GameObject.SetActive(false);
        manager.coinAnim = coins.GameObject;

        // Same centre and sorting order as the win panel but smaller, so the two overlap if shown
        // together.
        var bonus = Popup(t, "BonusPannel", new Vector2(0, 60), new Vector2(520, 240), 5f);
        Ui.Label(bonus, "Head", "BONUS", 56, Ui.Center, new Vector2(0, 50), new Vector2(480, 70), color: Ui.Gold, bold: true);
        manager.BonusAmount = Ui.Label(bonus, "Amount", "", 60, Ui.Center, new Vector2(0, -40), new Vector2(480, 80), color: Ui.Good, bold: true);
        manager.BonusPannel = bonus.GameObject;

        // per-kind wins of the round, inside the win panel
        board.singleBetWinAmountText = SmallWin(win, "SingleBetWin", "S", -180);
        board.doubleBetWinAmountText = SmallWin(win, "DoubleBetWin", "D", 0);
        board.tripleBetWinAmountText = SmallWin(win, "TripleBetWin", "T", 180);

        // An auto-hide of 0 means no timer and no closing by a click on the panel, so the close
        // button below is needed.
        var info = Popup(t, "InfoPanel", new Vector2(236, 60), new Vector2(980, 420), 0);
        Ui.Label(info, "Head", "HOW TO PLAY", 44, Ui.Center, new Vector2(0, 150), new Vector2(900, 56), color: Ui.Gold, bold: true);
        Ui.Label(info, "Body",
            "Each round draws a number from 000 to 999 on three reels.\nSINGLE: the last digit pays 9x.  DOUBLE: the last two digits pay 90x.\nTRIPLE: the whole number pays 900x.\nRight click a cell or a header to take its chips off.",
            26, Ui.Center, new Vector2(0, 0), new Vector2(900, 220), color: Ui.Ink);
        Ui.Button(info, "Close", "CLOSE", ButtonStyle.Secondary, Ui.Center, new Vector2(0, -160), new Vector2(180, 60), () => info.GameObject.SetActive(false), 26);
        manager.infoPanel = info.GameObject;
        // Relies on BottomBar having set infoButton and on the Button sitting on the same object
        // as that image.
        var infoButton = board.infoButton!.GetComponent<Button>()!;
        infoButton.OnClick.AddListener(() => info.GameObject.SetActive(true));

        // over a dimmed board, like every table's leave question
        var lobby = GameChrome.ConfirmDialog(t, "LobbyPanel", "LEAVE THE TABLE?", string.Empty, 240, new GameChrome.DialogButton("Yes", "LEAVE", ButtonStyle.Danger, manager.GoToLobby));
        manager.lobbyPanel = lobby;
        // Completes the button made in TopBar. The click only opens the question; leaving happens
        // through the dialog's LEAVE button, which calls GoToLobby.
        lobbyButton.OnClick.AddListener(() => lobby.SetActive(true));
    }

    /// <summary>
    /// Puts the caption 50 left of x and the value 10 right of it: -180 gives -230 and -170. Only
    /// the value text is returned, as the caption never changes.
    /// </summary>
    private static Text SmallWin(Transform parent, string name, string caption, float x)
    {
        Ui.Label(parent, name + "Caption", caption, 20, Ui.Center, new Vector2(x - 50, -135), new Vector2(30, 26), color: Ui.Muted, bold: true);
        return Ui.Label(parent, name, "0", 22, Ui.Center, new Vector2(x + 10, -135), new Vector2(110, 26), TextAnchor.MiddleLeft, Ui.Ink, true);
    }

    /// <summary>
    /// Makes a hidden panel on the popup layer. An autoHide above 0 adds both a timer and closing
    /// by a click anywhere on the panel; with 0 the caller has to supply a way to close it.
    /// </summary>
    private static Transform Popup(Transform t, string name, Vector2 at, Vector2 size, float autoHide)
    {
        var p = GameChrome.OpaquePanel(t, name, Ui.Center, at, size);
        // The panel must take hits, both for the click that closes it and to keep clicks off what
        // lies beneath.
        p.RaycastTarget = true;
        p.GameObject.AddComponent<Canvas>().SortingOrder = PopupLayer;
        if (autoHide > 0)
        {
            p.GameObject.AddComponent<TimedHide>().Seconds = autoHide;
            p.GameObject.AddComponent<Button>().OnClick.AddListener(() => p.GameObject.SetActive(false));
        }

        // Hidden last, once its components are attached, so it is complete when first shown.
        p.GameObject.SetActive(false);
        return p.Transform;
    }

    /// <summary>
    /// A popup with a single text, placed over the middle of the board rather than of the screen.
    /// The label goes out so a caller can change the wording; those with fixed text discard it. The
    /// time should be above 0, since the notice has no close button.
    /// </summary>
    private static GameObject Notice(Transform t, string name, string text, float seconds, out Text label)
    {
        var p = Popup(t, name, new Vector2(236, 60), new Vector2(560, 150), seconds);
        label = Ui.Label(p, "Text", text, 40, Ui.Center, Vector2.Zero, new Vector2(520, 120), color: Ui.Warning, bold: true);
        return p.GameObject;
    }
}
