/*
 * Builds the widget trees of three roulette games and wires them to a round manager and a bet
 * manager. BuildDrevin follows its own sequence, while BuildTomsek and BuildPavrel share
 * BuildRacetrack with different manager types, title and history. The managers are added first
 * because buttons take their methods as callbacks; the piece methods then fill the bet manager's
 * fields or return references for the caller to store. Order matters: Board creates the bet arrays
 * that Racetrack later writes into, and notices are collected only once built. RacetrackLayout
 * computes the racetrack's cell positions, and NumberList writes a coloured list of numbers
 * whenever it is enabled.
 */
namespace Velmora.Client.Games.Roulette;

/// <summary>
/// The Tomsek, Pavrel and Drevin scenes on the 1920x1080 reference canvas: the shared table on the
/// right, the shared wheel on the left, the strip of last numbers and the limits above, chips and
/// round buttons below. Tomsek and Pavrel add the timer ring and the racetrack panel.
/// </summary>
public static class RouletteVariantScene
{
    /// <summary>
    /// Sorting orders from back to front: wheel and table on 2, with 3 handed to the table view,
    /// then the dark cover on 5, the round banners on 6 and the notices on 8. Keeping this order
    /// lets banners and notices stay readable while the table is darkened.
    /// </summary>
    private const int BoardLayer = 2;
    private const int BlockLayer = 5;
    private const int BannerLayer = 6;
    private const int NoticeLayer = 8;
    /// <summary>
    /// The table area is 1400 wide before scaling, so 1204 on screen: centred on x 236 it runs from
    /// -366 to 838. The 460 wide wheel centred on -704 ends at -474, which leaves a gap of 108. A
    /// larger scale or a moved centre eats into that gap.
    /// </summary>
    private const float TableScale = 0.86f;
    private static readonly Vector2 TableAt = new(236, -58);
    private static readonly Vector2 WheelAt = new(-704, -40);
    private static readonly int[] ChipValues = TableChips.Values;
    private static readonly Color Felt = new(0.75f, 0.95f, 0.8f);

    public static void BuildTomsek(Scene scene) => BuildRacetrack<TomsekManager, TKBetManager>(scene, "TOMSEK ROULETTE", Velmora.Client.History.HistoryGames.Tomsek);

    public static void BuildPavrel(Scene scene) => BuildRacetrack<PavrelManager, PVBetManager>(scene, "PAVREL ROULETTE", Velmora.Client.History.HistoryGames.Pavrel);

    /// <summary>
    /// The player starts the spin here, so SPIN sends the bets directly and the scene has no timer
    /// ring, confirm button, dark cover or racetrack. Right clicks on the table are wired only for
    /// this game.
    /// </summary>
    public static void BuildDrevin(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, "DrevinRoot", Art.Felt, Felt);
        var manager = game.AddComponent<DrevinManager>();
        var bet = game.AddComponent<DRVBetManager>();
        manager.sceneName = scene.Name;
        var sounds = Board(t, game, bet, [Art.Chip(5), Art.Chip(10), Art.Chip(50), Art.Chip(100), Art.Chip(500), Art.Chip(1000), Art.Chip(5000)], rightClick: true);
        manager.buttonClickSound = sounds.Button;

