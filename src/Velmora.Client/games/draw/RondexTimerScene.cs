/*
 * Builds the whole Pellax table in code: every picture, label, button and sound is created here
 * and nothing is played or decided. Build makes the game object with its manager, bet manager and
 * receiver first, because the helpers that follow store the widgets they create in fields and
 * lists of those components. TopBar, Wheel, Board and Notices each fill one region and pass the
 * button clicks to the managers' methods. Several lists are matched by position, so the order in
 * which lamps, results, bets and chips are added is part of the contract. SegmentOf ties the
 * number labels and the button colours to the same painted wheel.
 */
namespace Velmora.Client.Games.Draw;

/// <summary>
/// Builds the "Rondex_Timer" scene on the 1920x1080 reference canvas: the wheel with its pointer, hub clock
/// and multiplier lamps on the left; the results strip, the ten numbers, ODD and EVEN, the chips and the
/// table buttons on the right; round banners in the top bar; notices and panels on layers above.
/// </summary>
public static class RondexTimerScene
{
    /// <summary>
    /// The name passed to GameChrome.Table for the root; it differs from the scene name
    /// "Rondex_Timer" in Rondex_SceneConstants.
    /// </summary>
    public const string RootName = "RondexTimerRoot";

    /// <summary>
    /// The order here is the order on screen, and the first value is the chip that InitChips picks
    /// at the start. The chip panel is sized for six: a seventh would be centred at x = -275 + 6 *
    /// 110 = 385, outside the panel's half width of 330.
    /// </summary>
    public static readonly int[] ChipValues = [5, 10, 50, 100, 500, 1000];

    /// <summary>The multiplier lamps; the win's "double_x" indexes them.</summary>
    public static readonly string[] Multipliers = ["N", "1X", "2X", "3X", "4X"];

    /// <summary>
    /// These numbers are sorting orders, where a higher layer covers a lower one, so their order
    /// matters more than their values. The hub has its own layer above the wheel so that the
    /// turning face passes beneath the pointer and the clock.
    /// </summary>
    private const int WheelLayer = 2;
    private const int HubLayer = 3;
    private const int BoardLayer = 4;
    /// <summary>
    /// Must stay above BoardLayer to cover the bet buttons, and below NoticeLayer so that warnings
    /// remain readable over it. The patch spans y from -514 to 142 on the canvas, which takes in
    /// the felt (top at 140) down to the table buttons (bottom at -512); the results and facts rows
    /// lie higher and stay uncovered.
    /// </summary>
    private const int PatchLayer = 6;
    private const int BannerLayer = 8;
    private const int NoticeLayer = 12;
    private const int PanelLayer = 20;

    /// <summary>
    /// The face, the number labels and the pointer scale with this, but the hub and the lamps have
    /// fixed places. The wheel's lower edge is at -40 - 310 = -350 and the lamp panel begins at
    /// -392, so a diameter above 704 would run into the lamps.
    /// </summary>
    private const float Diameter = 620;
    /// <summary>
    /// Mirrors BoardX on the other side of the canvas. The wheel area and the win layer both add
    /// the same (0, -40) to it, which keeps the win panel centred on the wheel.
    /// </summary>
    private static readonly Vector2 WheelCentre = new(-470, 0);
    /// <summary>
    /// Centre of the board column. With a width of 920 the column runs from x = 10 to 930, inside
    /// the canvas half that ends at 960. The click patch and the warning layer use the same value,
    /// so they move along with the board.
    /// </summary>
    private const float BoardX = 470;

    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Color Frame = new(0.05f, 0.06f, 0.12f, 0.82f);

    /// <summary>
    /// Throws on a null scene. The call has to finish before Rondex_BetManager.Start runs, since
    /// Start reads the Chips and BetBtns lists that Board fills.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Background, new Color(0.78f, 0.72f, 0.95f));
        var manager = game.AddComponent<Rondex_Manager>();
        var bet = game.AddComponent<Rondex_BetManager>();
        game.AddComponent<Rondex_Receiver>();
        // The manager reaches the bet table through this reference, while the bet manager finds
        // its way back through Rondex_Manager.Instance.
        manager.betManager = bet;

