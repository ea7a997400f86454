/*
 * Builds the Roulette Timer screen in code and wires it to its scripts. Build puts the round
 * manager, the bet board and the number highlighter on one game object, then runs one helper per
 * region, each creating its widgets and storing them in the fields those scripts use. Where the
 * manager and the bet board hold the same label, notice or panel, they act on one shared widget,
 * so changing it for one changes it for the other. The helpers that return tuples or arrays assign
 * nothing themselves; their caller does the wiring. The references must be in place before the
 * components start, because the bet board indexes its mirror cells and lights a chip there.
 */
namespace Velmora.Client.Games.Roulette;

/// <summary>
/// Builds the "RouletteTimer" scene on the 1920x1080 reference canvas: the table with every bet cell, the
/// chips and round buttons, the clock, banners, notices, panels, and the wheel panel with its mirror board.
/// Cell pictures of a board share one canvas and its labels come after them; whatever covers the board
/// sits on a canvas of a higher order.
/// </summary>
public static class RouletteTimerScene
{
    public const string RootName = "RouletteTimerRoot";

    // layers
    private const int BoardLayer = 2;
    /// <summary>
    /// Orders leave gaps on purpose of stacking: the board takes 2 and hands 3 to its table view,
    /// so a blocker at 4 covers both, while banners at 6 and notices at 8 stay readable over the
    /// dimmed table.
    /// </summary>
    private const int BlockLayer = 4;
    private const int BannerLayer = 6;
    private const int NoticeLayer = 8;
    /// <summary>
    /// The mirror board on this panel uses WheelLayer + 1 and + 2, so orders 10 to 12 are taken and
    /// anything meant to appear over the open wheel needs a higher one.
    /// </summary>
    private const int WheelLayer = 10;

    // where the table sits on the canvas
    private const float BoardY = -44;