        var bar = TopBar(t, "DREVIN ROULETTE", manager.LeavePanelON, manager.GameRulesPanelON, Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.Drevin).RequestHistory, null);
        manager.usernameText = bar.User;
        manager.totalAmountText = bar.Balance;
        // Both managers hold the same balance label, so whichever wrote last decides what the
        // player sees.
        bet.totalAmountText = bar.Balance;
        // Centred on -150 and 880 wide, the strip runs from -590 to 290. That fits between the
        // AUTO panel, which ends at -601, and the limits box, which starts at 320.
        manager.listOfHistoryText = Strip(t, new Vector2(-150, 330));
        Fixed(t);

        // spin, and auto spin: the switch and the count from 0 to 10
        var b = BottomBar(t, bet);
        var spin = Ui.Button(b, "SpinButton", "SPIN", ButtonStyle.Gold, Ui.Center, new Vector2(840, 0), new Vector2(190, 132), bet.SendBetDataToServer, 34);
        _ = spin;
        var auto = Ui.Panel(t, "AutoSpin", Ui.Center, new Vector2(-776, 330), new Vector2(350, 110), Art.Field).Transform;
        Ui.Label(auto, "Caption", "AUTO", 22, Ui.Center, new Vector2(-128, 0), new Vector2(80, 40), color: Ui.Muted, bold: true);
        var toggleBox = Ui.Panel(auto, "Toggle", Ui.Center, new Vector2(-66, 0), new Vector2(52, 52), Art.RoundedRect, new Color(0.15f, 0.17f, 0.22f, 1f));
        var tick = Ui.Picture(toggleBox.Transform, "Tick", Art.Circle, Ui.Center, Vector2.Zero, new Vector2(32, 32));
        tick.Color = Ui.Good;
        var toggle = toggleBox.GameObject.AddComponent<Toggle>();
        toggle.Graphic = tick;
        // Set silently and before the listener is added, so building the scene does not call
        // bet.Checkbox.
        toggle.SetIsOnWithoutNotify(false);
        toggle.OnValueChanged.AddListener(bet.Checkbox);
        manager.Toggle = toggle;
        Ui.Button(auto, "Minus", "-", ButtonStyle.Secondary, Ui.Center, new Vector2(8, 0), new Vector2(64, 64), bet.Minus, 40);
        bet.AutoSpinText = Ui.Label(auto, "Count", "0", 38, Ui.Center, new Vector2(76, 0), new Vector2(64, 60), color: Color.White, bold: true);
        Ui.Button(auto, "Plus", "+", ButtonStyle.Secondary, Ui.Center, new Vector2(142, 0), new Vector2(64, 64), bet.Plus, 40);

        var wheel = Wheel(t, game);
        bet.currentPlayWheel = wheel.currentPlayWheel;
        Banners(t, out _, out _, out _, out _);
        // The returned layer takes this game's own NeedBet notice as well, so it appears in the
        // same place as the shared ones.
        var notices = Notices(t, bet);
        bet.NeedBet = GameChrome.Notice(notices, "NeedBet", "Place a chip first", Ui.Warning).Go;
        manager.leavePanel = LeavePanel(t, manager.GoToLobby, null);
        manager.gameRulesPanel = GameChrome.RulesDialog(t, "RulesPanel", "Pick a chip and place it, then press SPIN: the wheel turns at once.\nInside bets up to 5000 a number, outside bets from 10 to 50000. Right-click a bet to take it back.\nAUTO repeats your last bets and spins again, up to ten times.", 640);
        // The lambda is evaluated when the panel asks, not now, so it sees the newest data. The
        // last result's history wins; if the result or its history is null, the list from
        // historyDetails is used, and null is passed on when both are missing.
        manager.historyPanel = RouletteTimerScene.HistoryPanel(t, () => manager.resultDetails?.history ?? manager.historyDetails?.history);
    }

    /// <summary>
    /// The type arguments choose the managers; the layout is the same for both games. The new()
    /// constraints let AddComponent create them, and the base classes supply the fields filled
    /// below.
    /// </summary>
    private static void BuildRacetrack<TManager, TBet>(Scene scene, string title, Velmora.Client.History.HistoryGame history)
        where TManager : RacetrackRoundManager, new()
        where TBet : RacetrackBetManager, new()
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, scene.Name + "Root", Art.Felt, Felt);
        var manager = game.AddComponent<TManager>();
        var bet = game.AddComponent<TBet>();
        // The sprite order differs from the one in BuildDrevin: 1000 comes first here. The array
        // goes unchanged into bet.coinSprites, so the position of a sprite matters and the two
        // lists should not be merged.
        var sounds = Board(t, game, bet, [Art.Chip(1000), Art.Chip(5), Art.Chip(10), Art.Chip(50), Art.Chip(100), Art.Chip(500), Art.Chip(5000)], rightClick: false);
        manager.buttonClickSound = sounds.Button;
        manager.thirdySecondsLeftAudio = sounds.Warning;

        var bar = TopBar(t, title, manager.LeavePanelON, manager.GameRulesPanelON, Velmora.Client.History.HistoryScreen.Build(t, history).RequestHistory, manager.NeighbourPanelON);
        manager.usernameText = bar.User;
        manager.totalAmountText = bar.Balance;
        bet.totalAmountText = bar.Balance;
        manager.Version = bar.Version;
        manager.listOfHistoryText = Strip(t, new Vector2(-170, 330));
        // Limits returns its labels from left to right, and the assignment below gives them their
        // meaning: inner minimum, inner maximum, outer minimum, outer maximum.
        var limits = Limits(t);
        (manager.InnerMinBetText, manager.InnerMaxBetText, manager.OuterMinBetText, manager.OuterMaxBetText) = (limits[0], limits[1], limits[2], limits[3]);

        // the timer ring round the clock
        var ringParent = Ui.Node(t, "TimerRing", Ui.Center, new Vector2(-872, 330), new Vector2(130, 130));
        // A faint full ring of the same size lies under the coloured one, so the outline stays
        // visible where the coloured ring is not filled.
        var back = Ui.Picture(ringParent.Transform, "Back", Art.Ring, Ui.Center, Vector2.Zero, new Vector2(130, 130));
        back.Color = new Color(1f, 1f, 1f, 0.12f);
        var ring = Ui.Picture(ringParent.Transform, "Ring", Art.Ring, Ui.Center, Vector2.Zero, new Vector2(130, 130));
        ring.Type = ImageType.Filled;
        // Vertical filling cuts the ring by height, not round its circumference as a clock hand
        // would.
        ring.FillMethod = FillMethod.Vertical;
        ring.Color = new Color(0.05f, 1f, 0f, 0.5f);
        manager.timerRoundIamge = ring;
        manager.timerImageParent = ringParent;
        // Hides both rings together until the manager turns the parent on. The timer text hangs on
        // the scene root instead, so it is not hidden with them.
        ringParent.SetActive(false);
        manager.timerText = Ui.Label(t, "Timer", string.Empty, 28, Ui.Center, new Vector2(-700, 330), new Vector2(200, 60), TextAnchor.MiddleLeft, Color.White, true);

        var b = BottomBar(t, bet);
        var confirm = Ui.Button(b, "ConfirmButton", "CONFIRM", ButtonStyle.Gold, Ui.Center, new Vector2(840, 0), new Vector2(190, 132), bet.BetConfirm, 32);
        // Starts disabled. The bet manager and the round manager both hold this one button, so a
        // change to its state in either has to allow for the other.
        confirm.Interactable = false;
        bet.betConfirmButton = confirm;
        manager.betConfirmButton = confirm;
        bet.betConfirmImage = confirm.GetComponent<Image>();
        bet.betConfirmYellowSprite = Art.Button(ButtonStyle.Gold);
        bet.betConfirmGreenSprite = Art.Button(ButtonStyle.Primary);

        var wheel = Wheel(t, game);
        bet.currentPlayWheel = wheel.currentPlayWheel;
        manager.OverallBlack = Blocker(t);
        // These targets are passed as out arguments, so they must remain fields: C# does not
        // accept a property there.
        Banners(t, out manager.placeYourBetsImage, out manager.lastCallImage, out manager.nomoreBetsImage, out manager.pleaseWaitImage);
        var notices = Notices(t, bet);
        bet.BetAcceptedNotification = GameChrome.Notice(notices, "BetAccepted", "Bet accepted", Ui.Good).Go;
        bet.BetNotAcceptedNotification = GameChrome.Notice(notices, "BetNotAccepted", "Your bet was not accepted", Ui.Warning).Go;
        // Notices has already filled these three fields. Collected any earlier, the array would
        // hold the values from before the notices existed.
        manager.notices = [bet.minimumBetNotification, bet.lowBalanceNotification, bet.limitReachedPanel];
        manager.neighbourPanel = Racetrack(t, bet);
        // The racetrack's own notices exist only after Racetrack has run, so they are appended
        // here in a second step.
        manager.notices = [.. manager.notices, bet.NeighbourminimumBetNotification, bet.NeighbourlowBalanceNotification, bet.NeighbourlimitReachedPanel];
        manager.leavePanel = LeavePanel(t, manager.GoToLobby, manager.Logout);
        manager.rulesPanel = GameChrome.RulesDialog(t, "RulesPanel", "Place chips on the table, or open the RACETRACK for a number with its neighbours on the wheel and the announced bets tiers, orphelins, voisins and zero spiel.\nBets close when the ring turns red. Straight pays 35 to 1, a neighbour bet covers five numbers.", 640);
        manager.historyPanel = RouletteTimerScene.HistoryPanel(t, () => manager.resultDetails?.winning_history ?? manager.timerData?.winning_history);
        manager.ReconnectPanne = GameChrome.ReconnectDialog(t);
        manager.PoorInterNetConnection = GameChrome.PoorConnectionDialog(t, manager.GoToLobby, manager.Logout);
        (manager.BonusPannel, manager.BonusAmount) = GameChrome.BonusDialog(t);
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>The shared table, scaled into the right side, bound to the board; its sounds.</summary>
    private static RouletteTimerScene.SoundSet Board(Transform t, GameObject game, RouletteVariantBetManager bet, Sprite?[] chips, bool rightClick)
    {
        var sounds = RouletteTimerScene.Sounds(game.Transform);
        bet.betSound = sounds.Chip;
        bet.chipClickSound = sounds.Chip;
        bet.buttonClickSound = sounds.Button;
        bet.betConfirmSound = sounds.Confirm;
        bet.NumberWinSound = sounds.Win;
        bet.coinSprites = chips;
        bet.emptySprite = null;

        var area = Ui.Node(t, "Board", Ui.Center, TableAt, new Vector2(1400, 520));
        area.AddComponent<Canvas>().SortingOrder = BoardLayer;
        // Scaling the parent shrinks the cells, chips and labels together, so the table view can
        // go on working in its unscaled coordinates.
        area.Transform.LocalScale = new Vector3(TableScale, TableScale, 1f);
        var highlighter = game.AddComponent<HighlightNumbers>();
        var refs = RouletteTableView.Build(area.Transform, bet, highlighter, mirror: false, BoardLayer + 1);
        RouletteTableView.BindHighlighter(highlighter, refs);
        bet.betNumberText = refs.NumberAmounts;
        bet.betNumberButtonImage = refs.NumberChips;
        // The four extra slots leave room after the outside bets for the announced bets. Racetrack
        // fills them by index, so Board has to run first; in the Drevin scene nothing here fills
        // them and they stay null.
        bet.otherBetsText = [.. refs.OutsideAmounts, null, null, null, null];
        bet.otherBetsButtonImage = [.. refs.OutsideChips, null, null, null, null];
        bet.groupButtons = refs.GroupCells;
        bet.tropyImages = refs.Trophies;
        // The type test gives RightClicks the manager it needs, since the handlers it calls are
        // taken from DRVBetManager. With any other manager the flag has no effect.
        if (rightClick && bet is DRVBetManager drv)
        {
            RightClicks(area.Transform, drv);
        }

        return sounds;
    }

    /// <summary>A right click on a number, an outside bet or a group cell takes its chips back.</summary>
    private static void RightClicks(Transform area, DRVBetManager bet)
    {
        // Finds the cells by object name among the direct children of the table, so it must run
        // after RouletteTableView.Build and depends on the names given there. ToArray takes a
        // snapshot before components are added.
        foreach (var child in area.Children.ToArray())
        {
            var go = child.GameObject;
            // Cases are tried in order, and each handler passes what its method expects: a number,
            // a name or the object itself. For "Number17" the text from position 6 is "17", so v
            // is 17. NumberStyles.None admits digits only, so a name with other text after
            // "Number" falls through to the later cases. Indices from 12 up are left out, as they
            // are not cells of this table.
            Action? handler = go.Name switch
            {
                var n when n.StartsWith("Number", StringComparison.Ordinal) && int.TryParse(n.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var v) => () => bet.NumberBetRightClick(v),
                var n when RouletteSlipNames.OutsideIndex(n) is >= 0 and < 12 => () => bet.OtherBetRightClick(n),
                var n when RouletteBoard.TryParseGroup(n, out _) => () => bet.GroupBetRightClick(go),
                _ => null,
            };
            // Only children that are buttons get the handler, so a label or picture with a
            // matching name is passed over.
            if (handler is not null && go.GetComponent<Button>() is not null)
            {
                go.AddComponent<RightClickBet>().OnRightClick.AddListener(handler);
            }
        }
    }

    private static GameChrome.TopBarRefs TopBar(Transform t, string title, Action leave, Action rules, Action history, Action? racetrack)
    {
        GameChrome.BarButton[] buttons =
        [
            new("LobbyButton", "LOBBY", ButtonStyle.Danger, leave),
            new("RulesButton", "RULES", ButtonStyle.Secondary, rules),
            new("HistoryButton", "HISTORY", ButtonStyle.Secondary, history),
        ];
        // Drevin passes null and gets three buttons; the racetrack games get a fourth that opens
        // the panel.
        if (racetrack is not null)
        {
            buttons = [.. buttons, new("RacetrackButton", "RACETRACK", ButtonStyle.Gold, racetrack, Width: 210)];
        }

        return GameChrome.TopBar(t, title, new GameChrome.TopBarLayout { TitleSize = 46, TitleX = 60, PlayerX = 440, PlayerWidth = 240 }, buttons);
    }

    /// <summary>The thirteen last numbers.</summary>
    private static Text?[] Strip(Transform t, Vector2 at)
    {
        var strip = Ui.Panel(t, "HistoryStrip", Ui.Center, at, new Vector2(880, 130)).Transform;
        Ui.Label(strip, "Caption", "LAST NUMBERS", 20, Ui.Center, new Vector2(0, 44), new Vector2(840, 26), color: Ui.Muted, bold: true);
        var labels = new Text?[13];
        for (var i = 0; i < 13; i++)
        {
            // Centres are 64 apart: slot 0 at -384, slot 6 at 0, slot 12 at 384. Discs 58 wide
            // leave 6 between them, and the row ends at 413 either side, inside the panel's 440.
            // Another count of slots needs a new start value to stay centred.
            var disc = Ui.Picture(strip, "Slot" + i.ToString(CultureInfo.InvariantCulture), Art.Circle, Ui.Center, new Vector2(-384 + (64 * i), -14), new Vector2(58, 58));
            disc.Color = new Color(0.05f, 0.06f, 0.1f, 0.9f);
            // as wide as two digits: the round aligns black numbers left and red right, and they must stay in their disc
            var label = Ui.Label(disc.Transform, "Number", string.Empty, 28, Ui.Center, Vector2.Zero, new Vector2(40, 52), bold: true);
            label.Wrap = false;
            labels[i] = label;
        }

        return labels;
    }

    /// <summary>
    /// Makes four value labels that show a dash until the manager writes the real limits.
    /// </summary>
    private static Text[] Limits(Transform t)
    {
        var box = LimitsBox(t);
        var values = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            // The centres fall at -213, -71, 71 and 213, so the labels, 140 wide, sit side by side
            // without overlapping.
            values[i] = Ui.Label(box, "Value" + i.ToString(CultureInfo.InvariantCulture), "-", 26, Ui.Center, new Vector2(-213 + (142 * i), -14), new Vector2(140, 44), color: Ui.Ink, bold: true);
        }

        return values;
    }

    private static Transform LimitsBox(Transform t)
    {
        var box = Ui.Panel(t, "Limits", Ui.Center, new Vector2(620, 330), new Vector2(600, 130)).Transform;
        Ui.Label(box, "Caption", "TABLE LIMITS", 20, Ui.Center, new Vector2(0, 44), new Vector2(600, 26), color: Ui.Muted, bold: true);
        return box;
    }

    /// <summary>The Drevin limits are the game's own.</summary>
    private static void Fixed(Transform t)
    {
        // These figures are plain text and are not tied to the checks on a bet. The rules dialog
        // in BuildDrevin repeats them, so a change of limits has to be made in both texts.
        var box = LimitsBox(t);
        Ui.Label(box, "Inside", "Inside up to 5000", 26, Ui.Center, new Vector2(-145, -14), new Vector2(290, 44), color: Ui.Ink, bold: true);
        Ui.Label(box, "Outside", "Outside 10 - 50000", 26, Ui.Center, new Vector2(145, -14), new Vector2(290, 44), color: Ui.Ink, bold: true);
    }

    /// <summary>
    /// Fills the bet manager's amount, round and action button fields directly and returns the bar,
    /// so that the caller can add its own SPIN or CONFIRM button at the right end.
    /// </summary>
    private static Transform BottomBar(Transform t, RouletteVariantBetManager bet)
    {
        var b = Ui.Panel(t, "BottomBar", Ui.Bottom, new Vector2(0, 8), new Vector2(1900, 172)).Transform;
        (string Caption, float X, float W)[] boxes = [("TOTAL BET", -800, 170), ("WIN", -600, 210)];
        // Follows the order of the boxes above: index 0 is the total bet, index 1 the win.
        // Reordering the boxes would swap the two amounts.
        var texts = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            texts[i] = GameChrome.StatBox(b, boxes[i].Caption, new Vector2(boxes[i].X, 14), boxes[i].W, string.Empty, 28, Color.White, 200);
            // Lets a long amount shrink from size 28 down to 14 instead of outgrowing its box.
            texts[i].BestFit = true;
            texts[i].MinSize = 14;
            texts[i].MaxSize = 28;
        }

        bet.currentPlayAmountText = texts[0];
        bet.winningAmountText = texts[1];
        bet.handIDText = GameChrome.RoundLabel(b, -800, -600, -60);
        Ui.Label(b, "LastCaption", "LAST", 18, Ui.Center, new Vector2(-450, 44), new Vector2(80, 24), color: Ui.Muted, bold: true);
        bet.winningNumberText = Ui.Label(b, "LastWin", string.Empty, 40, Ui.Center, new Vector2(-450, 4), new Vector2(80, 50), color: Ui.Gold, bold: true);
        for (var i = 0; i < ChipValues.Length; i++)
        {
            // A fresh variable per pass for the click handler to capture. Reading ChipValues[i]
            // inside the lambda would use the shared loop counter, which is past the end of the
            // array by the time anyone clicks.
            var v = ChipValues[i];
            GameChrome.ChipFace(b, "Chip" + v.ToString(CultureInfo.InvariantCulture), v, new Vector2(-320 + (112 * i), 8), () => bet.SetCoinValue(v));
        }

        // the same remove button as the Roulette Timer's: it lights while a press takes chips off
        var (remove, clear, dbl, repeat) = RouletteTimerScene.RoundActions(b, "REMOVE", bet.RemoveBet, bet.ClearBet, bet.DoubleUp, bet.ReplayButton);
        RemoveModeIndicator.Attach(remove, bet);
        bet.removeBetButton = remove.GameObject;
        bet.clearBetButton = clear.GameObject;
        bet.DoubleBetButton = dbl.GameObject;
        bet.rePlayButton = repeat.GameObject;
        // All four actions start hidden. The bet manager holds their objects, stored just above,
        // and can show them when they apply.
        foreach (var g in new[] { remove, clear, dbl, repeat })
        {
            g.GameObject.SetActive(false);
        }

        return b;
    }

    /// <summary>The shared wheel on the left with its winning number, and the small view of the spin over the table.</summary>
    private static RouletteWheel Wheel(Transform t, GameObject game)
    {
        const float Diameter = 460;
        const float R = Diameter / 2;
        var holder = Ui.Node(t, "WheelHolder", Ui.Center, WheelAt, new Vector2(Diameter, Diameter));
        holder.AddComponent<Canvas>().SortingOrder = BoardLayer;
        var (wheel, pivot, ball) = RouletteTimerScene.WheelFace(holder.Transform, Diameter, 17);
        var number = Ui.Label(t, "WinningNumber", string.Empty, 64, Ui.Center, WheelAt + new Vector2(-40, -R - 40), new Vector2(200, 70), color: Color.White, bold: true);

        var w = game.AddComponent<RouletteWheel>();
        w.wheelRotator = wheel.Transform;
        w.mainBall = pivot;
        w.mainBallChild = ball.Transform;
        w.winningNumberText = number;
        // Orbits are fractions of the wheel's radius of 230, so orbitStart is 197.8 here. They
        // follow Diameter if the wheel is resized.
        w.orbitStart = R * 0.86f;
        w.orbitEnd = R * WheelGeometry.RouletteBallRadius;
        w.quorvexOrbitStart = R * 0.9f;
        w.quorvexOrbitEnd = R * 0.8f;
        // A fixed ratio of the end orbit, so orbitEnd must be set first. PocketAngles on the next
        // line needs both values, which fixes the order of these three steps.
        w.ballOffset = 0.18f / 9.54f * w.orbitEnd;
        w.allNumberAngles = RouletteTimerScene.PocketAngles(w.ballOffset, w.orbitEnd);
        w.wheelRotateSound = GameChrome.Sound(game.Transform, "WheelSound", Sfx.WheelSpinLoop);

        // the small view: a ball circling the table's corner while the wheel spins
        var view = Ui.Panel(t, "CurrentPlayWheel", Ui.Center, WheelAt + new Vector2(200, -R - 40), new Vector2(240, 56), Art.Field);
        // The panel lets clicks through. It sits below the wheel, to the right of the winning
        // number, and ends at x -384, just short of the table's left edge at -366.
        view.RaycastTarget = false;
        var centre = Ui.Node(view.Transform, "Centre", Ui.Center, new Vector2(-70, 0), new Vector2(2, 2));
        var small = Ui.Picture(view.Transform, "Ball", Art.Ball, Ui.Center, new Vector2(-70, 0), new Vector2(18, 18));
        Ui.Label(view.Transform, "Caption", "THIS SPIN", 22, Ui.Center, new Vector2(30, 0), new Vector2(160, 40), color: Ui.Gold, bold: true);
        w.currentPlayWheel = view.GameObject;
        w.centerPoint = centre.Transform;
        w.currentWheelBall = small.Transform;
        // A radius of 16 plus half of the 18 wide ball makes 25, which stays within the panel's
        // half height of 28.
        w.radius2 = 16;
        w.currentWheelrotationSpeed = 120;
        // All 37 entries get the same point, the centre of the small orbit, because this view has
        // no separate place for a number.
        for (var n = 0; n < 37; n++)
        {
            w.allNumberPositions[n] = new Vector3(-70, 0, 0);
        }

        view.GameObject.SetActive(false);
        return w;
    }

    /// <summary>
    /// The cover hangs on the scene root and not on the scaled table, so its size is multiplied by
    /// TableScale here: 1380 by 520 becomes about 1187 by 447.
    /// </summary>
    private static GameObject Blocker(Transform t) =>
        GameChrome.Cover(t, "OverallBlack", Ui.Center, TableAt, new Vector2(1380 * TableScale, 520 * TableScale), BlockLayer, 0.38f);

    private static void Banners(Transform t, out GameObject? place, out GameObject? last, out GameObject? noMore, out GameObject? wait)
    {
        var layer = GameChrome.Layer(t, "Banners", Ui.Center, TableAt, BannerLayer).Transform;
        (place, last, noMore, wait) = RouletteTimerScene.RoundBanners(layer, new GameChrome.BannerLook(new Vector2(820, 140), 54, 10, new Vector2(600, 84)));
    }

    /// <summary>
    /// Stores the three notices common to all games in the bet manager and returns their layer for
    /// the caller's extra ones. MinBetText is kept apart so that its wording can be changed later.
    /// </summary>
    private static Transform Notices(Transform t, RouletteVariantBetManager bet)
    {
        var layer = GameChrome.Layer(t, "Notices", Ui.Center, TableAt + new Vector2(0, -150), NoticeLayer).Transform;
        var min = GameChrome.Notice(layer, "MinimumBet", "Minimum bet not reached", Ui.Gold);
        bet.minimumBetNotification = min.Go;
        bet.MinBetText = min.Text;
        bet.lowBalanceNotification = GameChrome.Notice(layer, "LowBalance", "Not enough balance", Ui.Warning).Go;
        bet.limitReachedPanel = GameChrome.Notice(layer, "LimitReached", "Table limit reached", Ui.Warning).Go;
        return layer;
    }

    /// <summary>
    /// The racetrack panel: the 37 numbers round a stadium in wheel order, running the same way as
    /// the painted wheel, each cell betting on its own number's slot; the announced bets inside.
    /// </summary>
    private static GameObject Racetrack(Transform t, RacetrackBetManager bet)
    {
        // Needs Board to have run, since the announced bets are stored in arrays made there. The
        // overlay is returned for the manager to open, and CLOSE hides that same object.
        var (overlay, box) = GameChrome.Dialog(t, "RacetrackPanel", "RACETRACK", string.Empty, 760, 1700);
        box.GameObject.AddComponent<Button>().OnClick.AddListener(bet.ClickNeighbourBetPanel);
        var track = Ui.Node(box, "Track", Ui.Center, new Vector2(0, 10), new Vector2(1500, 440));
        // With these sizes neighbouring cells lie about 84.6 apart along the track, which leaves
        // room for cells 64 wide. Their outer edges span 1424 by 424, inside the track's 1500 by
        // 440.
        foreach (var (n, pos) in RacetrackLayout.Cells(1360, 360))
        {
            var cell = Ui.Panel(track.Transform, "Neighbour" + n.ToString(CultureInfo.InvariantCulture), Ui.Center, pos, new Vector2(64, 64), Art.RoundedRect, RouletteTable.PocketColour(n));
            var slot = n;
            cell.GameObject.AddComponent<Button>().OnClick.AddListener(() => bet.GetNeighbourBetData(slot));
            Ui.Label(cell.Transform, "Label", n.ToString(CultureInfo.InvariantCulture), 28, Ui.Center, Vector2.Zero, new Vector2(60, 60), color: Color.White, bold: true).Wrap = false;
            // Set towards the lower right corner so that the number stays readable. The chip
            // starts disabled and its amount empty, so a cell without a bet shows only its number.
            var chip = Ui.Picture(cell.Transform, "Chip", Art.Chip(5), Ui.Center, new Vector2(18, -18), new Vector2(40, 40));
            chip.Enabled = false;
            var amount = Ui.Label(chip.Transform, "Amount", string.Empty, 16, Ui.Center, Vector2.Zero, new Vector2(40, 40), color: Color.White, bold: true);
            amount.Wrap = false;
            // Indexed by the number itself and not by its place on the track, so the bet manager
            // needs no knowledge of the wheel order.
            bet.neighbourBetText[n] = amount;
            bet.neighbourBetButtonImage[n] = chip;
        }

        (string Name, string Caption, float X)[] announced = [("zerospiel", "ZERO", -480), ("voisins", "VOISINS", -170), ("orphelins", "ORPHELINS", 170), ("tires", "TIERS", 480)];
        // The name does three jobs: object name, argument to GetOtherBetData and key for
        // OutsideIndex. That is why "tires" stays as it is under the caption TIERS; only captions
        // may be reworded freely.
        foreach (var (name, caption, x) in announced)
        {
            var cell = Ui.Panel(track.Transform, name, Ui.Center, new Vector2(x, 0), new Vector2(280, 150), Art.RoundedRect, new Color(0.02f, 0.28f, 0.14f, 0.95f));
            var field = name;
            cell.GameObject.AddComponent<Button>().OnClick.AddListener(() => bet.GetOtherBetData(field));
            Ui.Label(cell.Transform, "Label", caption, 34, Ui.Center, new Vector2(0, 20), new Vector2(260, 50), color: new Color(0.96f, 0.93f, 0.82f, 0.9f), bold: true).Wrap = false;
            var chip = Ui.Picture(cell.Transform, "Chip", Art.Chip(5), Ui.Center, new Vector2(0, -36), new Vector2(58, 58));
            chip.Enabled = false;
            var amount = Ui.Label(chip.Transform, "Amount", string.Empty, 20, Ui.Center, Vector2.Zero, new Vector2(58, 58), color: Color.White, bold: true);
            amount.Wrap = false;
            // The index must fall within the slots Board added after the outside bets. A lower one
            // would replace the widgets of an outside bet, and one outside the array would throw.
            var i = RouletteSlipNames.OutsideIndex(name);
            bet.otherBetsText[i] = amount;
            bet.otherBetsButtonImage[i] = chip;
        }

        // The panel has its own set of notices, placed inside the dialog, so they show with it and
        // not on the table behind.
        var notices = Ui.Node(box, "RacetrackNotices", Ui.Center, new Vector2(0, -300), new Vector2(10, 10)).Transform;
        var min = GameChrome.Notice(notices, "NeighbourMinimumBet", "Minimum bet not reached", Ui.Gold);
        bet.NeighbourminimumBetNotification = min.Go;
        bet.NeighbourMinBetText = min.Text;
        bet.NeighbourlowBalanceNotification = GameChrome.Notice(notices, "NeighbourLowBalance", "Not enough balance", Ui.Warning).Go;
        bet.NeighbourlimitReachedPanel = GameChrome.Notice(notices, "NeighbourLimitReached", "Table limit reached", Ui.Warning).Go;
        var hint = Ui.Label(box, "Hint", "A number bets on it and its two neighbours each side of the wheel.", 26, Ui.Bottom, new Vector2(-160, 70), new Vector2(1100, 40), color: Ui.Muted);
        // a notice takes the help line's place while it is up
        BannerPlace.Of(notices).Rest = hint.GameObject;
        Ui.Button(box, "Close", "CLOSE", ButtonStyle.Gold, Ui.Bottom, new Vector2(640, 70), new Vector2(240, 84), () => overlay.SetActive(false));
        return overlay;
    }

    /// <summary>
    /// LOBBY is always offered; LOG OUT is added only when a logout action is given, which Drevin
    /// does not do.
    /// </summary>
    private static GameObject LeavePanel(Transform t, Action lobby, Action? logout)
    {
        GameChrome.DialogButton[] answers = [new("Lobby", "LOBBY", ButtonStyle.Gold, lobby)];
        if (logout is not null)
        {
            answers = [.. answers, new("Logout", "LOG OUT", ButtonStyle.Danger, logout)];
        }

        return GameChrome.ConfirmDialog(t, "LeavePanel", "LEAVE THE TABLE?", "Your chips on the board go back to your balance.", 240, answers);
    }
}