        var sounds = Ui.Node(game.Transform, "Sounds", Ui.Center, Vector2.Zero, new Vector2(1, 1)).Transform;
        // Both components share this one audio source, so a change to it is heard for table clicks
        // and for the manager's own.
        manager.ButtonClick = bet.ButtonClick = Sound(sounds, "ButtonClick", Sfx.ButtonClick);
        bet.ChipsClick = Sound(sounds, "ChipsClick", Sfx.ChipClick);
        manager.Placetourchips = Sound(sounds, "Placetourchips", Sfx.CountdownTick);
        manager.LastChance = Sound(sounds, "LastChance", Sfx.WarningBeep);
        manager.NoMoreBets = Sound(sounds, "NoMoreBets", Sfx.WarningBeep);
        manager.WheelStart = Sound(sounds, "WheelStart", Sfx.WheelSpinLoop);
        manager.WheelStop = Sound(sounds, "WheelStop", Sfx.BallDrop);

        TopBar(t, manager, bet);
        Wheel(t, game, manager);
        Board(t, manager, bet);
        Notices(t, manager);
    }

    /// <summary>Where number <paramref name="n"/> sits on the painted wheel: the numbers run clockwise, so turning the wheel by 36 n brings n to the pointer.</summary>
    public static int SegmentOf(int n) => (10 - (n % 10)) % 10;

    /// <summary>
    /// Looks the colour up by segment and not by number, so a button matches its pocket: number 3
    /// takes entry 7, the segment where Wheel also puts the label 3.
    /// </summary>
    public static Color NumberColour(int n) => Art.TenWheelColours[SegmentOf(n)];

    // ---------------------------------------------------------------- top bar

    private static void TopBar(Transform t, Rondex_Manager manager, Rondex_BetManager bet)
    {
        var bar = Ui.Panel(t, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1900, 130), Art.Panel, new Color(0.85f, 0.85f, 1f));
        var b = bar.Transform;
        Ui.Label(b, "Title", "PELLAX WHEEL", 46, Left, new Vector2(40, 14), new Vector2(420, 60), TextAnchor.MiddleLeft, Ui.Gold, true);
        manager.Version = Ui.Label(b, "Version", string.Empty, 20, Left, new Vector2(40, -32), new Vector2(420, 26), TextAnchor.MiddleLeft, Ui.Muted);

        var player = Ui.Node(b, "Player", Ui.Center, new Vector2(270, 0), new Vector2(220, 100)).Transform;
        Ui.Label(player, "Caption", "PLAYER", 20, Ui.Center, new Vector2(0, 22), new Vector2(220, 26), color: Ui.Muted, bold: true);
        var user = Ui.Label(player, "Username", string.Empty, 30, Ui.Center, new Vector2(0, -14), new Vector2(220, 44), color: Ui.Ink, bold: true);
        // A long name shrinks from size 30 down to 16 on one line instead of wrapping out of its
        // 220 wide box.
        user.Wrap = false;
        user.BestFit = true;
        user.MinSize = 16;
        user.MaxSize = 30;
        manager.usernameText = user;

        var balance = Ui.Panel(b, "BalanceBox", Ui.Center, new Vector2(505, 0), new Vector2(230, 104), Art.RoundedRect, Frame);
        Ui.Label(balance.Transform, "Caption", "BALANCE", 20, Ui.Center, new Vector2(0, 26), new Vector2(210, 26), color: Ui.Muted, bold: true);
        var text = Ui.Label(balance.Transform, "Balance", "0.00", 36, Ui.Center, new Vector2(0, -12), new Vector2(216, 50), color: Ui.Gold, bold: true);
        text.Wrap = false;
        text.BestFit = true;
        text.MinSize = 18;
        text.MaxSize = 36;
        // One text with two owners: the bet manager rewrites it on each USER_DATA_UPDATED event,
        // and the manager holds the same object.
        manager.playerBalanceText = bet.playerBalanceText = text;

        Ui.Button(b, "Lobby", "LOBBY", ButtonStyle.Secondary, Right, new Vector2(-170, 0), new Vector2(150, 84), manager.GoToLobby, 28);
        Ui.Button(b, "Logout", "LOGOUT", ButtonStyle.Danger, Right, new Vector2(-10, 0), new Vector2(150, 84), manager.Logout, 28);
        // The history screen is built right here, while the bar is being made, and hangs under the
        // table root rather than the bar. The button keeps just its RequestHistory method as the
        // click.
        Ui.Button(b, "History", "HISTORY", ButtonStyle.Secondary, Left, new Vector2(380, 0), new Vector2(150, 84), Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.Pellax).RequestHistory, 28);

        // the round banners live in the bar's middle, clear of the board and the wheel
        var banners = GameChrome.Layer(b, "Banners", Ui.Center, new Vector2(-130, 0), BannerLayer);
        // Makes one hidden banner and returns its object for the manager to switch on. The banners
        // share one centre, so two shown together would cover each other. At 560 wide they end at
        // x = -130 + 280 = 150, just short of the player box that begins at 160.
        GameObject Banner(string name, string caption, Color tint)
        {
            var img = Ui.Panel(banners.Transform, name, Ui.Center, Vector2.Zero, new Vector2(560, 104), Art.Banner, tint);
            // Keeps a banner from catching clicks meant for what lies beneath it.
            img.RaycastTarget = false;
            var label = Ui.Caption(img.Transform, caption, 40, Color.White);
            label.RectTransform!.Stretch(70, 10, 70, 18);
            img.GameObject.SetActive(false);
            return img.GameObject;
        }

        manager.PlaceYourBetMessage = Banner("PlaceYourBetMessage", "PLACE YOUR BETS", new Color(0.55f, 1f, 0.6f));
        manager.BetPlaceLastCall = Banner("BetPlaceLastCall", "LAST CHANCE", new Color(1f, 0.85f, 0.4f));
        manager.BetNoMoreBets = Banner("BetNoMoreBets", "NO MORE BETS", new Color(1f, 0.55f, 0.5f));
        manager.BetPlaceSuccess = Banner("BetPlaceSuccess", "BET PLACED", new Color(0.5f, 0.9f, 1f));
        manager.BetPleaseWait = Banner("BetPleaseWait", "PLEASE WAIT", new Color(0.65f, 0.7f, 1f));
    }

    // ---------------------------------------------------------------- wheel

    private static void Wheel(Transform t, GameObject game, Rondex_Manager manager)
    {
        // The wheel's radius, 310, from which the label ring and the pointer's height are worked
        // out.
        var r = Diameter / 2;
        var area = Ui.Node(t, "WheelArea", Ui.Center, WheelCentre + new Vector2(0, -40), new Vector2(Diameter + 80, Diameter + 80));
        area.AddComponent<Canvas>().SortingOrder = WheelLayer;
        var glow = Ui.Picture(area.Transform, "Glow", Art.Glow, Ui.Center, Vector2.Zero, new Vector2(Diameter + 180, Diameter + 180));
        glow.Color = new Color(0.75f, 0.55f, 1f, 0.55f);
        var face = Ui.Picture(area.Transform, "Wheel", Art.TenWheel, Ui.Center, Vector2.Zero, new Vector2(Diameter, Diameter));
        for (var n = 0; n < 10; n++)
        {
            // Position and rotation both come from this segment, not from n. Number 1 goes to
            // segment 9 and number 9 to segment 1, while 0 and 5 keep their own.
            var k = SegmentOf(n);
            var at = WheelGeometry.PocketPoint(k, 10, r * WheelGeometry.TenWheelLabelRadius);
            // a turning 6 and 9 look alike without the dot
            var label = Ui.Label(face.Transform, "Number" + Int(n), n is 6 or 9 ? Int(n) + "." : Int(n), 64, Ui.Center, at, new Vector2(90, 80), color: Color.White, bold: true);
            // Turns the label to its pocket's angle. As a child of the face it then turns with the
            // wheel and needs no update of its own.
            label.Transform.LocalRotation = WheelGeometry.PocketAngle(k, 10);
        }

        // The spin component sits on the game object and is handed the face's transform, so it
        // turns the face with its labels while the glow, a sibling of the face, stays put.
        var wheel = game.AddComponent<Rondex_SpinWheel>();
        wheel.wheel = face.Transform;
        manager.Rondex_Wheel = wheel;

        // hub and pointer stay still above the turning face
        var hub = GameChrome.Layer(area.Transform, "Hub", Ui.Center, Vector2.Zero, HubLayer);
        // Centred at y = 316 and 96 high, the pointer reaches from 268 to 364 and so overlaps the
        // wheel's rim at 310.
        Ui.Picture(hub.Transform, "Pointer", Art.Pointer, Ui.Center, new Vector2(0, r + 6), new Vector2(76, 96));
        var disc = Ui.Picture(hub.Transform, "Disc", Art.Circle, Ui.Center, Vector2.Zero, new Vector2(210, 210));
        disc.Color = new Color(0.08f, 0.06f, 0.16f, 0.96f);
        var ring = Ui.Picture(hub.Transform, "Ring", Art.Ring, Ui.Center, Vector2.Zero, new Vector2(220, 220));
        ring.Color = Ui.Gold;
        Ui.Label(hub.Transform, "Caption", "TIME", 20, Ui.Center, new Vector2(0, 56), new Vector2(160, 26), color: Ui.Muted, bold: true);
        // The manager owns this text from here on; "0" is what stands there until it is given a
        // time.
        manager.runningTimerText = Ui.Label(hub.Transform, "Timer", "0", 86, Ui.Center, new Vector2(0, -12), new Vector2(190, 100), color: Color.White, bold: true);

        // multiplier lamps under the wheel
        var lamps = Ui.Panel(t, "Multipliers", Ui.Center, WheelCentre + new Vector2(0, -440), new Vector2(700, 96), Art.RoundedRect, Frame);
        for (var i = 0; i < Multipliers.Length; i++)
        {
            // Centres the row for any count of lamps: with five the middle index is 2, which gives
            // x = -260, -130, 0, 130 and 260.
            var x = (i - ((Multipliers.Length - 1) / 2f)) * 130;
            var off = Ui.Picture(lamps.Transform, "Lamp" + Int(i), Art.Circle, Ui.Center, new Vector2(x, 0), new Vector2(82, 82));
            off.Color = new Color(0.25f, 0.22f, 0.35f, 1f);
            // The lit disc lies over the dim one and under the caption, which is created after it,
            // so the text stays readable when the lamp is on.
            var on = Ui.Picture(off.Transform, "On", Art.Circle, Ui.Center, Vector2.Zero, new Vector2(82, 82));
            on.Color = Ui.Gold;
            Ui.Label(off.Transform, "Text", Multipliers[i], 30, Ui.Center, Vector2.Zero, new Vector2(80, 50), color: Color.White, bold: true);
            on.GameObject.SetActive(false);
            // Added in the order of Multipliers, so index 2 in winType is the "2X" lamp. Both must
            // keep the same order, because the win's "double_x" is used as the index.
            manager.winType.Add(on.GameObject);
        }
    }

    // ---------------------------------------------------------------- board

    private static void Board(Transform t, Rondex_Manager manager, Rondex_BetManager bet)
    {
        var area = Ui.Node(t, "BoardArea", Ui.Center, new Vector2(BoardX, -60), new Vector2(920, 900));
        area.AddComponent<Canvas>().SortingOrder = BoardLayer;
        var a = area.Transform;

        // results strip: number over multiplier, newest first
        var strip = Ui.Panel(a, "History", Ui.Center, new Vector2(0, 385), new Vector2(900, 130), Art.RoundedRect, Frame);
        Ui.Label(strip.Transform, "Caption", "LAST RESULTS", 20, Ui.Center, new Vector2(0, 50), new Vector2(400, 26), color: Ui.Muted, bold: true);
        for (var i = 0; i < 10; i++)
        {
            // Ten discs 88 apart run from x = -396 to 396, which keeps them symmetrical in the 900
            // wide strip.
            var x = -396 + (i * 88);
            var disc = Ui.Picture(strip.Transform, "Result" + Int(i), Art.Circle, Ui.Center, new Vector2(x, 2), new Vector2(66, 66));
            // The first disc is brighter because index 0 holds the newest result.
            disc.Color = i == 0 ? new Color(0.45f, 0.3f, 0.75f) : new Color(0.2f, 0.17f, 0.32f);
            // The number and slot lists grow in the same pass, so one index addresses both halves
            // of a result.
            manager.winningNumberHistory.Add(Ui.Label(disc.Transform, "Number", string.Empty, 34, Ui.Center, Vector2.Zero, new Vector2(70, 60), color: Color.White, bold: true));
            manager.winningSlotHistory.Add(Ui.Label(strip.Transform, "Slot" + Int(i), string.Empty, 20, Ui.Center, new Vector2(x, -48), new Vector2(80, 24), color: Ui.Gold, bold: true));
        }

        // facts row: hot, cold, limits, round, last win
        var facts = Ui.Panel(a, "Facts", Ui.Center, new Vector2(0, 257), new Vector2(900, 94), Art.RoundedRect, Frame);
        (string Caption, float X, float W)[] cols = [("HOT", -330, 220), ("COLD", -110, 220), ("MIN", 40, 80), ("MAX", 130, 100), ("ROUND", 260, 160), ("LAST WIN", 385, 110)];
        // Collects the value texts in the order of cols, so that the assignments after the loop
        // can pick them by index.
        var values = new Text[cols.Length];
        for (var i = 0; i < cols.Length; i++)
        {
            Ui.Label(facts.Transform, "Caption" + Int(i), cols[i].Caption, 18, Ui.Center, new Vector2(cols[i].X, 26), new Vector2(cols[i].W, 24), color: Ui.Muted, bold: true);
            values[i] = Ui.Label(facts.Transform, "Value" + Int(i), string.Empty, i < 2 ? 28 : 26, Ui.Center, new Vector2(cols[i].X, -12), new Vector2(cols[i].W, 40), color: i == 0 ? new Color(1f, 0.6f, 0.4f) : i == 1 ? new Color(0.55f, 0.8f, 1f) : Ui.Ink, bold: true);
            values[i].Wrap = false;
            values[i].BestFit = true;
            values[i].MinSize = 14;
            // Best fit may shrink a value to 14 but not enlarge it beyond its starting size, 28
            // for HOT and COLD and 26 for the others.
            values[i].MaxSize = values[i].FontSize;
        }

        // These indexes follow the order of cols; moving a column there without changing them
        // would put a value under the wrong caption.
        manager.hotNoText = values[0];
        manager.coldNoText = values[1];
        manager.minBetText = values[2];
        manager.maxBetText = values[3];
        manager.handIDText = values[4];
        manager.WinAmountText = values[5];
        values[5].Color = Ui.Good;
        values[5].Content = "0.00";

        // ten numbers in two rows, then ODD and EVEN
        var felt = Ui.Panel(a, "Felt", Ui.Center, new Vector2(0, -10), new Vector2(900, 420), Art.PanelLight, new Color(0.45f, 0.4f, 0.7f));
        felt.RaycastTarget = false;
        for (var n = 0; n < 10; n++)
        {
            // The remainder gives the column and the whole quotient the row: number 7 is column 2,
            // row 1, so it lies at x = -348 + 348 = 0 and y = 110 - 150 = -40.
            var pos = new Vector2(-348 + ((n % 5) * 174), 110 - ((n / 5) * 150));
            // The digits are added in the order 0 to 9, and InitBets keeps that order in
            // NumberBtn. The stakes sent to the server are listed the same way, so entry 7 is the
            // stake on number 7.
            bet.BetBtns.Add(BetButton(a, Int(n), Int(n), pos, new Vector2(160, 136), NumberColour(n), 58));
        }

        // InitBets recognises the two group buttons by exactly these strings; another spelling
        // would leave OddBtn or EvenBtn null.
        bet.BetBtns.Add(BetButton(a, "ODD", "ODD", new Vector2(-220, -170), new Vector2(420, 96), new Color(0.75f, 0.2f, 0.3f), 40));
        bet.BetBtns.Add(BetButton(a, "EVEN", "EVEN", new Vector2(220, -170), new Vector2(420, 96), new Color(0.2f, 0.35f, 0.8f), 40));

        // chips
        var chips = Ui.Panel(a, "Chips", Ui.Center, new Vector2(-120, -300), new Vector2(660, 130), Art.RoundedRect, Frame);
        for (var i = 0; i < ChipValues.Length; i++)
        {
            var v = ChipValues[i];
            var chipGo = Ui.Node(chips.Transform, "Chip" + Int(v), Ui.Center, new Vector2(-275 + (i * 110), 0), new Vector2(100, 100));
            // Created before the face so that the highlight shows as a rim behind it, 124 wide
            // against the chip's 96.
            var selected = Ui.Picture(chipGo.Transform, "Selected", Art.ChipHighlight, Ui.Center, Vector2.Zero, new Vector2(124, 124));
            // An empty node without a picture. The face is a sibling of both state objects, so
            // switching either of them off does not hide the chip.
            var normal = Ui.Node(chipGo.Transform, "Normal", Ui.Center, Vector2.Zero, new Vector2(100, 100));
            var faceImg = Ui.Picture(chipGo.Transform, "Face", Art.Chip(v), Ui.Center, Vector2.Zero, new Vector2(96, 96), raycast: true);
            Ui.Label(faceImg.Transform, "Value", GameChrome.ChipCaption(v), 30, Ui.Center, Vector2.Zero, new Vector2(70, 44), color: Art.ChipLabelColour(v), bold: true);
            var chip = chipGo.AddComponent<Rondex_Chip>();
            chip.chipValue = v;
            chip.normal = normal;
            chip.selected = selected.GameObject;
            chipGo.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
            // The list order decides which chip InitChips selects first, here the 5.
            bet.Chips.Add(chip);
        }

        var totalBox = Ui.Panel(a, "TotalBet", Ui.Center, new Vector2(330, -300), new Vector2(240, 130), Art.RoundedRect, Frame);
        Ui.Label(totalBox.Transform, "Caption", "TOTAL BET", 20, Ui.Center, new Vector2(0, 34), new Vector2(220, 26), color: Ui.Muted, bold: true);
        bet.TotalBetAmountText = Ui.Label(totalBox.Transform, "Amount", "0", 44, Ui.Center, new Vector2(0, -10), new Vector2(220, 60), color: Ui.Gold, bold: true);

        // table buttons
        (string Name, string Caption, ButtonStyle Style, Action Click)[] actions =
        [
            ("Delete", "REMOVE", ButtonStyle.Secondary, bet.SelectAndDeleteBet),
            ("Clear", "CLEAR", ButtonStyle.Danger, bet.ClearAllBets),
            ("Double", "DOUBLE", ButtonStyle.Primary, bet.DoubleAllBets),
            ("Repeat", "REPEAT", ButtonStyle.Gold, bet.RepeatLastRoundBet),
        ];
        for (var i = 0; i < actions.Length; i++)
        {
            // Four buttons 224 apart, each 210 wide, leave gaps of 14 and sit at x = -336, -112,
            // 112 and 336.
            var button = Ui.Button(a, actions[i].Name, actions[i].Caption, actions[i].Style, Ui.Center, new Vector2(-336 + (i * 224), -412), new Vector2(210, 80), actions[i].Click, 30);
            // Clear and Double are kept because RefreshTableButtons disables them on an empty
            // table. They are found by Name, not by caption, so renaming one in the array also
            // needs a change here.
            if (actions[i].Name == "Clear")
            {
                bet.ClearAllBetsBtn = button;
            }
            else if (actions[i].Name == "Double")
            {
                bet.DoubleAllBetsBtn = button;
            }
        }

        // the patch blocks the whole board while betting is closed; on until the first round record
        manager.ClickDisablePatch = GameChrome.Cover(t, "ClickDisablePatch", Ui.Center, new Vector2(BoardX, -186), new Vector2(920, 656), PatchLayer, 0.45f, hidden: false);
    }

    /// <summary>
    /// Creates one stake button and returns its Rondex_Bet. The click is not connected here;
    /// InitBets does that later through Init.
    /// </summary>
    private static Rondex_Bet BetButton(Transform parent, string betNumber, string caption, Vector2 pos, Vector2 size, Color colour, float font)
    {
        var img = Ui.Panel(parent, "Bet" + betNumber, Ui.Center, pos, size, Art.RoundedRect, colour);
        var shine = Ui.Panel(img.Transform, "Shine", Ui.Center, new Vector2(0, size.Y * 0.22f), new Vector2(size.X - 14, size.Y * 0.4f), Art.RoundedRect, new Color(1f, 1f, 1f, 0.14f));
        shine.RaycastTarget = false;
        // True for the number buttons, 160 wide, and false for ODD and EVEN at 420. The narrow
        // ones stack the stake under the caption; the wide ones put the caption on the left and
        // the stake on the right.
        var big = size.X < 300;
        Ui.Label(img.Transform, "Caption", caption, font, Ui.Center, new Vector2(big ? 0 : -70, big ? 14 : 0), new Vector2(big ? size.X : 220, 70), color: Color.White, bold: true);
        var stake = Ui.Label(img.Transform, "Stake", "0", 26, Ui.Center, big ? new Vector2(0, -42) : new Vector2(120, 0), new Vector2(big ? 116 : 150, 34), color: Ui.Gold, bold: true);
        stake.Wrap = false;
        stake.BestFit = true;
        stake.MinSize = 14;
        stake.MaxSize = 26;
        var badge = Ui.Panel(img.Transform, "StakeBack", Ui.Center, stake.RectTransform!.AnchoredPosition, new Vector2(big ? 128 : 160, 36), Art.RoundedRect, new Color(0f, 0f, 0f, 0.45f));
        badge.RaycastTarget = false;
        // The badge is created last and would cover the stake. Index 1 puts it after the shine,
        // which is child 0, and before the caption and stake, so both texts are drawn on top of
        // it.
        badge.Transform.SetSiblingIndex(1);
        var bet = img.GameObject.AddComponent<Rondex_Bet>();
        // The key by which InitBets sorts the button: "0" to "9" are parsed as numbers, "ODD" and
        // "EVEN" are compared as text.
        bet.betNumber = betNumber;
        bet.betValueText = stake;
        return bet;
    }

    // ---------------------------------------------------------------- notices and panels

    private static void Notices(Transform t, Rondex_Manager manager)
    {
        // the limit and balance warning, over the board
        var warnLayer = GameChrome.Layer(t, "WarningLayer", Ui.Center, new Vector2(BoardX, -10), NoticeLayer);
        // Starts hidden. Rondex_BetManager fills the text and shows the popup when a bet is
        // refused, and hides it again when a later check passes.
        var warn = GameChrome.OpaquePanel(warnLayer.Transform, "minMaxBetWarningPopup", Ui.Center, Vector2.Zero, new Vector2(640, 120));
        manager.betWarningMessage = Ui.Label(warn.Transform, "Text", string.Empty, 38, Ui.Center, Vector2.Zero, new Vector2(600, 90), color: Ui.Warning, bold: true);
        warn.GameObject.AddComponent<Rondex_AutoHide>().disableTime = 2f;
        warn.GameObject.SetActive(false);
        manager.minMaxBetWarningPopup = warn.GameObject;

        // the win, over the wheel
        var winLayer = GameChrome.Layer(t, "WinLayer", Ui.Center, WheelCentre + new Vector2(0, -40), PanelLayer);
        // At 560 by 300 the panel stays within the 620 wide wheel, and it starts hidden.
        var win = GameChrome.OpaquePanel(winLayer.Transform, "winPanel", Ui.Center, Vector2.Zero, new Vector2(560, 300));
        Ui.Label(win.Transform, "Title", "YOU WIN", 54, Ui.Center, new Vector2(0, 90), new Vector2(500, 70), color: Ui.Gold, bold: true);
        manager.WinAmountTextWinPanel = Ui.Label(win.Transform, "Amount", "0.00", 72, Ui.Center, new Vector2(0, 10), new Vector2(520, 90), color: Ui.Good, bold: true);
        Ui.Label(win.Transform, "BetCaption", "BET", 22, Ui.Center, new Vector2(-70, -80), new Vector2(120, 30), TextAnchor.MiddleRight, Ui.Muted, true);
        manager.BetAmountTextWinPanel = Ui.Label(win.Transform, "Bet", "0", 32, Ui.Center, new Vector2(90, -80), new Vector2(160, 40), TextAnchor.MiddleLeft, Ui.Ink, true);
        win.GameObject.AddComponent<Rondex_AutoHide>().disableTime = 4f;
        win.GameObject.SetActive(false);
        manager.winPanel = win.GameObject;

        // A sibling of the win panel and not its child, so hiding that panel leaves this one as it
        // is. Its lower edge is at 230 - 65 = 165, just above the win panel's top at 150.
        var bonus = Ui.Panel(winLayer.Transform, "BonusPannel", Ui.Center, new Vector2(0, 230), new Vector2(420, 130), Art.PanelLight, new Color(0.7f, 1f, 0.75f));
        Ui.Label(bonus.Transform, "Title", "BONUS", 30, Ui.Center, new Vector2(0, 30), new Vector2(380, 40), color: new Color(0.1f, 0.25f, 0.1f), bold: true);
        manager.BonusAmount = Ui.Label(bonus.Transform, "Amount", string.Empty, 46, Ui.Center, new Vector2(0, -20), new Vector2(380, 56), color: new Color(0.05f, 0.35f, 0.1f), bold: true);
        bonus.GameObject.SetActive(false);
        manager.BonusPannel = bonus.GameObject;
    }

    /// <summary>
    /// Gives each clip an object and a source of its own, so starting one sound does not replace
    /// the clip of another. Nothing is played here.
    /// </summary>
    private static AudioSource Sound(Transform parent, string name, AudioClip clip)
    {
        var go = GameObject.CreateUI(name, parent);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Culture-independent digits for object names and bet numbers; InitBets parses the bet numbers
    /// back with the same culture.
    /// </summary>
    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