    /// <summary>
    /// The bet board looks a pressed chip up in the same TableChips.Values to find its index, so
    /// the rack must be built from this list and in this order for the right ring to light.
    /// </summary>
    private static readonly int[] ChipValues = TableChips.Values;

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Felt, new Color(0.75f, 0.95f, 0.8f));
        // Adding a component wakes it before the references below exist. That is why the bet board
        // indexes its mirror cells a second time in Start.
        var manager = game.AddComponent<RouletteTimerManager>();
        var bet = game.AddComponent<RouletteTimerBetManager>();
        var highlighter = game.AddComponent<HighlightNumbers>();
        manager.betManager = bet;

        var sounds = Sounds(game.Transform);
        bet.betSound = sounds.Chip;
        bet.chipClickSound = sounds.Chip;
        bet.buttonClickSound = sounds.Button;
        bet.betConfirmSound = sounds.Confirm;
        manager.buttonClickSound = sounds.Button;
        manager.thirdySecondsLeftAudio = sounds.Warning;
        for (var n = 0; n < 37; n++)
        {
            // The bet board hides an inherited field of this name with its own array, so the
            // assignment has to go through a variable of type RouletteTimerBetManager; through the
            // base type it would reach the other field. All 37 entries share one source, and the
            // settlement plays the entry of the winning number.
            bet.NumberWinSound[n] = sounds.Win;
        }

        // The order is by picture index, not by value: index 0 is the 1000 chip and index 1 the 5
        // chip. The label colours on the next line must keep the same order, because ShowCell
        // picks the colour with the index that ChipPicture returns for the amount.
        bet.coinSprites = [Art.Chip(1000), Art.Chip(5), Art.Chip(10), Art.Chip(50), Art.Chip(100), Art.Chip(500), Art.Chip(5000)];
        bet.coinLabelColours = [.. new[] { 1000, 5, 10, 50, 100, 500, 5000 }.Select(Art.ChipLabelColour)];
        bet.emptySprite = null;
        // The chip highlight depends on this picture: ShowChipHighlight enables the chosen ring
        // only when GreenSprite is set.
        bet.GreenSprite = Art.ChipHighlight;

        TopBar(t, manager, bet);
        var boardArea = Ui.Node(t, "Board", Ui.Center, new Vector2(0, BoardY), new Vector2(1400, 520));
        // The board gets a canvas of its own so that the blocker, banners and notices can be
        // ordered against it by number.
        boardArea.AddComponent<Canvas>().SortingOrder = BoardLayer;
        var main = RouletteTableView.Build(boardArea.Transform, bet, highlighter, mirror: false, BoardLayer + 1);
        // The main board's arrays replace the empty ones made in the bet board's constructor. The
        // wheel panel's copies are filled the same way later, and both sets are addressed by the
        // same number or outside-bet index.
        bet.betNumberText = main.NumberAmounts;
        bet.betNumberButtonImage = main.NumberChips;
        bet.otherBetsText = main.OutsideAmounts;
        bet.otherBetsButtonImage = main.OutsideChips;
        bet.groupButtons = main.GroupCells;
        bet.tropyImages = main.Trophies;
        RouletteTableView.BindHighlighter(highlighter, main);

        BottomBar(t, manager, bet);

        // the board blocker: covers the table from no-more-bets to the settlement
        var block = GameChrome.Cover(t, "OverallBlack", Ui.Center, new Vector2(0, BoardY + RouletteTableView.FrameY), new Vector2(1380, RouletteTableView.FrameH), BlockLayer, 0.38f);
        // Both scripts hold this one object. On the bet board's side it goes on with the timed
        // send or a successful confirm, and off as the first step of the settlement, even when no
        // result was read.
        manager.OverallBlack = block;
        bet.overAllBlock = block;

        Banners(t, manager);
        Notices(t, manager, bet);
        WheelPanel(t, game, manager, bet);
        Panels(t, manager);
    }

    // ---------------------------------------------------------------- bars

    private static void TopBar(Transform t, RouletteTimerManager manager, RouletteTimerBetManager bet)
    {
        // The history button is created before the history screen, so its handler captures this
        // variable rather than a value. It is assigned just below, and a press reads whatever it
        // holds at that moment; the null check covers a press before then.
        Velmora.Client.History.HistoryView? history = null;
        var bar = GameChrome.TopBar(t, "ROULETTE TIMER", new GameChrome.TopBarLayout(),
            new("LobbyButton", "LOBBY", ButtonStyle.Danger, manager.LeavePanelON),
            new("RulesButton", "RULES", ButtonStyle.Secondary, manager.GameRulesPanelON),
            new("HistoryButton", "HISTORY", ButtonStyle.Secondary, () => history?.RequestHistory()));
        history = Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.RouletteTimer);
        manager.Version = bar.Version;
        manager.usernameText = bar.User;
        manager.totalAmountText = bar.Balance;
        bet.totalAmountText = bar.Balance;

        // the clock, the last numbers and the limits under the bar
        var clockBox = Ui.Panel(t, "Clock", Ui.Top, new Vector2(0, -134), new Vector2(200, 132));
        Ui.Label(clockBox.Transform, "Caption", "TIME LEFT", 20, Ui.Center, new Vector2(0, 44), new Vector2(190, 26), color: Ui.Muted, bold: true);
        // The manager also writes "0" while the clock is at or above the top-up limit, so a zero
        // here can mean early in the cycle and not only that time is up.
        manager.timerText = Ui.Label(clockBox.Transform, "Timer", "0", 72, Ui.Center, new Vector2(0, -12), new Vector2(190, 86), color: Color.White, bold: true);

        var strip = Ui.Panel(t, "HistoryStrip", Ui.Top, new Vector2(-560, -134), new Vector2(700, 132));
        Ui.Label(strip.Transform, "Caption", "LAST NUMBERS", 20, Ui.Center, new Vector2(0, 46), new Vector2(660, 26), color: Ui.Muted, bold: true);
        // Seven slots match the seven labels of the manager. Slot i shows entry i + 6 of the
        // history list, so slot 0 takes entry 6 and slot 6 takes entry 12.
        for (var i = 0; i < 7; i++)
        {
            // Centres run from -270 in steps of 90 to -270 + 540 = 270, which keeps the row
            // symmetric in the strip; discs 78 wide leave gaps of 12.
            var x = -270 + (90 * i);
            var disc = Ui.Picture(strip.Transform, "Slot" + i.ToString(CultureInfo.InvariantCulture), Art.Circle, Ui.Center, new Vector2(x, -14), new Vector2(78, 78));
            disc.Color = new Color(0.05f, 0.06f, 0.1f, 0.9f);
            // UpdateHistoryUI colours this label, not the disc behind it. The label starts empty
            // and stays so while its entry is 37.
            var label = Ui.Label(disc.Transform, "Number", string.Empty, 38, Ui.Center, Vector2.Zero, new Vector2(78, 78), bold: true);
            label.Wrap = false;
            manager.listOfHistoryText[i] = label;
        }

        var limits = Ui.Panel(t, "Limits", Ui.Top, new Vector2(560, -134), new Vector2(700, 132));
        Ui.Label(limits.Transform, "Caption", "TABLE LIMITS", 20, Ui.Center, new Vector2(0, 46), new Vector2(660, 26), color: Ui.Muted, bold: true);
        (string Caption, float X)[] cols = [("INSIDE MIN", -255), ("INSIDE MAX", -85), ("OUTSIDE MIN", 85), ("OUTSIDE MAX", 255)];
        // Filled in the order of the captions, which the four assignments below rely on:
        // reordering the columns without them would show a limit under the wrong heading. Each
        // value reads "-" until a limit is written.
        var values = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            Ui.Label(limits.Transform, "Caption" + i.ToString(CultureInfo.InvariantCulture), cols[i].Caption, 18, Ui.Center, new Vector2(cols[i].X, 10), new Vector2(166, 24), color: Ui.Muted);
            values[i] = Ui.Label(limits.Transform, "Value" + i.ToString(CultureInfo.InvariantCulture), "-", 34, Ui.Center, new Vector2(cols[i].X, -28), new Vector2(166, 44), color: Ui.Ink, bold: true);
        }

        manager.InnerMinBetText = values[0];
        manager.InnerMaxBetText = values[1];
        manager.OuterMinBetText = values[2];
        manager.OuterMaxBetText = values[3];
    }

    private static void BottomBar(Transform t, RouletteTimerManager manager, RouletteTimerBetManager bet)
    {
        var bar = Ui.Panel(t, "BottomBar", Ui.Bottom, new Vector2(0, 8), new Vector2(1900, 180));
        var b = bar.Transform;

        // stake, win and round on the left
        bet.currentPlayAmountText = GameChrome.StatBox(b, "TOTAL BET", new Vector2(-800, 14), 170, "0", 36, Color.White);
        // Starts empty, unlike the stake beside it, because the settlement writes "0" here for a
        // round without a win.
        bet.winningAmountText = GameChrome.StatBox(b, "WIN", new Vector2(-620, 14), 170, string.Empty, 36, Color.White);
        bet.handIDText = GameChrome.RoundLabel(b, -800, -620, -60);
        Ui.Label(b, "LastCaption", "LAST", 18, Ui.Center, new Vector2(-480, 44), new Vector2(80, 24), color: Ui.Muted, bold: true);
        bet.winningNumberText = Ui.Label(b, "LastWin", string.Empty, 40, Ui.Center, new Vector2(-480, 4), new Vector2(80, 50), color: Ui.Gold, bold: true);

        // seven chips
        for (var i = 0; i < ChipValues.Length; i++)
        {
            // Each pass needs its own copy for the press handler to capture. Capturing i instead
            // would make every handler read the loop's final value, one past the end of the array.
            var v = ChipValues[i];
            var ring = GameChrome.RackChip(b, v, new Vector2(-330 + (118 * i), 8), 132, () => bet.SetCoinValue(v));
            // The ring starts dark; the bet board lights the one at index 0 when it starts.
            ring.Enabled = false;
            // coinImages has room for seven rings, so an eighth chip value would run past its end
            // unless that array grows too.
            bet.coinImages[i] = ring;
        }

        // round actions on the right
        var (remove, clear, dbl, repeat) = RoundActions(b, "REMOVE", bet.RemoveBet, bet.ClearBet, bet.DoubleUp, bet.ReplayButton);
        RemoveModeIndicator.Attach(remove, bet);
        var confirm = Ui.Button(b, "ConfirmButton", "CONFIRM", ButtonStyle.Gold, Ui.Center, new Vector2(840, 0), new Vector2(190, 132), bet.BetConfirm, 32);
        // Starts disabled, so a press does nothing until the round controller opens it. The bet
        // board disables it again when the timed send finds the bets already confirmed.
        confirm.Interactable = false;
        bet.removeBetButton = remove.GameObject;
        bet.clearBetButton = clear.GameObject;
        bet.DoubleBetButton = dbl.GameObject;
        bet.rePlayButton = repeat.GameObject;
        // Hidden until there is something to act on: ShowRoundButtons turns all four on once
        // betting is open and the stake is not zero.
        foreach (var g in new[] { remove, clear, dbl, repeat })
        {
            g.GameObject.SetActive(false);
        }

        // The bet board needs the picture, because it swaps the sprite on confirm and reset, and
        // reaches the button component through the picture's game object. The manager gets the
        // button itself.
        bet.betConfirmButton = confirm.GetComponent<Image>();
        // Gold is also the style the button was built with, so BoardReset, which puts this sprite
        // back, restores its first look after a confirm has turned it green.
        bet.betConfirmYellowSprite = Art.Button(ButtonStyle.Gold);
        bet.betConfirmGreenSprite = Art.Button(ButtonStyle.Primary);
        manager.betConfirmButton = confirm;
    }

    /// <summary>Remove, clear, double and repeat in two rows left of the confirm button.</summary>
    internal static (Button Remove, Button Clear, Button Double, Button Repeat) RoundActions(Transform bar, string removeLabel, Action remove, Action clear, Action dbl, Action repeat) => (
        Ui.Button(bar, "RemoveButton", removeLabel, ButtonStyle.Secondary, Ui.Center, new Vector2(500, 34), new Vector2(150, 64), remove, 26),
        Ui.Button(bar, "ClearButton", "CLEAR", ButtonStyle.Danger, Ui.Center, new Vector2(660, 34), new Vector2(150, 64), clear, 26),
        Ui.Button(bar, "DoubleButton", "DOUBLE", ButtonStyle.Secondary, Ui.Center, new Vector2(500, -36), new Vector2(150, 64), dbl, 26),
        Ui.Button(bar, "RepeatButton", "REPEAT", ButtonStyle.Secondary, Ui.Center, new Vector2(660, -36), new Vector2(150, 64), repeat, 26));

    // ---------------------------------------------------------------- banners, notices, panels

    private static void Banners(Transform t, RouletteTimerManager manager)
    {
        // The centre works out at -44 + 40 = -4, so banners move with the table when BoardY
        // changes.
        var layer = GameChrome.Layer(t, "Banners", Ui.Center, new Vector2(0, BoardY + 40), BannerLayer).Transform;
        (manager.placeYourBetsImage, manager.lastCallImage, manager.nomoreBetsImage, manager.pleaseWaitImage) =
            RoundBanners(layer, new GameChrome.BannerLook(new Vector2(880, 150), 58, 12, new Vector2(620, 90)));
    }

    /// <summary>Place your bets, last call and no more bets hide themselves; please wait stays until the round opens.</summary>
    internal static (GameObject Place, GameObject Last, GameObject NoMore, GameObject Wait) RoundBanners(Transform layer, GameChrome.BannerLook look) => (
        GameChrome.Banner(layer, "PlaceYourBets", "PLACE YOUR BETS", new Color(0.55f, 1f, 0.6f), look, 2.2f),
        GameChrome.Banner(layer, "LastCall", "LAST CALL", new Color(1f, 0.85f, 0.4f), look, 2.2f),
        GameChrome.Banner(layer, "NoMoreBets", "NO MORE BETS", Color.White, look, 2.2f),
        GameChrome.Banner(layer, "PleaseWait", "PLEASE WAIT", new Color(0.6f, 0.75f, 1f), look, 0));

    private static void Notices(Transform t, RouletteTimerManager manager, RouletteTimerBetManager bet)
    {
        // This layer lies under the wheel panel, so a notice can be seen only while that panel is
        // closed. The settlement therefore hides the wheel before it shows that a bet was not
        // accepted.
        var layer = GameChrome.Layer(t, "Notices", Ui.Center, new Vector2(0, -160), NoticeLayer).Transform;
        var min = GameChrome.Notice(layer, "MinimumBet", "Minimum Bet is 0", Ui.Gold);
        bet.minimumBetNotification = min.Go;
        bet.MinBetText = min.Text;
        // The manager shares the minimum, balance and limit notices because it lists them among
        // its closing panels; it does not create notices of its own.
        manager.minimumBetNotification = min.Go;
        bet.lowBalanceNotification = GameChrome.Notice(layer, "LowBalance", "Not enough balance", Ui.Warning).Go;
        manager.lowBalanceNotification = bet.lowBalanceNotification;
        bet.limitReachedPanel = GameChrome.Notice(layer, "LimitReached", "Table limit reached", Ui.Warning).Go;
        manager.limitReachedPanel = bet.limitReachedPanel;
        bet.BetAcceptedNotification = GameChrome.Notice(layer, "BetAccepted", "Bet accepted", Ui.Good).Go;
        // Paired with the notice above: the server's acceptance shows that one, and a settlement
        // that finds the slip still unaccepted hides it and shows this one.
        bet.BetNotAcceptedNotification = GameChrome.Notice(layer, "BetNotAccepted", "Your bet was not accepted", Ui.Warning).Go;
    }

    private static void WheelPanel(Transform t, GameObject game, RouletteTimerManager manager, RouletteTimerBetManager bet)
    {
        var panel = Ui.Overlay(t, "WheelSpinPannel", WheelLayer);
        panel.GetComponent<Image>()!.Color = new Color(0.01f, 0.03f, 0.02f, 0.9f);
        var p = panel.Transform;
        // Opening and closing are split between the two scripts: the manager shows the panel just
        // before it passes on the hand id, and the bet board hides it in the settlement.
        manager.WheelSpinPannel = panel;
        bet.WheelSpinPannel = panel;

        // the wheel: a turning face with its numbers, a pivot in the wheel's frame, the ball on it
        const float Diameter = 720;
        // All orbit measures below derive from this radius of 360, so the ball's path follows the
        // wheel when Diameter changes.
        const float R = Diameter / 2;
        var holder = Ui.Node(p, "WheelHolder", Ui.Center, new Vector2(-470, -20), new Vector2(Diameter, Diameter));
        var (wheel, pivot, ball) = WheelFace(holder.Transform, Diameter, 26);

        // The wheel script sits on the game object beside the managers rather than on the panel,
        // which is hidden between rounds.
        var wheelComp = game.AddComponent<RouletteTimerWheel>();
        wheelComp.wheelRotator = wheel.Transform;
        wheelComp.mainBall = pivot.Transform;
        wheelComp.mainBallChild = ball.Transform;
        // The 0.83 must equal the factor WheelFace uses to place the ball, here 360 * 0.83 =
        // 298.8; otherwise the ball would jump when its orbit begins.
        wheelComp.orbitStart = R * 0.83f;
        wheelComp.orbitEnd = R * WheelGeometry.RouletteBallRadius;
        // The offset is a fixed share of the final orbit, about 0.0447 of it, so it scales with
        // the wheel. It must be set after orbitEnd and before the pocket angles, which use both.
        wheelComp.ballOffset = 0.33f / 7.39f * wheelComp.orbitEnd;
        wheelComp.allNumberAngles = PocketAngles(wheelComp.ballOffset, wheelComp.orbitEnd);
        wheelComp.wheelRotateSound = GameChrome.Sound(game.Transform, "WheelSound", Sfx.WheelSpinLoop);

        // the winning number in its colour
        var result = Ui.Node(p, "Result", Ui.Center, new Vector2(470, 330), new Vector2(220, 220));
        Ui.Label(result.Transform, "Caption", "WINNING NUMBER", 22, Ui.Center, new Vector2(0, 130), new Vector2(300, 30), color: Ui.Muted, bold: true);
        GameObject Disc(string name, Color c)
        {
            var d = Ui.Picture(result.Transform, name, Art.Circle, Ui.Center, Vector2.Zero, new Vector2(200, 200));
            d.Color = c;
            return d.GameObject;
        }

        // The three discs lie exactly on top of one another, so the colour seen depends on which
        // of them is active.
        wheelComp.Greenimage = Disc("Greenimage", Art.PocketGreen);
        wheelComp.Redimage = Disc("Redimage", Art.PocketRed);
        wheelComp.Blackimage = Disc("Blackimage", Art.PocketBlack);
        var ringPic = Ui.Picture(result.Transform, "Ring", Art.Ring, Ui.Center, Vector2.Zero, new Vector2(212, 212));
        ringPic.Color = Ui.Gold;
        wheelComp.WinningNuberText = Ui.Label(result.Transform, "Number", " ", 96, Ui.Center, Vector2.Zero, new Vector2(200, 200), color: Color.White, bold: true);

        // the mirror board and its labels
        var mirrorArea = Ui.Node(p, "MirrorBoard", Ui.Center, new Vector2(470, -40), new Vector2(1400, 500));
        mirrorArea.AddComponent<Canvas>().SortingOrder = WheelLayer + 1;
        // The mirror is laid out in a full-size area and then shrunk: 1400 by 500 becomes 784 by
        // 280, about the width of the information box under it.
        mirrorArea.Transform.LocalScale = new Vector3(0.56f, 0.56f, 1f);
        // Built for the same bet board as the main table but with no highlighter, since the
        // highlighter is bound to the main cells only.
        var mirror = RouletteTableView.Build(mirrorArea.Transform, bet, null, mirror: true, WheelLayer + 2);
        bet.dubbetNumberText = mirror.NumberAmounts;
        bet.dubbetNumberButtonImage = mirror.NumberChips;
        bet.dubotherBetsText = mirror.OutsideAmounts;
        bet.dubotherBetsButtonImage = mirror.OutsideChips;
        // Start maps each of these cells' names to its index, and GroupChanged looks up the bet's
        // name in that map. A mirror cell must therefore carry the same name as its group bet;
        // with another name it would never show the amount.
        bet.GroubButton = [.. mirror.GroupCells];

        var info = Ui.Panel(p, "WheelInfo", Ui.Center, new Vector2(470, -330), new Vector2(780, 130));
        (string Caption, float X)[] cols = [("BALANCE", -260), ("TOTAL BET", -40), ("WIN", 140), ("ROUND", 300)];
        var texts = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            Ui.Label(info.Transform, "Caption" + i.ToString(CultureInfo.InvariantCulture), cols[i].Caption, 18, Ui.Center, new Vector2(cols[i].X, 30), new Vector2(200, 24), color: Ui.Muted, bold: true);
            // The index picks the look: 0, the balance, is wider; 2, the win, is green; 3, the
            // round id, uses size 22 in place of 34. These cases and the assignments below must
            // move together with the column order.
            texts[i] = Ui.Label(info.Transform, "Value" + i.ToString(CultureInfo.InvariantCulture), string.Empty, i == 3 ? 22 : 34, Ui.Center, new Vector2(cols[i].X, -14), new Vector2(i == 0 ? 240 : 180, 48), color: i == 2 ? Ui.Good : Color.White, bold: true);
        }

        manager.WheeltotalAmountText = texts[0];
        bet.WheeltotalAmountText = texts[0];
        bet.WheelcurrentPlayAmountText = texts[1];
        bet.WheelwinningAmountText = texts[2];
        // The wheel script gets the same win label as the bet board, which empties it when bets
        // are sent and fills it at the settlement, so the latest write by either one stands.
        wheelComp.WheelwinningAmountText = texts[2];
        bet.WheelhandIDText = texts[3];
        // Hidden only after everything on it is built and wired; it stays so until a result opens
        // it.
        panel.SetActive(false);
    }

    /// <summary>
    /// The painted wheel with its numbers, a ball pivot in the wheel's own frame with the (hidden) ball
    /// on it, a shadow under it and the pointer over it. The numbers read as the wheel is painted.
    /// </summary>
    internal static (Image Wheel, Transform Pivot, Image Ball) WheelFace(Transform holder, float diameter, float labelSize)
    {
        var r = diameter / 2;
        // Sizes inside are given for a wheel of 720 and multiplied by this, so a diameter of 360
        // halves the ball from 28 to 14. The label size is not scaled and has to be chosen by the
        // caller to suit the diameter.
        var scale = diameter / 720;
        var shadow = Ui.Picture(holder, "Shadow", Art.Glow, Ui.Center, new Vector2(0, -10 * scale), new Vector2(diameter * 1.25f, diameter * 1.25f));
        shadow.Color = new Color(0f, 0f, 0f, 0.8f);
        var wheel = Ui.Picture(holder, "Wheel", RouletteTable.Wheel, Ui.Center, Vector2.Zero, new Vector2(diameter, diameter));
        var order = RouletteTable.EuropeanOrder;
        for (var k = 0; k < order.Length; k++)
        {
            // k is a position around the wheel, not a number: the number painted there is
            // order[k]. The position and the rotation below must both use k, or a label would land
            // on another number's pocket.
            var at = WheelGeometry.PocketPoint(k, order.Length, r * WheelGeometry.RouletteLabelRadius);
            var text = order[k].ToString(CultureInfo.InvariantCulture);
            // Labels are children of the wheel picture, so they turn with it.
            var label = Ui.Label(wheel.Transform, "Pocket" + text, text, labelSize, Ui.Center, at, new Vector2(labelSize * 1.7f, labelSize * 1.25f), color: Color.White, bold: true);
            label.Wrap = false;
            label.Transform.LocalRotation = WheelGeometry.PocketAngle(k, order.Length);
        }

        // Being a child of the wheel, the pivot turns in the wheel's own frame: once set to a
        // pocket's angle, the ball stays in that pocket however the wheel goes on turning.
        var pivot = Ui.Node(wheel.Transform, "BallPivot", Ui.Center, Vector2.Zero, new Vector2(2, 2));
        // The ball sits straight above the pivot at 0.83 of the radius, so rotating the pivot
        // carries it round in a circle and changing its distance moves it towards the pockets.
        var ball = Ui.Picture(pivot.Transform, "Ball", Art.Ball, Ui.Center, new Vector2(0, r * 0.83f), new Vector2(28 * scale, 28 * scale));
        ball.GameObject.SetActive(false);
        // Attached to the holder and not to the wheel, so it stays still at the top while the
        // wheel turns.
        Ui.Picture(holder, "Pointer", Art.Pointer, Ui.Center, new Vector2(0, r + (14 * scale)), new Vector2(44 * scale, 56 * scale));
        return (wheel, pivot.Transform, ball);
    }

    /// <summary>Pivot angles that put the ball's centre on each number's pocket, allowing for its offset on the pivot.</summary>
    internal static float[] PocketAngles(float ballOffset, float radius)
    {
        // A ball shifted sideways on its pivot is seen at a slightly different angle from the
        // pivot's own. Atan2 gives that angle in radians, turned here into degrees: with the
        // offset used above, atan(0.0447) is about 2.56. Since offset and orbit scale together,
        // the result is the same for any wheel size.
        var lean = MathF.Atan2(ballOffset, radius) * 180f / MathF.PI;
        return RouletteTable.PocketAngles().Select(a => a + lean).ToArray();
    }

    /// <summary>
    /// The history panel is given a function, not a list, because neither source exists yet at this
    /// point. It prefers the last result's history, falls back to the timer data when that is null,
    /// and then to an empty list. Enumerable.Reverse leaves the stored list untouched, which
    /// matters because UpdateHistoryUI reads entries by their position, oldest first.
    /// </summary>
    private static void Panels(Transform t, RouletteTimerManager manager)
    {
        manager.leavePanel = GameChrome.ConfirmDialog(t, "LeavePanel", "LEAVE THE TABLE?", "Your chips on the board go back to your balance.", 240,
            new("Lobby", "LOBBY", ButtonStyle.Gold, manager.GoToLobby),
            new("Logout", "LOG OUT", ButtonStyle.Danger, manager.Logout));
        // The closing times and payouts are plain text, not read from the round timings or the
        // board rules, so a change to either has to be repeated here.
        manager.rulesPanel = GameChrome.RulesDialog(t, "RulesPanel",
            "Pick a chip and place it on a number, on a line between numbers, or on an outside bet. Bets close at 10 seconds and go to the table at 8.\n"
            + "Straight pays 35 to 1, split 17, street 11, corner 8, line 5, column and dozen 2, red, black, odd, even, 1-18 and 19-36 pay 1 to 1.",
            640);

        // the table sends the oldest first; the panel reads newest first
        manager.historyPanel = HistoryPanel(t, () => Enumerable.Reverse(manager.resultDetails?.winning_history ?? manager.RTData?.winning_history ?? []).ToList());
        manager.ReconnectPanne = GameChrome.ReconnectDialog(t);
        manager.PoorInterNetConnection = GameChrome.PoorConnectionDialog(t, manager.GoToLobby, manager.Logout);
        (manager.BonusPannel, manager.BonusAmount) = GameChrome.BonusDialog(t);
    }

    /// <summary>The last numbers in their colours, newest first.</summary>
    internal static GameObject HistoryPanel(Transform t, Func<List<int>?> numbers)
    {
        var (overlay, box) = GameChrome.Dialog(t, "HistoryPanel", "LAST NUMBERS", string.Empty, 460);
        var list = Ui.Label(box, "Numbers", string.Empty, 40, Ui.Center, new Vector2(0, 20), new Vector2(840, 160), bold: true);
        overlay.AddComponent<NumberList>().Bind(numbers, list);
        // Closing only hides the panel; the object and its bound list remain for the next opening.
        Ui.Button(box, "Close", "CLOSE", ButtonStyle.Gold, Ui.Bottom, new Vector2(0, 80), new Vector2(260, 90), () => overlay.SetActive(false));
        return overlay;
    }

    // ---------------------------------------------------------------- sounds

    internal readonly record struct SoundSet(AudioSource Chip, AudioSource Button, AudioSource Confirm, AudioSource Warning, AudioSource Win);

    /// <summary>
    /// Creates each source once under the given parent. Build then stores some of them in several
    /// fields, so a change to the chip source affects both placing a bet and choosing a chip.
    /// </summary>
    internal static SoundSet Sounds(Transform parent) => new(
        GameChrome.Sound(parent, "ChipSound", Sfx.ChipClick),
        GameChrome.Sound(parent, "ButtonSound", Sfx.ButtonClick),
        GameChrome.Sound(parent, "ConfirmSound", Sfx.BallDrop),
        GameChrome.Sound(parent, "WarningSound", Sfx.WarningBeep),
        GameChrome.Sound(parent, "WinSound", Sfx.WinJingle));
}
