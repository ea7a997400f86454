/*
 * Creates the slot machine's whole node tree in code and wires it to the two components that run
 * it, SlotManager and SlotMachineController. Build adds both to the game object, then calls one
 * builder per screen section; each builder creates its nodes and stores the ones needed later in
 * fields of the manager or the controller. Cells are numbered reel * 3 + row throughout, so the
 * icon arrays, the cell animators and the paylines agree on the same index. The order of the
 * builders matters where one looks up what another made. Panels are built complete and then
 * hidden, and two small components at the end animate them while they show.
 */
using Art = Velmora.Engine.Art.Art;

namespace Velmora.Client.Games.Slots;

/// <summary>
/// Builds the "SlotGame" scene on the 1920x1080 reference canvas: the top bar, five clipped reels in their
/// frames, the twenty lines drawn over them, the bet bar, and the win, free-spin, bonus and rules panels.
/// Whatever covers the reels sits on a canvas of a higher order.
/// </summary>
public static class SlotGameScene
{
    public const string RootName = "SlotGameRoot";

    // layers
    private const int ReelLayer = 2;
    /// <summary>
    /// The sorting orders rise from here to RulesLayer and are compared across the whole scene:
    /// lines over the reels, the spin blocker just over the bars, then win popups, notices, the
    /// bonus pick and the rules on top. A new canvas has to fit between the right neighbours.
    /// </summary>
    private const int LineLayer = 4;
    private const int BarLayer = 5;
    private const int BlockLayer = 6;
    private const int WinLayer = 8;
    private const int NoticeLayer = 10;
    private const int BonusLayer = 12;
    private const int RulesLayer = 14;

    // reel geometry (reel-area units, centre of the area at the origin)
    internal const float ReelPitch = 250;
    /// <summary>
    /// 14 less than ReelPitch, which leaves a gap of 14 units between neighbouring frames.
    /// </summary>
    internal const float ReelWidth = 236;
    internal const float CellHeight = 180;
    /// <summary>
    /// Three cells plus 8 units of frame at the top and bottom: 3 * 180 + 16 = 556. The clipped
    /// inside takes the 16 off again and is 540 high, exactly three cells.
    /// </summary>
    private const float WindowHeight = (3 * CellHeight) + 16;
    /// <summary>
    /// Height of the reel area's centre above the canvas centre. The payline layer, the popups and
    /// the notices use the same value, so their local origin coincides with the middle cell of the
    /// middle reel.
    /// </summary>
    private const float ReelsY = 92;
    /// <summary>
    /// Applied to the 128-unit symbol pictures, giving 153.6 units, which still fits the 170-unit
    /// cell background. The column receives the same factor.
    /// </summary>
    private const float IconScale = 1.2f;

    private static readonly Color Night = new(0.2f, 0.12f, 0.32f);
    private static readonly Color CellFill = new(0.07f, 0.05f, 0.14f, 0.92f);
    private static readonly Color BarFill = new(0.1f, 0.07f, 0.18f, 0.96f);
    private static readonly Color Dark = new(0.24f, 0.14f, 0.02f);

    /// <summary>One colour per line, bright enough over the cells.</summary>
    private static readonly Color[] LineColours =
    [
        new(1f, 0.84f, 0.2f), new(0.35f, 0.85f, 1f), new(1f, 0.4f, 0.4f), new(0.5f, 1f, 0.45f), new(1f, 0.55f, 0.95f),
        new(1f, 0.62f, 0.2f), new(0.6f, 0.6f, 1f), new(0.3f, 1f, 0.8f), new(1f, 1f, 0.55f), new(0.95f, 0.35f, 0.65f),
        new(0.45f, 0.7f, 1f), new(0.8f, 1f, 0.3f), new(1f, 0.75f, 0.6f), new(0.65f, 0.95f, 1f), new(1f, 0.3f, 0.2f),
        new(0.75f, 0.5f, 1f), new(0.4f, 1f, 0.55f), new(1f, 0.9f, 0.8f), new(0.3f, 0.6f, 0.95f), new(1f, 0.6f, 0.75f),
    ];