/// <summary>Where the racetrack's cells sit: round a stadium in wheel order, zero at the left end.</summary>
public static class RacetrackLayout
{
    /// <summary>
    /// Each number with its cell centre. The order runs the way the painted wheel reads
    /// (counter-clockwise), from zero on the left end, so the track and the wheel agree.
    /// </summary>
    public static IEnumerable<(int Number, Vector2 Position)> Cells(float width, float height)
    {
        var order = RouletteTable.WheelOrder;
        var r = height / 2;
        // The length of one flat side. Width must be at least height: when they are equal the
        // track becomes a circle, and a smaller width would make this negative and break the walk
        // in PointAt.
        var straight = width - height;
        // Two flat sides and two half circles. For 1360 by 360 the radius is 180 and the flat side
        // 1000, so the total is about 3131 and, with 37 numbers, the step about 84.6.
        var perimeter = (2 * straight) + (2 * MathF.PI * r);
        for (var k = 0; k < order.Count; k++)
        {
            // from the left end's middle, down and along the bottom, up the right end, back along the top
            var d = perimeter * k / order.Count;
            // Since k stays below the count, d stays below the full perimeter, as PointAt
            // requires. Position 0 gives d 0 and so (-680, 0) on that track, the far left.
            yield return (order[k], PointAt(d, straight, r));
        }
    }

    /// <summary>
    /// Turns a distance along the track into a point by taking off the length of each section until
    /// the rest falls inside one. A distance exactly on a border goes to the next section, whose
    /// first point is the same, so the track has no jumps.
    /// </summary>
    private static Vector2 PointAt(float d, float straight, float r)
    {
        var arc = MathF.PI * r;
        var half = straight / 2;
        // Only the lower quarter of the left end, because the walk starts in its middle. The angle
        // runs from pi, pointing left, to 1.5 pi, pointing down.
        if (d < arc / 2)
        {
            return OnEnd(-half, r, MathF.PI + (d / r));
        }

        d -= arc / 2;
        // Bottom side, left to right. On the 1360 by 360 track position 4 has d 338.5; less the
        // quarter's 282.7 that leaves 55.7, so the cell sits at about (-444.3, -180).
        if (d < straight)
        {
            return new Vector2(-half + d, -r);
        }

        d -= straight;
        // The whole right end, from pointing down through right to up. Halfway the angle reaches 2
        // pi, which gives the far right point, (680, 0) on that track.
        if (d < arc)
        {
            return OnEnd(half, r, (1.5f * MathF.PI) + (d / r));
        }

        d -= arc;
        // Top side, so x now falls as d grows.
        if (d < straight)
        {
            return new Vector2(half - d, r);
        }

        // What remains is the upper quarter of the left end, back to the start, so no further test
        // is needed. Position 36 lands at about (-660, 82), one step short of position 0.
        d -= straight;
        return OnEnd(-half, r, (0.5f * MathF.PI) + (d / r));
    }