    /// <summary>
    /// Expects a scene that does not hold this machine yet, as each call adds a full set of nodes
    /// and components. A null scene throws before anything is created.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Background, Night);
        var manager = game.AddComponent<SlotManager>();
        var machine = game.AddComponent<SlotMachineController>();
        manager.machine = machine;
        // Two orders must hold below: TopBar comes before RulesPanel, which finds the Rules button
        // by its path, and Reels comes before Sounds, which walks the finished SlotColumns to give
        // each one its stop sound.
        TopBar(t, manager);
        Reels(t, manager, machine);
        Sounds(game.Transform, manager, machine);
        WinStrip(t, manager);
        BottomBar(t, manager);
        WinPanels(t, manager);
        Notices(t, manager);
        BonusPanel(t, manager);
        RulesPanel(t, manager);
    }

    /// <summary>Centre of grid cell (reel, row) in reel-area units; row 0 is the top.</summary>
    internal static Vector2 CellCentre(int reel, int row) => new((reel - 2) * ReelPitch, (1 - row) * CellHeight);

    // ---------------------------------------------------------------- top bar

    private static void TopBar(Transform parent, SlotManager m)
    {
        var bar = Ui.Panel(parent, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1900, 100), Art.Panel, BarFill);
        bar.GameObject.AddComponent<Canvas>().SortingOrder = BarLayer;
        var b = bar.Transform;
        // The Image of each clickable control is collected in m.buttons. The lookup relies on
        // Ui.Button putting an Image on the object it returns; the null-forgiving mark would
        // otherwise let a null into the list.
        m.buttons.Add(Ui.Button(b, "Lobby", "LOBBY", ButtonStyle.Secondary, Ui.Center, new Vector2(-850, 0), new Vector2(170, 72), m.Lobby, 30).GetComponent<Image>()!);

        Ui.Label(b, "PlayerCaption", "PLAYER", 20, Ui.Center, new Vector2(-600, 20), new Vector2(280, 26), color: Ui.Muted);
        m.UserNameText = Ui.Label(b, "UserName", "", 30, Ui.Center, new Vector2(-600, -14), new Vector2(280, 38), bold: true);

        var title = Ui.Node(b, "Title", Ui.Center, new Vector2(-170, 0), new Vector2(420, 90));
        var titleImg = title.AddComponent<Image>();
        // The title looks like plain text but is a button. Its image is fully clear and, unlike
        // the decorative images in this class, keeps its raycast setting untouched.
        titleImg.Color = Color.Clear;
        title.AddComponent<Button>().OnClick.AddListener(m.socketContinueFun);
        Ui.Label(title.Transform, "Label", "LUCKY REELS", 54, Ui.Center, Vector2.Zero, new Vector2(420, 80), color: Ui.Gold, bold: true);

        Ui.Label(b, "RoundCaption", "ROUND", 20, Ui.Center, new Vector2(230, 20), new Vector2(260, 26), color: Ui.Muted);
        m.HandId = Ui.Label(b, "HandId", "", 28, Ui.Center, new Vector2(230, -14), new Vector2(260, 38));

        Ui.Label(b, "BalanceCaption", "BALANCE", 20, Ui.Center, new Vector2(520, 20), new Vector2(300, 26), color: Ui.Muted);
        m.TotalamounText = Ui.Label(b, "Balance", "0.00", 36, Ui.Center, new Vector2(520, -14), new Vector2(300, 42), color: Ui.Gold, bold: true);

        // No action is passed here because the panel it opens does not exist yet; RulesPanel adds
        // the listener once it has built the overlay.
        m.buttons.Add(Ui.Button(b, "Rules", "RULES", ButtonStyle.Secondary, Ui.Center, new Vector2(740, 0), new Vector2(130, 72), null, 28).GetComponent<Image>()!);
        m.buttons.Add(Ui.Button(b, "Logout", "LOGOUT", ButtonStyle.Danger, Ui.Center, new Vector2(870, 0), new Vector2(130, 72), m.Logout, 28).GetComponent<Image>()!);
    }

    // ---------------------------------------------------------------- reels

    private static void Reels(Transform parent, SlotManager m, SlotMachineController machine)
    {
        var area = Ui.Node(parent, "Reels", Ui.Center, new Vector2(0, ReelsY), new Vector2(1330, WindowHeight + 44));
        area.AddComponent<Canvas>().SortingOrder = ReelLayer;
        var a = area.Transform;
        // Cabinet and Glass are created before the reels, so they draw behind them. The glass is
        // 36 units smaller each way, which shows 18 units of gold cabinet on every side.
        Ui.Panel(a, "Cabinet", Ui.Center, Vector2.Zero, new Vector2(1400, WindowHeight + 64), Art.PanelLight, new Color(0.85f, 0.62f, 0.25f)).RaycastTarget = false;
        Ui.Panel(a, "Glass", Ui.Center, Vector2.Zero, new Vector2(1364, WindowHeight + 28), Art.RoundedRect, new Color(0.04f, 0.02f, 0.08f)).RaycastTarget = false;
        var layout = area.AddComponent<HorizontalLayoutGroup>();
        // The reels get explicit positions below, so the layout group stays disabled and is only
        // handed to the controller as a reference.
        layout.Enabled = false;
        machine.slotLayout = layout;
        machine.slots = SlotSymbols.Table();
        // Matches the level of the single BlurEffectItems entry created next; change the two
        // together.
        machine.blurLevel = 1;
        var blur = new BlurEffectItems { level = 1 };
        machine.blurSprites.Add(blur);
        // The strip and its window are both 540 high, so an offset of 596 either way puts the
        // strip wholly outside the mask with 56 units to spare: out through the bottom, in from
        // the top.
        machine.targetYPosOut = -(WindowHeight + 40);
        machine.startYPosIn = WindowHeight + 40;

        // Twelve sets named S1 to S12, made once; all five columns receive this same array.
        var sets = Enumerable.Range(1, 12).Select(n => new SlotAnimationSet("S" + SlotText.Int(n))).ToArray();
        // Handed to each column while still partly empty: the cell loop writes each animator at
        // its grid index as it goes, and the array is complete only after the fifth reel.
        var cellAnimators = new SlotCellAnimator?[SlotResultData.GridSize];
        for (var r = 0; r < 5; r++)
        {
            // Puts reel 2 at the centre: the five reels stand at -500, -250, 0, 250 and 500.
            // CellCentre uses the same formula, which keeps the paylines on the cells.
            var x = (r - 2) * ReelPitch;
            var window = Ui.Node(a, "Reel" + SlotText.Int(r + 1), Ui.Center, new Vector2(x, 0), new Vector2(ReelWidth, WindowHeight));
            var frame = window.AddComponent<Image>();
            frame.Sprite = Art.ReelFrame;
            frame.Type = ImageType.Sliced;
            frame.RaycastTarget = false;

            // the clipped inside of the frame: strip and blur both live here
            var inner = Ui.Node(window.Transform, "Window", Ui.Center, Vector2.Zero, new Vector2(ReelWidth - 20, WindowHeight - 16));
            // The mask sits on this inner node and not on the frame, so the moving strip is cut
            // off while the frame's border stays whole.
            inner.AddComponent<RectMask>();
            var column = window.AddComponent<SlotColumn>();
            column.reel = SlotText.Int(r + 1);
            column.iconScale = IconScale;
            column.SymbolControllers = sets;
            column.CellAnimators = cellAnimators;
            var strip = Ui.Node(inner.Transform, "Strip", Ui.Center, Vector2.Zero, new Vector2(ReelWidth - 20, WindowHeight - 16));
            column.strip = strip.RectTransform;
            for (var k = 0; k < 3; k++)
            {
                // slots[0] is the bottom row
                var row = 2 - k;
                // Row 0 lands at y 180, row 1 at 0 and row 2 at -180, the same heights CellCentre
                // returns for the paylines.
                var cell = Ui.Node(strip.Transform, "Cell" + SlotText.Int(row), Ui.Center, new Vector2(0, (1 - row) * CellHeight), new Vector2(ReelWidth - 30, CellHeight - 10));
                var bg = cell.AddComponent<Image>();
                bg.Sprite = Art.RoundedRect;
                bg.Type = ImageType.Sliced;
                bg.Color = CellFill;
                bg.RaycastTarget = false;
                var icon = Ui.Picture(cell.Transform, "Icon", Art.SlotSymbol(0), Ui.Center, Vector2.Zero, new Vector2(128 * IconScale, 128 * IconScale));
                // index counts from the bottom like k, whereas the node name and the grid number
                // use row, which counts from the top. For k = 0 the cell is named Cell2.
                column.slots.Add(new SlotData { background = bg, icon = icon, index = k });

                // Reel first, then row from the top: the middle cell of the third reel is 2 * 3 +
                // 1 = 7. Paylines undoes this with c / 3 and c % 3.
                var grid = (r * 3) + row;
                // A second picture of the symbol on a glow, created after the plain icon so that
                // it draws over it. The symbol is a child of the glow, so one SetActive shows or
                // hides both.
                var animated = Ui.Picture(cell.Transform, "Animated", Art.Glow, Ui.Center, Vector2.Zero, new Vector2(ReelWidth - 20, CellHeight));
                animated.Color = new Color(1f, 0.85f, 0.35f, 0.85f);
                // Lets the glow stretch to the full 216 by 180 cell instead of keeping its own
                // proportions.
                animated.PreserveAspect = false;
                var symbol = Ui.Picture(animated.Transform, "Symbol", Art.SlotSymbol(0), Ui.Center, Vector2.Zero, new Vector2(128 * IconScale, 128 * IconScale));
                animated.GameObject.SetActive(false);
                m.NormalIcons[grid] = icon;
                m.AnimationIcons[grid] = animated;
                m.AnimationSymbols[grid] = symbol;
                var animator = cell.AddComponent<SlotCellAnimator>();
                cellAnimators[grid] = animator;
                m.IconsControllers[grid] = animator;
            }

            // Built after the strip inside the same mask, so the blur draws over the symbols and
            // is clipped with them.
            var blurGo = Ui.Node(inner.Transform, "Blur", Ui.Center, Vector2.Zero, new Vector2(ReelWidth - 20, WindowHeight - 16));
            var uv = blurGo.AddComponent<UvAnimation>();
            uv.image = blurGo.AddComponent<Image>();
            uv.image.Color = new Color(0.25f, 0.15f, 0.45f, 0.55f);
            uv.image.RaycastTarget = false;
            // Six rows at 150 units make 900, the distance after which the pattern repeats.
            // Changing the number or the spacing of the rows below means changing this too, or the
            // wrap would show a gap or a jump.
            uv.wrapHeight = 6 * 150;
            for (var k = 0; k < 6; k++)
            {
                // Rows run from -375 to 375 in steps of 150, centred on the window. Adding r to
                // the symbol number gives neighbouring reels different sequences: reel 0 starts 0,
                // 3, 6 and reel 1 starts 1, 4, 7.
                var face = Ui.Picture(blurGo.Transform, "Row" + SlotText.Int(k), Art.SlotSymbol((k * 3) + r), Ui.Center, new Vector2(0, -375 + (k * 150)), new Vector2(140, 200));
                face.PreserveAspect = false;
                face.Color = new Color(1f, 1f, 1f, 0.45f);
                uv.rows.Add(face.RectTransform!);
            }

            // One entry per reel, added in reel order like SlotColumns and UVSpritesColumn below,
            // so the same position in all three lists means the same reel.
            blur.resource.Add(Art.Glow);
            machine.SlotColumns.Add(column);
            machine.UVSpritesColumn.Add(uv);
        }

        Paylines(parent, m);

        // the input blocker of a spin: over the bet controls and the spin button
        var block = GameChrome.Cover(parent, "OverallBlock", Ui.Bottom, new Vector2(160, 11), new Vector2(1600, 170), BlockLayer, 0.45f);
        // One object in two fields, so the controller and the manager switch the same blocker. It
        // spans x -640 to 960: the bet and line steppers, Clear, Repeat and Spin are covered,
        // while the auto spin stepper, which ends at -655, stays free and can be changed during a
        // spin.
        machine.OverallBlock = block;
        m.OverAllBlock = block;
    }

    /// <summary>
    /// Builds one marker node per line, holding the path through the cells and a numbered badge at
    /// both ends, so a whole line is shown or hidden with a single SetActive.
    /// </summary>
    private static void Paylines(Transform parent, SlotManager m)
    {
        var layer = GameChrome.Layer(parent, "Paylines", Ui.Center, new Vector2(0, ReelsY), LineLayer);
        // The outer reels end at 618 and the cabinet at 700, so a badge 34 wide centred at 676
        // stays clear of the frames and on the cabinet.
        const float BadgeX = 676;
        for (var i = 0; i < SlotLines.Count; i++)
        {
            var name = SlotLines.Name(i);
            var marker = Ui.Node(layer.Transform, name, Ui.Center, Vector2.Zero, new Vector2(10, 10));
            var cells = SlotLines.PaylineNumber(name);
            // LineColours needs at least SlotLines.Count entries; a line added without a colour
            // throws an index error here and the scene is not finished.
            var colour = LineColours[i];
            var badgeY = ((1.5f * CellHeight) - 18) * (1 - (i * 2f / 19f));
            // The path starts 14 units inside the left badge's centre, at x -662, runs through the
            // cell centres from left to right and ends the same way on the right.
            var points = new List<Vector2> { new(-BadgeX + 14, badgeY) };
            points.AddRange(cells.Select(c => CellCentre(c / 3, c % 3)));
            points.Add(new Vector2(BadgeX - 14, badgeY));
            // All the dark outlines are drawn before any coloured piece. In a single loop the next
            // outline would cover the end of the colour just drawn and leave a dark notch at every
            // bend.
            for (var p = 0; p + 1 < points.Count; p++)
            {
                Segment(marker.Transform, points[p], points[p + 1], 14, new Color(0f, 0f, 0f, 0.55f));
            }

            for (var p = 0; p + 1 < points.Count; p++)
            {
                Segment(marker.Transform, points[p], points[p + 1], 7, colour);
            }

            foreach (var side in new[] { -BadgeX, BadgeX })
            {
                var badge = Ui.Picture(marker.Transform, "Badge", Art.Circle, Ui.Center, new Vector2(side, badgeY), new Vector2(34, 34));
                badge.Color = colour;
                Ui.Label(badge.Transform, "Number", SlotText.Int(i + 1), 20, Ui.Center, Vector2.Zero, new Vector2(34, 34), color: Color.Black, bold: true);
            }

            // Only the first line shows at the start, matching SlotBets.PaylineCount, which begins
            // at 1. The list keeps line order, so the position that SlotBets.AddLine and
            // RemoveLine describe is the index of the marker here.
            marker.SetActive(i == 0);
            m.paylines.Add(marker);
        }
    }

    /// <summary>
    /// Draws a straight piece as a rotated rounded box centred on the midpoint of the two ends.
    /// From (-500, 180) to (-250, 0) the difference is (250, -180): about 308 long, turned by about
    /// -35.8 degrees.
    /// </summary>
    private static void Segment(Transform parent, Vector2 from, Vector2 to, float thickness, Color colour)
    {
        var d = to - from;
        // The extra thickness lets the box reach half a thickness past each end, so two pieces
        // meeting at an angle overlap and leave no gap at the bend.
        var go = Ui.Node(parent, "Segment", Ui.Center, (from + to) / 2, new Vector2(d.Length() + thickness, thickness));
        go.Transform.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var img = go.AddComponent<Image>();
        img.Sprite = Art.RoundedRect;
        img.Type = ImageType.Sliced;
        img.Color = colour;
        img.RaycastTarget = false;
    }

    // ---------------------------------------------------------------- win strip and bottom bar

    private static void WinStrip(Transform parent, SlotManager m)
    {
        // Sits in the space between the cabinet's lower edge at -218 and the bottom bar. The win
        // field is visible from the start with empty text, while the two side panels begin hidden
        // and are handed to the manager as objects it can show.
        var strip = Ui.Node(parent, "WinStrip", Ui.Center, new Vector2(0, -298), new Vector2(1400, 70));
        strip.AddComponent<Canvas>().SortingOrder = BarLayer;
        var s = strip.Transform;
        var won = Ui.Panel(s, "Won", Ui.Center, Vector2.Zero, new Vector2(420, 64), Art.Panel, BarFill);
        Ui.Label(won.Transform, "Caption", "WIN", 24, Ui.Center, new Vector2(-150, 0), new Vector2(90, 40), color: Ui.Muted, bold: true);
        m.WonAmountText = Ui.Label(won.Transform, "Amount", "", 36, Ui.Center, new Vector2(40, 0), new Vector2(300, 50), color: Ui.Good, bold: true);

        var free = Ui.Panel(s, "FreeSpins", Ui.Center, new Vector2(-480, 0), new Vector2(380, 64), Art.Panel, new Color(0.35f, 0.2f, 0.55f, 0.96f));
        Ui.Label(free.Transform, "Caption", "FREE SPINS LEFT", 24, Ui.Center, new Vector2(-40, 0), new Vector2(250, 40), color: Ui.Ink, bold: true);
        m.FreespinText = Ui.Label(free.Transform, "Count", "5", 36, Ui.Center, new Vector2(130, 0), new Vector2(80, 50), color: Ui.Gold, bold: true);
        free.GameObject.SetActive(false);
        m.FreeSpinDisplay = free.GameObject;

        var spot = Ui.Panel(s, "SpotBonus", Ui.Center, new Vector2(480, 0), new Vector2(380, 64), Art.Panel, new Color(0.45f, 0.3f, 0.05f, 0.96f));
        Ui.Label(spot.Transform, "Caption", "SPOT BONUS", 24, Ui.Center, new Vector2(-60, 0), new Vector2(220, 40), color: Ui.Ink, bold: true);
        m.SpotBonusText = Ui.Label(spot.Transform, "Amount", "", 34, Ui.Center, new Vector2(110, 0), new Vector2(140, 50), color: Ui.Gold, bold: true);
        spot.GameObject.SetActive(false);
        m.SpotBonusPannel = spot.GameObject;
    }

    /// <summary>
    /// Lays out the stake controls. Every action goes to a SlotManager method and every changing
    /// text is stored in a manager field, so nothing in this class computes a bet.
    /// </summary>
    private static void BottomBar(Transform parent, SlotManager m)
    {
        var bar = Ui.Panel(parent, "BottomBar", Ui.Bottom, new Vector2(0, 8), new Vector2(1900, 176), Art.Panel, BarFill);
        bar.GameObject.AddComponent<Canvas>().SortingOrder = BarLayer;
        var b = bar.Transform;
        // The three steppers are 270 wide and stand 290 apart, which leaves 20 units between them.
        // Moving them also affects which ones the spin blocker covers.
        m.AutoSpinText = Stepper(b, m, "AutoSpin", "AUTO SPINS", -790, m.AutoSpinData);
        m.BetAmountText = Stepper(b, m, "BetPerLine", "BET PER LINE", -500, m.BetData);
        m.PaylineText = Stepper(b, m, "Lines", "LINES", -210, m.LineData);

        Ui.Label(b, "TotalBetCaption", "TOTAL BET", 22, Ui.Center, new Vector2(40, 36), new Vector2(200, 30), color: Ui.Muted, bold: true);
        var total = Ui.Panel(b, "TotalBet", Ui.Center, new Vector2(40, -18), new Vector2(190, 70), Art.Field);
        m.TotalBetText = Ui.Label(total.Transform, "Value", "0", 38, Ui.Center, Vector2.Zero, new Vector2(180, 60), color: Ui.Gold, bold: true);

        m.buttons.Add(Ui.Button(b, "Clear", "CLEAR", ButtonStyle.Secondary, Ui.Center, new Vector2(265, 34), new Vector2(190, 64), m.Clear, 28).GetComponent<Image>()!);
        var repeat = Ui.Button(b, "Repeat", "REPEAT", ButtonStyle.Primary, Ui.Center, new Vector2(265, -40), new Vector2(190, 64), m.Replay, 28);
        m.buttons.Add(repeat.GetComponent<Image>()!);
        // Hidden at first because there is no earlier bet to repeat: SlotBets starts with isReplay
        // true, and Replay then changes nothing until Idle has cleared the flag after a round.
        repeat.GameObject.SetActive(false);
        m.Repeat = repeat.GameObject;

        var spin = Ui.Button(b, "Spin", "SPIN", ButtonStyle.Gold, Ui.Center, new Vector2(560, 0), new Vector2(330, 140), m.StartGame, 60);
        m.buttons.Add(spin.GetComponent<Image>()!);
        m.SpinButton = spin.GameObject;

        Ui.Label(b, "MinCaption", "MIN BET", 20, Ui.Center, new Vector2(830, 48), new Vector2(180, 26), color: Ui.Muted);
        // A dash stands in both limit fields because the table's limits are not known while the
        // scene is being built.
        m.InnerMinBetText = Ui.Label(b, "MinBet", "-", 30, Ui.Center, new Vector2(830, 16), new Vector2(180, 36), bold: true);
        Ui.Label(b, "MaxCaption", "MAX BET", 20, Ui.Center, new Vector2(830, -20), new Vector2(180, 26), color: Ui.Muted);
        m.InnerMaxBetText = Ui.Label(b, "MaxBet", "-", 30, Ui.Center, new Vector2(830, -52), new Vector2(180, 36), bold: true);
    }

    /// <summary>A caption, a value and the minus and plus buttons that call the action with "MINUS" or "PLUS".</summary>
    private static Text Stepper(Transform parent, SlotManager m, string name, string caption, float x, Action<string> action)
    {
        var group = Ui.Node(parent, name, Ui.Center, new Vector2(x, 0), new Vector2(270, 160));
        var g = group.Transform;
        Ui.Label(g, "Caption", caption, 22, Ui.Center, new Vector2(0, 36), new Vector2(260, 30), color: Ui.Muted, bold: true);
        var field = Ui.Panel(g, "Value", Ui.Center, new Vector2(0, -18), new Vector2(120, 70), Art.Field);
        var value = Ui.Label(field.Transform, "Text", "0", 36, Ui.Center, Vector2.Zero, new Vector2(110, 60), bold: true);
        // The closures pass the literal words MINUS and PLUS to the action. The handler tells the
        // direction from this text alone, so both sides must keep the same spelling.
        m.buttons.Add(Ui.Button(g, "Minus", "-", ButtonStyle.Secondary, Ui.Center, new Vector2(-100, -18), new Vector2(70, 70), () => action("MINUS"), 44).GetComponent<Image>()!);
        m.buttons.Add(Ui.Button(g, "Plus", "+", ButtonStyle.Primary, Ui.Center, new Vector2(100, -18), new Vector2(70, 70), () => action("PLUS"), 44).GetComponent<Image>()!);
        // The caller stores this label in the manager, which is how the shown number can change
        // later; the buttons themselves do not touch it.
        return value;
    }

    // ---------------------------------------------------------------- panels

    private static void WinPanels(Transform parent, SlotManager m)
    {
        var win = Popup(parent, "YouWin", new Vector2(760, 250), new Color(0.12f, 0.06f, 0.22f, 0.95f), null);
        Ui.Label(win.Transform, "Caption", "YOU WIN", 64, Ui.Center, new Vector2(0, 58), new Vector2(700, 80), color: Ui.Gold, bold: true);
        m.YouWinAmount = Ui.Label(win.Transform, "Amount", "", 80, Ui.Center, new Vector2(0, -42), new Vector2(700, 100), color: Ui.Ink, bold: true);
        m.YouWinAnimation = win;

        // The burst goes in through the callback because it must exist before the card to be drawn
        // behind it. At 820 square against a card 300 high, its rays stand out 260 units above and
        // below.
        var mega = Popup(parent, "MegaWin", new Vector2(860, 300), new Color(0.3f, 0.08f, 0.3f, 0.96f), t =>
        {
            var burst = Ui.Picture(t, "Burst", Art.Burst, Ui.Center, Vector2.Zero, new Vector2(820, 820));
            burst.Color = new Color(1f, 0.8f, 0.3f, 0.75f);
            burst.GameObject.AddComponent<SlotSpinner>();
        });
        Ui.Label(mega.Transform, "Caption", "MEGA WIN", 90, Ui.Center, new Vector2(0, 70), new Vector2(820, 110), color: Ui.Gold, bold: true);
        m.MegaWinAmount = Ui.Label(mega.Transform, "Amount", "", 86, Ui.Center, new Vector2(0, -60), new Vector2(820, 110), color: Ui.Ink, bold: true);
        m.MegaWinAnimation = mega;

        var free = Popup(parent, "FreeSpinIntro", new Vector2(900, 300), new Color(0.18f, 0.1f, 0.4f, 0.97f), null);
        Ui.Picture(free.Transform, "Scatter", Art.SlotSymbol(9), Ui.Center, new Vector2(-345, 0), new Vector2(160, 160));
        Ui.Picture(free.Transform, "Scatter2", Art.SlotSymbol(9), Ui.Center, new Vector2(345, 0), new Vector2(160, 160));
        Ui.Label(free.Transform, "Caption", "FREE SPINS!", 72, Ui.Center, new Vector2(0, 50), new Vector2(540, 100), color: Ui.Gold, bold: true);
        // The number of spins is fixed text here, as it is in the rules panel, and the counter in
        // WinStrip also starts at 5. A different award means editing all three places.
        Ui.Label(free.Transform, "Count", "5 spins on the house", 38, Ui.Center, new Vector2(0, -60), new Vector2(480, 60), color: Ui.Ink);
        m.FreeSpinAnimation = free;
    }

    /// <summary>An opaque card with a gold rim.</summary>
    private static void Card(Transform parent, Vector2 position, Vector2 size, Color fill)
    {
        // The rim is the same shape 12 units larger and drawn first, so 6 units of gold show on
        // each side of the back.
        Ui.Panel(parent, "Rim", Ui.Center, position, size + new Vector2(12, 12), Art.RoundedRect, new Color(0.85f, 0.62f, 0.25f)).RaycastTarget = false;
        Ui.Panel(parent, "Back", Ui.Center, position, size, Art.RoundedRect, fill).RaycastTarget = false;
    }

    /// <summary>A hidden panel over the reels that pops in when shown; <paramref name="under"/> draws behind its back.</summary>
    private static GameObject Popup(Transform parent, string name, Vector2 size, Color back, Action<Transform>? under)
    {
        // Creation order sets what is in front: the callback's content, then the card, then the
        // captions the caller adds to the returned object. The popup is centred on the reels and
        // has a canvas of its own to lie above the lines and bars.
        var go = Ui.Node(parent, name, Ui.Center, new Vector2(0, ReelsY), size);
        go.AddComponent<Canvas>().SortingOrder = WinLayer;
        under?.Invoke(go.Transform);
        Card(go.Transform, Vector2.Zero, size, back);
        go.AddComponent<SlotPopIn>();
        // Left inactive until the manager shows it; each activation runs SlotPopIn.OnEnable, so
        // the pop plays every time and not only once.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Creates the four short messages, all on the same spot over the reels; each is a separate
    /// object, so showing one does not hide another.
    /// </summary>
    private static void Notices(Transform parent, SlotManager m)
    {
        m.MinimumBalance = Notice(parent, "MinimumBalance", "Your balance is too low for this bet.");
        m.LimitReached = Notice(parent, "LimitReached", "The bet limit is reached.");
        m.NeedBet = Notice(parent, "NeedBet", "Place a bet per line first.");
        m.NoResultPanel = Notice(parent, "NoResult", "The spin's result did not arrive. Your balance updates when the server answers.");
        // Overrides the 2.5 seconds set in Notice, as this message has two sentences to read. The
        // late balance it promises is what SlotBets.TakeLateResult applies when the result comes
        // after the round was given up.
        m.NoResultPanel.GetComponent<TimedHide>()!.Seconds = 5f;
    }

    /// <summary>
    /// Returns a hidden message card one layer above the win popups, so a warning stays readable
    /// while a win is on screen. The TimedHide component is added here with the usual 2.5 seconds,
    /// and callers can change it.
    /// </summary>
    private static GameObject Notice(Transform parent, string name, string message)
    {
        var go = Ui.Node(parent, name, Ui.Center, new Vector2(0, ReelsY), new Vector2(900, 150));
        go.AddComponent<Canvas>().SortingOrder = NoticeLayer;
        Card(go.Transform, Vector2.Zero, new Vector2(900, 150), new Color(0.35f, 0.08f, 0.08f));
        Ui.Label(go.Transform, "Text", message, 38, Ui.Center, Vector2.Zero, new Vector2(840, 130), color: Ui.Ink, bold: true);
        go.AddComponent<TimedHide>().Seconds = 2.5f;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Builds the pick-a-box overlay. For each box, the four manager arrays BonusBackground,
    /// BonusIcons, BonusText and BonusBoxOpen are filled at the same index, the one its click
    /// passes to SlotBonus; they must hold at least BonusBoxes entries.
    /// </summary>
    private static void BonusPanel(Transform parent, SlotManager m)
    {
        var overlay = Ui.Overlay(parent, "BonusPanel", BonusLayer);
        var o = overlay.Transform;
        Card(o, new Vector2(0, 20), new Vector2(1260, 640), new Color(0.14f, 0.08f, 0.26f));
        Ui.Label(o, "Title", "BONUS PICK", 70, Ui.Center, new Vector2(0, 260), new Vector2(800, 90), color: Ui.Gold, bold: true);
        Ui.Label(o, "Hint", "Pick a box to reveal your bonus", 32, Ui.Center, new Vector2(0, 195), new Vector2(800, 44), color: Ui.Muted);
        m.BonusTimerText = Ui.Label(o, "Timer", "5", 54, Ui.Center, new Vector2(520, 255), new Vector2(110, 110), color: Color.White, bold: true);
        var circle = Ui.Picture(m.BonusTimerText.Transform, "Circle", Art.Circle, Ui.Center, Vector2.Zero, new Vector2(110, 110));
        circle.Color = new Color(0.85f, 0.3f, 0.3f);
        for (var i = 0; i < SlotManager.BonusBoxes; i++)
        {
            // The 2.5 centres a row of six: x runs from -475 to 475, with 20 units between boxes
            // 170 wide. Another number of boxes needs half of that number minus one.
            var x = (i - 2.5f) * 190;
            var box = Ui.Node(o, "Box" + SlotText.Int(i + 1), Ui.Center, new Vector2(x, 10), new Vector2(170, 200));
            var hit = box.AddComponent<Image>();
            // A clear image the size of the box goes with the Button, and the closed and open
            // faces have raycasts turned off, so the clickable area stays the same whichever face
            // is visible.
            hit.Color = Color.Clear;
            // A for loop has one variable for all its passes. Without this copy every listener
            // would read i after the loop and pass BonusBoxes, one past the last box.
            var index = i;
            box.AddComponent<Button>().OnClick.AddListener(() => m.SlotBonus(index));
            // Created before the two faces, so it lies behind them. Its gold child is 16 units
            // larger than a face, which leaves an 8-unit border around the chosen box, and it is
            // hidden together with the glow.
            var glow = Ui.Picture(box.Transform, "Chosen", Art.Glow, Ui.Center, Vector2.Zero, new Vector2(330, 360));
            glow.PreserveAspect = false;
            glow.Color = new Color(1f, 0.85f, 0.3f, 1f);
            Ui.Panel(glow.Transform, "Rim", Ui.Center, Vector2.Zero, new Vector2(176, 206), Art.RoundedRect, Ui.Gold).RaycastTarget = false;
            glow.GameObject.SetActive(false);
            m.BonusBackground[i] = glow.GameObject;

            var closed = Ui.Panel(box.Transform, "Closed", Ui.Center, Vector2.Zero, new Vector2(160, 190), Art.PanelLight, new Color(0.95f, 0.7f, 0.25f));
            closed.RaycastTarget = false;
            Ui.Panel(closed.Transform, "Ribbon", Ui.Center, Vector2.Zero, new Vector2(34, 190), Art.RoundedRect, new Color(0.75f, 0.15f, 0.3f)).RaycastTarget = false;
            Ui.Label(closed.Transform, "Mark", "?", 80, Ui.Center, new Vector2(0, 0), new Vector2(150, 120), color: Dark, bold: true);
            m.BonusIcons[i] = closed.GameObject;

            // Same size and place as the closed face and later in order, so it would cover it; it
            // starts hidden to leave the question mark in view.
            var open = Ui.Panel(box.Transform, "Open", Ui.Center, Vector2.Zero, new Vector2(160, 190), Art.RoundedRect, new Color(0.3f, 0.2f, 0.5f));
            open.RaycastTarget = false;
            m.BonusText[i] = Ui.Label(open.Transform, "Amount", "", 40, Ui.Center, Vector2.Zero, new Vector2(150, 120), color: Ui.Gold, bold: true);
            // Long amounts shrink to fit the 150-unit width, and short ones stay at 40 at most.
            m.BonusText[i]!.BestFit = true;
            m.BonusText[i]!.MaxSize = 40;
            open.GameObject.SetActive(false);
            m.BonusBoxOpen[i] = open.GameObject;
        }

        m.BonusAmount = Ui.Label(o, "Amount", "", 46, Ui.Center, new Vector2(0, -170), new Vector2(900, 60), color: Ui.Good, bold: true);
        var close = Ui.Button(o, "Close", "COLLECT", ButtonStyle.Gold, Ui.Center, new Vector2(0, -245), new Vector2(260, 76), m.BonusClose, 32);
        // Collect is hidden until the manager shows it, so the panel opens with only the boxes to
        // press.
        close.GameObject.SetActive(false);
        m.BonusCloseButton = close.GameObject;
        overlay.SetActive(false);
        m.BonusPanel = overlay;
    }

    /// <summary>
    /// Fills the pay table from SlotSymbols.LinePays, so those figures follow the data. The scatter
    /// and bonus sentences at the bottom are fixed text and have to be edited by hand when their
    /// rules change.
    /// </summary>
    private static void RulesPanel(Transform parent, SlotManager m)
    {
        var overlay = Ui.Overlay(parent, "RulesPanel", RulesLayer);
        var o = overlay.Transform;
        Card(o, Vector2.Zero, new Vector2(1500, 900), new Color(0.12f, 0.08f, 0.2f));
        Ui.Label(o, "Title", "PAY TABLE", 60, Ui.Center, new Vector2(0, 385), new Vector2(800, 80), color: Ui.Gold, bold: true);
        Ui.Label(o, "Note", "Line wins pay the bet per line times the figure, for 3, 4 or 5 alike from the left reel. Wild stands in for every symbol but Bonus and Scatter.",
            26, Ui.Center, new Vector2(0, 318), new Vector2(1380, 70), color: Ui.Muted);
        var pays = SlotSymbols.LinePays;
        for (var i = 0; i < pays.Length; i++)
        {
            var (symbol, three, four, five) = pays[i];
            var col = i % 2;
            var row = i / 2;
            // Two columns filled row by row: entry 3 is column 1, row 1, at (350, 103). Ten
            // entries fit; an eleventh would start a sixth row at y -345, on top of the scatter
            // and bonus line.
            var pos = new Vector2(-350 + (col * 700), 215 - (row * 112));
            // The pay table numbers symbols from 1 and SlotType from 0, hence the minus one:
            // symbol 1 is the enum value 0.
            var item = SlotSymbols.Item((SlotType)(symbol - 1));
            var pic = Ui.Picture(o, "Symbol" + SlotText.Int(symbol), item.icon!, Ui.Center, pos + new Vector2(-250, 0), new Vector2(96, 96));
            pic.Color = item.tint;
            Ui.Label(o, "Name" + SlotText.Int(symbol), SlotSymbols.NameOf(item.type), 30, Ui.Center, pos + new Vector2(-90, 0), new Vector2(200, 44), TextAnchor.MiddleLeft, bold: true);
            Ui.Label(o, "Pays" + SlotText.Int(symbol), $"3: x{three}   4: x{four}   5: x{five}", 26, Ui.Center, pos + new Vector2(195, 0), new Vector2(380, 44), TextAnchor.MiddleLeft, Ui.Gold);
        }

        var scatter = SlotSymbols.Item(SlotType.eleven);
        Ui.Picture(o, "Scatter", scatter.icon!, Ui.Center, new Vector2(-600, -345), new Vector2(90, 90));
        Ui.Label(o, "ScatterText", "3 or more Scatters anywhere: 5 free spins at the same bet.", 28, Ui.Center, new Vector2(-250, -345), new Vector2(600, 60), TextAnchor.MiddleLeft);
        var bonus = SlotSymbols.Item(SlotType.ten);
        Ui.Picture(o, "Bonus", bonus.icon!, Ui.Center, new Vector2(100, -345), new Vector2(90, 90)).Color = bonus.tint;
        Ui.Label(o, "BonusText", "3, 4 or 5 Bonus anywhere: pick a box worth 5, 10 or 20 times the total bet.", 28, Ui.Center, new Vector2(420, -345), new Vector2(560, 60), TextAnchor.MiddleLeft);

        // Closing only hides the overlay, which stays built for the next opening; the manager is
        // not told.
        Ui.Button(o, "Close", "CLOSE", ButtonStyle.Secondary, Ui.Center, new Vector2(640, 390), new Vector2(160, 64), () => overlay.SetActive(false), 28);
        overlay.SetActive(false);
        // Finds the button by the node names given in TopBar. Each step of the lookup is
        // null-conditional, so renaming either node raises no error and simply leaves the button
        // without an action.
        parent.Find("TopBar/Rules")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            m.clickSound?.Play();
            overlay.SetActive(true);
        });
    }

    /// <summary>
    /// Gives the manager and the controller their sound sources. The columns must already be in
    /// machine.SlotColumns when this runs, because an empty list would leave them without a stop
    /// sound.
    /// </summary>
    private static void Sounds(Transform parent, SlotManager m, SlotMachineController machine)
    {
        m.clickSound = GameChrome.Sound(parent, "ClickSound", Sfx.ButtonClick);
        machine.ReelStart = GameChrome.Sound(parent, "ReelStart", Sfx.WheelSpinLoop);
        var stop = GameChrome.Sound(parent, "ReelStop", Sfx.CardFlip);
        m.reelWinSound = GameChrome.Sound(parent, "ReelWin", Sfx.ChipClick);
        m.bonusWinSound = GameChrome.Sound(parent, "BonusWin", Sfx.WinJingle);
        m.megaWinSound = GameChrome.Sound(parent, "MegaWin", Sfx.WinJingle);
        m.normalWinSound = GameChrome.Sound(parent, "NormalWin", Sfx.WinJingle);
        m.freeSpinSound = GameChrome.Sound(parent, "FreeSpin", Sfx.CountdownTick);
        // Every element of every column's ReelStop array gets the same single source, so all the
        // reels share one stop sound.
        machine.SlotColumns.ForEach(c => Array.Fill(c.ReelStop, stop));
    }
}

/// <summary>Pops a panel in when it is shown.</summary>
public sealed class SlotPopIn : Component
{
    protected override void OnEnable()
    {
        // Ends a tween still running from an earlier showing, so that two do not drive the scale
        // at once. It finds the tween by the target that SetTarget records below.
        Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // Grows from 0.6 to full size in 0.35 s; OutBack runs slightly past 1 before it comes to
        // rest, which gives the pop.
        Transform.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetTarget(Transform);
    }
}

/// <summary>Turns slowly, for the rays behind the mega win.</summary>
public sealed class SlotSpinner : Component
{
    /// <summary>
    /// At 40 degrees a second a full turn takes 9 s.
    /// </summary>
    public float degreesPerSecond = 40f;

    /// <summary>
    /// Scaled by the frame time, so the speed does not depend on the frame rate. The angle keeps
    /// growing and is not brought back into 0..360.
    /// </summary>
    protected override void Update() => Transform.LocalRotation += degreesPerSecond * Time.DeltaTime;
}