    /// <summary>
    /// A point on the circle of radius r centred on (x, 0). Angles are in radians,
    /// counter-clockwise from the right, with y pointing up.
    /// </summary>
    private static Vector2 OnEnd(float x, float r, float angle) => new(x + (MathF.Cos(angle) * r), MathF.Sin(angle) * r);
}

/// <summary>The history panel's list of the last numbers in their colours.</summary>
public sealed class NumberList : Component
{
    /// <summary>
    /// A function and not a list, so that enabling the component reads whatever the owner holds at
    /// that moment.
    /// </summary>
    private Func<List<int>?>? source;
    private Text? list;

    /// <summary>
    /// Only stores the two references and writes nothing. Call it before the component is enabled,
    /// or the text stays unset until the next time it is.
    /// </summary>
    public void Bind(Func<List<int>?> numbers, Text label)
    {
        source = numbers;
        list = label;
    }

    /// <summary>
    /// The text is rebuilt on enabling only, so numbers that arrive while the list is open appear
    /// after it has been closed and opened again.
    /// </summary>
    protected override void OnEnable()
    {
        if (source is null || list is null)
        {
            return;
        }

        // A null list counts as empty. Values outside 0 to 36 are dropped before the first 13 are
        // taken, so they use up no place: 32, 40, 0 shows 32 and 0. Zero is tested before IsRed so
        // that it gets its own colour.
        var parts = (source() ?? []).Where(n => n is >= 0 and <= 36).Take(13).Select(n =>
            "<color=" + (n == 0 ? "#2EC866" : RouletteTable.IsRed(n) ? "#ea4d1a" : "#fb9700") + ">" + n.ToString(CultureInfo.InvariantCulture) + "</color>");
        var text = string.Join("  ", parts);
        // Empty text means no list, an empty one or no valid number, and all three show the same
        // message.
        list.Content = text.Length > 0 ? text : "No rounds yet";
    }
}
