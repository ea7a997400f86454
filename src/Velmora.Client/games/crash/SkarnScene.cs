/*
 * Builds the crash game's table in code and hands its pieces to one SFS_Connect component, which
 * receives the texts, images and game objects as fields and the button clicks as callbacks. Build
 * creates that component first, because the section builders bind its methods while they lay out
 * the bar, history strip, sky, stake pad and popups. Pieces that are shown only at times are
 * built, assigned and then switched off, so the component holds direct references to inactive
 * objects. The chip choice comes last, once the pad has supplied its images. A small component at
 * the end keeps the history window's count current.
 */
using Art = Velmora.Engine.Art.Art;

namespace Velmora.Client.Games.Crash;

/// <summary>The Skarn scene on the 1920x1080 canvas: flight chart left, stake pad right, notices above.</summary>
public static class SkarnScene
{
    public const string RootName = "SkarnRoot";
    private static readonly Color PadColour = new(0.09f, 0.12f, 0.24f, 0.96f);
    /// <summary>Shown when leaving is refused because the round has locked the stakes.</summary>
    public const string LeaveLockedText = "LEAVE AFTER THIS ROUND";
    /// <summary>
    /// Partly transparent, so the controls under a lock stay visible but dimmed.
    /// </summary>
    private static readonly Color CoverTint = new(0.02f, 0.03f, 0.08f, 0.72f);

    public static void Build(Scene scene)
    {
        // Checked before anything is created, so a null scene leaves no half-built table behind.
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Background, new Color(0.55f, 0.62f, 0.95f));
        game.AddComponent<SkarnManager>();
        // Must exist before the section builders run: they fill its fields and pass its methods as
        // click handlers.
        var c = game.AddComponent<SFS_Connect>();
        c.sceneName = scene.Name;
        // The star fields, the sky bodies and the parachute are given the same 100 further down; a
        // change of scale has to reach all of them.
        c.unitScale = 100;
        c.buttonSound = Sound(game, Sfx.ButtonClick);
        c.chipSound = Sound(game, Sfx.ChipClick);

        BuildTopBar(t, c);
        BuildHistory(t, c);
        BuildFlight(t, c);
        BuildPad(t, c);
        BuildPopups(t, c);
        // Takes the same path as a click on a chip. It stays after BuildPad, which assigns
        // coinImages, coinHighlighted and coinPlain.
        c.SetCoinValue(20);
    }

    /// <summary>
    /// Adds a new source on each call, so the button and chip clips sit on separate sources of the
    /// same object and neither replaces the other's clip.
    /// </summary>
    private static AudioSource Sound(GameObject go, AudioClip clip)
    {
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    private static void BuildTopBar(Transform t, SFS_Connect c)
    {
        var bar = Ui.Panel(t, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1900, 104)).Transform;
        Ui.Button(bar, "LobbyButton", "LOBBY", ButtonStyle.Danger, Ui.Center, new Vector2(-840, 0), new Vector2(180, 72), c.LobbyPanelON, 30);
        Ui.Label(bar, "Title", "SKARN", 56, Ui.Center, new Vector2(-470, 0), new Vector2(380, 72), color: Ui.Gold, bold: true);
        // The texts handed to c start empty or with a bare prefix; the fixed captions are not
        // kept, since nothing has to change them.
        c.userNameText = Ui.Label(bar, "UserName", "", 30, Ui.Center, new Vector2(-80, 14), new Vector2(360, 40), TextAnchor.MiddleCenter, Ui.Ink, true);
        c.handidText = Ui.Label(bar, "RoundId", "", 22, Ui.Center, new Vector2(-80, -22), new Vector2(360, 30), TextAnchor.MiddleCenter, Ui.Muted);
        c.InnerMinimumlimit = Ui.Label(bar, "MinLimit", "Min : ", 26, Ui.Center, new Vector2(240, 16), new Vector2(240, 36), TextAnchor.MiddleLeft, Ui.Muted, true);
        c.InnerMaximumlimit = Ui.Label(bar, "MaxLimit", "Max : ", 26, Ui.Center, new Vector2(240, -18), new Vector2(240, 36), TextAnchor.MiddleLeft, Ui.Muted, true);
        var bal = Ui.Panel(bar, "Balance", Ui.Center, new Vector2(700, 0), new Vector2(460, 78), Art.RoundedRect, new Color(0, 0, 0, 0.45f)).Transform;
        Ui.Label(bal, "Caption", "BALANCE", 22, Ui.Center, new Vector2(-150, 0), new Vector2(140, 40), color: Ui.Muted, bold: true);
        c.totalAmountText = Ui.Label(bal, "Amount", "0.00", 40, Ui.Center, new Vector2(70, 0), new Vector2(300, 60), TextAnchor.MiddleRight, Ui.Gold, true);
    }

    private static void BuildHistory(Transform t, SFS_Connect c)
    {
        var strip = Ui.Panel(t, "History", Ui.Top, new Vector2(-310, -126), new Vector2(1260, 64), Art.RoundedRect, new Color(0, 0, 0, 0.42f)).Transform;
        Ui.Label(strip, "Caption", "LAST", 22, Ui.Center, new Vector2(-575, 0), new Vector2(90, 40), color: Ui.Muted, bold: true);
        var boxes = new List<Text>();
        // Boxes are 100 wide at a step of 112, which leaves gaps of 12. Centres run from -460 (i =
        // 0) to 548 (i = 9), so the last box ends at 598, inside the strip's half width of 630.
        for (var i = 0; i < 10; i++)
        {
            var box = Ui.Panel(strip, "Box" + i, Ui.Center, new Vector2(-460 + (i * 112), 0), new Vector2(100, 44), Art.RoundedRect, new Color(0.2f, 0.25f, 0.45f)).Transform;
            boxes.Add(Ui.Label(box, "Value", "", 24, Ui.Center, Vector2.Zero, new Vector2(96, 40), color: Color.White, bold: true));
        }

        // Index 0 is the leftmost box; code that fills the array relies on this left-to-right
        // order.
        c.historyTextboxes = [.. boxes];
    }

    private static void BuildFlight(Transform t, SFS_Connect c)
    {
        var sky = Ui.Panel(t, "Sky", Ui.Center, new Vector2(-310, -70), new Vector2(1260, 760), Art.RoundedRect, new Color(0.03f, 0.05f, 0.14f, 0.88f));
        // Clips the moving sky to the panel: the second star field starts a full width to the
        // right, and the bodies start and end outside the edges. Without the mask they would be
        // drawn over the stake pad.
        sky.GameObject.AddComponent<RectMask>();
        var s = sky.Transform;
        var drift = Ui.Node(s, "Drift", Ui.Center, Vector2.Zero, new Vector2(1260, 760));
        c.backgroundAnimator = drift.AddComponent<SkarnToggleAnimator>();
        c.backgroundAnimator.raiseSkyEvents = true;
        // Two fields, each as wide as the sky, laid edge to edge at x = 0 and x = 1260 and given
        // the same speed, so they do not drift apart.
        c.stars = [Star(drift.Transform, 0), Star(drift.Transform, 1)];
        c.spaceObjects =
        [
            SpaceObject(drift.Transform, "Planet", new Vector2(420, 240), 120, new Color(0.45f, 0.38f, 0.85f, 0.55f), 0.6f),
            SpaceObject(drift.Transform, "Moon", new Vector2(-200, 300), 60, new Color(0.85f, 0.8f, 0.6f, 0.5f), 1f),
        ];

        // At 1080 by 600, the chart's lower left corner is (-540, -300) in its own coordinates.
        // The jet and its reset marker use exactly that point, so resizing the chart means moving
        // them too.
        var chartGo = Ui.Node(s, "Chart", Ui.Center, new Vector2(30, -20), new Vector2(1080, 600));
        var chart = chartGo.AddComponent<SkarnFlight>();
        // The chart is only drawn; it must not catch pointer hits.
        chart.RaycastTarget = false;
        c.jetAnimator = chart;
        var labels = new List<Text>();
        for (var i = 0; i < 4; i++)
        {
            // The labels are children of the sky, not of the chart, so the chart's offset is part
            // of the sum: its bottom is -20 - 300 = -320. Steps of 150 put them at -170, -20, 130
            // and 280, the quarter heights of the chart, with the last one at its top edge.
            labels.Add(Ui.Label(s, "Y" + i, "", 20, Ui.Center, new Vector2(-585, -320 + ((i + 1) * 150)), new Vector2(70, 28), TextAnchor.MiddleRight, Ui.Muted));
        }

        // Ordered from the bottom label to the top one.
        chart.yLabels = [.. labels];

        // A sibling of the jet, not its child, so it does not follow the jet by itself; the chart
        // gets both transforms for that reason.
        var flame = Ui.Picture(chartGo.Transform, "Flame", Art.Glow, Ui.Center, Vector2.Zero, new Vector2(90, 60));
        flame.Color = new Color(1f, 0.55f, 0.15f, 0.9f);
        c.flame = flame.GameObject;
        chart.flame = flame.Transform;
        var jet = Ui.Picture(chartGo.Transform, "Jet", Art.Rocket, Ui.Center, new Vector2(-540, -300), new Vector2(150, 75));
        c.jet = jet.GameObject;
        chart.jet = jet.Transform;
        // A child of the jet, so it moves and hides with it.
        var passenger = Ui.Picture(jet.Transform, "Passenger", Art.Circle, Ui.Center, new Vector2(8, 10), new Vector2(18, 18));
        passenger.Color = new Color(1f, 0.9f, 0.7f);
        c.passenger = passenger.GameObject;
        // The two reset nodes carry no picture and only mark positions. This one repeats the jet's
        // starting point; the flame's lies 80 further left, just past the jet's half width of 75.
        var reset = Ui.Node(chartGo.Transform, "FlightReset", Ui.Center, new Vector2(-540, -300), new Vector2(1, 1));
        c.flightReset = reset.Transform;
        c.flameReset = Ui.Node(chartGo.Transform, "FlameReset", Ui.Center, new Vector2(-620, -300), new Vector2(1, 1)).Transform;
        // The drift node itself serves as the anchor; it is placed at the sky's centre, in line
        // with the zero reset point below.
        c.camReset = drift.Transform;
        c.resetPoints = Vector3.Zero;
        var boom = Ui.Picture(chartGo.Transform, "Explosion", Art.Burst, Ui.Center, Vector2.Zero, new Vector2(260, 260));
        c.explosion = boom.GameObject;
        // The sound has its own node because PlayOnAwake ties playback to the node waking up: c
        // gets the node to switch on, not the source to play.
        var boomSound = Ui.Node(chartGo.Transform, "ExplosionSound", Ui.Center, Vector2.Zero, new Vector2(1, 1));
        var snd = boomSound.AddComponent<AudioSource>();
        snd.Clip = Sfx.BallDrop;
        snd.PlayOnAwake = true;
        c.explosionSound = boomSound;
        var chute = Ui.Picture(chartGo.Transform, "Parachute", Art.Marker, Ui.Center, Vector2.Zero, new Vector2(56, 56));
        chute.GameObject.AddComponent<Parachute>().unitScale = 100;
        c.parachute = chute.GameObject;
        // Switched off only after the references are handed over. The jet stays on, since it waits
        // at the chart's corner.
        boom.GameObject.SetActive(false);
        boomSound.SetActive(false);
        chute.GameObject.SetActive(false);
        flame.GameObject.SetActive(false);

        c.runningTimerText = Ui.Label(s, "Multiplier", "", 130, Ui.Center, new Vector2(0, 150), new Vector2(800, 160), color: Color.White, bold: true);
        c.bustedTimeText = Ui.Label(s, "Busted", "", 28, Ui.TopRight, new Vector2(-30, -46), new Vector2(260, 40), TextAnchor.MiddleRight, Ui.Muted, true);
        Ui.Label(s, "BustedCaption", "LAST BURST", 20, Ui.TopRight, new Vector2(-30, -20), new Vector2(260, 28), TextAnchor.MiddleRight, Ui.Muted);
        var takeOff = Ui.Label(s, "TakeOff", "TAKE OFF!", 40, Ui.Bottom, new Vector2(0, 60), new Vector2(500, 60), color: Ui.Good, bold: true);
        takeOff.GameObject.AddComponent<TimedHide>().Seconds = 1.5f;
        c.takeOff = takeOff.GameObject;
        takeOff.GameObject.SetActive(false);

        // countdown ring, drawn above the chart
        var ring = Ui.Picture(s, "CountdownRing", Art.Ring, Ui.Center, new Vector2(0, 20), new Vector2(260, 260));
        ring.Color = Ui.Gold;
        var anim = ring.GameObject.AddComponent<SkarnToggleAnimator>();
        // This animator is given the ring as its pulse image, while the one on the drift node
        // raises the sky events instead; the same component serves both uses.
        anim.pulse = ring;
        c.countdownRing = anim;
        c.timerText = Ui.Label(s, "Timer", "", 110, Ui.Center, new Vector2(0, 20), new Vector2(240, 140), color: Color.White, bold: true);

        // layers that cover the sky
        var layer = Ui.Node(s, "SkyLayer", Ui.Center, Vector2.Zero, new Vector2(1260, 760));
        // Canvas orders in this scene: pad locks 4, this layer 5, popups 20, dialogs 21. Keep that
        // order, or a banner could cover a dialog.
        layer.AddComponent<Canvas>().SortingOrder = 5;
        // Neither cover takes pointer hits, so they hide the sky without blocking input.
        c.blackScreen = Cover(layer.Transform, "BlackScreen", "GET READY", new Color(0, 0, 0, 0.55f), raycast: false);
        c.waitForNextGame = Cover(layer.Transform, "WaitForNextGame", "PLEASE WAIT FOR THE NEXT ROUND", new Color(0.02f, 0.02f, 0.06f, 0.8f), raycast: false);
        c.PlaceYourChips = Banner(layer.Transform, "PlaceYourChips", "PLACE YOUR CHIPS", Ui.Good);
        c.lastcall = Banner(layer.Transform, "LastCall", "LAST CALL", Ui.Gold);
        c.nomoreBet = Banner(layer.Transform, "NoMoreBets", "NO MORE BETS", Ui.Warning);
        // the stake's answer comes between the last call and no more bets: it takes their spot, not the countdown's
        c.betAcceptedPanel = Banner(layer.Transform, "BetAccepted", "BET ACCEPTED", Ui.Good);
    }

    /// <summary>
    /// Scatters 40 dots by modular arithmetic instead of random numbers, so the sky looks the same
    /// on each build. The index i shifts the pattern, so the two fields differ.
    /// </summary>
    private static StarsMove Star(Transform parent, int i)
    {
        var go = Ui.Node(parent, "Stars" + i, Ui.Center, new Vector2(i * 1260, 0), new Vector2(1260, 760));
        for (var k = 0; k < 40; k++)
        {
            // The remainder wraps x into -620..619, just inside the field's half width of 630. For
            // k = 4 and i = 0: 1324 % 1240 = 84, and 84 - 620 = -536. The y below works the same
            // way within -370..369.
            var x = ((k * 331) + (i * 97)) % 1240 - 620;
            var y = ((k * 197) + (i * 53)) % 740 - 370;
            var d = Ui.Picture(go.Transform, "S" + k, Art.Circle, Ui.Center, new Vector2(x, y), new Vector2(3 + (k % 3), 3 + (k % 3)));
            // Sizes cycle through 3, 4 and 5 and opacity through 0.35 to 0.75; the different cycle
            // lengths, 3 and 5, keep the pairing from repeating before 15 dots.
            d.Color = new Color(1, 1, 1, 0.35f + ((k % 5) * 0.1f));
        }

        var s = go.AddComponent<StarsMove>();
        // Start and target lie one field width to either side of the centre, where a field is
        // wholly out of view.
        s.StartPlace = new Vector3(1260, 0, 0);
        s.TargetPlace = new Vector3(-1260, 0, 0);
        s.speed = 1.2f;
        s.unitScale = 100;
        return s;
    }

    // a body that crosses the sky from right to left at its own height and speed
    private static SpaceObjMove SpaceObject(Transform parent, string name, Vector2 at, float size, Color colour, float speed)
    {
        var body = Ui.Picture(parent, name, Art.Circle, Ui.Center, at, new Vector2(size, size));
        body.Color = colour;
        var move = body.GameObject.AddComponent<SpaceObjMove>();
        // Both ends keep the body's own height, so the path is level. At 700 the largest body, 120
        // wide, has its near edge at 640, beyond the sky's edge at 630, so it is out of sight at
        // either end. The first crossing begins at the given position, already in view.
        move.StartPlace = new Vector3(700, at.Y, 0);
        move.TargetPlace = new Vector3(-700, at.Y, 0);
        move.speed = speed;
        move.unitScale = 100;
        return move;
    }

    private static GameObject Cover(Transform parent, string name, string text, Color tint, bool raycast = true) =>
        GameChrome.TextCover(parent, name, text, tint, 44, new Vector2(1000, 80), raycast);

    /// <summary>
    /// The banners share one spot, so two that are on together overlap.
    /// </summary>
    private static GameObject Banner(Transform parent, string name, string text, Color colour) =>
        GameChrome.TimedBanner(parent, name, text, colour, new Vector2(0, 250), new GameChrome.BannerLook(new Vector2(720, 110), 46, 0, new Vector2(620, 80)));

    private static void BuildPad(Transform t, SFS_Connect c)
    {
        var pad = Ui.Panel(t, "Pad", Ui.Center, new Vector2(648, -80), new Vector2(580, 800), Art.Panel, PadColour).Transform;
        Ui.Label(pad, "Caption", "YOUR STAKE", 28, Ui.Top, new Vector2(0, -30), new Vector2(500, 40), color: Ui.Muted, bold: true);

        // CoverAt reads this row's position and the two buttons' positions to place their locks,
        // and it counts on the row being centred on the pad.
        var stakeRow = Ui.Node(pad, "StakeRow", Ui.Top, new Vector2(0, -84), new Vector2(520, 120));
        var minus = Ui.Button(stakeRow.Transform, "Minus", "-", ButtonStyle.Secondary, Ui.Center, new Vector2(-200, 0), new Vector2(110, 100), c.BetDecrease, 60);
        var plus = Ui.Button(stakeRow.Transform, "Plus", "+", ButtonStyle.Secondary, Ui.Center, new Vector2(200, 0), new Vector2(110, 100), c.BetIncrease, 60);
        var stakeBox = Ui.Panel(stakeRow.Transform, "Stake", Ui.Center, Vector2.Zero, new Vector2(260, 100), Art.Field, Color.White).Transform;
        c.totalBetText = Ui.Label(stakeBox, "Amount", "0", 50, Ui.Center, Vector2.Zero, new Vector2(240, 80), color: Ui.Gold, bold: true);

        Ui.Label(pad, "ChipCaption", "CHIP", 22, Ui.Top, new Vector2(0, -226), new Vector2(300, 30), color: Ui.Muted, bold: true);
        var chips = Ui.Node(pad, "Chips", Ui.Top, new Vector2(0, -262), new Vector2(540, 130));
        // The picture of an unselected ring. Its texture is made here, not taken from Art, and is
        // registered with the scene through Own.
        var none = new Sprite(pad.GameObject.Scene.Own(new Texture2D("skarn-none", 1, 1)), "none");
        c.coinHighlighted = Art.ChipHighlight;
        c.coinPlain = none;
        var rings = new List<Image>();
        for (var i = 0; i < SkarnRound.ChipValues.Length; i++)
        {
            // A fresh variable on each pass, so each click handler keeps its own chip value.
            // Capturing i instead would leave the handlers reading the index after the loop, past
            // the end of the array.
            var v = SkarnRound.ChipValues[i];
            // Centred for five chips: -212, -106, 0, 106, 212. A sixth would land at 318, outside
            // the 540-wide node, so a longer value list needs a new start and step.
            var x = -212 + (i * 106);
            // Added before its chip and 26 wider, so a rim of 13 shows around it. Only the chip
            // takes pointer hits, as it carries the button.
            var ring = Ui.Picture(chips.Transform, "Glow" + v, none, Ui.Center, new Vector2(x, 0), new Vector2(122, 122));
            rings.Add(ring);
            var chip = Ui.Picture(chips.Transform, "Chip" + v, Art.Chip(v), Ui.Center, new Vector2(x, 0), new Vector2(96, 96), raycast: true);
            var b = chip.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => c.SetCoinValue(v));
            // From 1000 up the value is shortened, so 1000 reads 1K while 20 stays 20.
            var label = Ui.Label(chip.Transform, "Value", v >= 1000 ? (v / 1000) + "K" : v.ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Ui.Center, Vector2.Zero, new Vector2(90, 40), color: Art.ChipLabelColour(v), bold: true);
            label.Wrap = false;
        }

        // Same order as SkarnRound.ChipValues: ring i belongs to value i.
        c.coinImages = [.. rings];
        Ui.Button(pad, "Clear", "CLEAR", ButtonStyle.Secondary, Ui.Top, new Vector2(-130, -414), new Vector2(230, 76), c.ClearBet, 30);
        // The screen is built under the table root, not the pad, while this button is being set
        // up. It is separate from the historyPanel made in BuildPopups.
        Ui.Button(pad, "History", "HISTORY", ButtonStyle.Secondary, Ui.Top, new Vector2(130, -414), new Vector2(230, 76), Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.Skarn).RequestHistory, 30);

        var payout = Ui.Panel(pad, "Payout", Ui.Top, new Vector2(0, -512), new Vector2(500, 84), Art.RoundedRect, new Color(0, 0, 0, 0.4f)).Transform;
        Ui.Label(payout, "Caption", "PAYOUT", 22, Ui.Center, new Vector2(-170, 0), new Vector2(140, 40), color: Ui.Muted, bold: true);
        c.collectAmountText = Ui.Label(payout, "Amount", "", 40, Ui.Center, new Vector2(60, 0), new Vector2(340, 60), TextAnchor.MiddleRight, Ui.Good, true);

        var action = Ui.Node(pad, "Action", Ui.Bottom, new Vector2(0, 40), new Vector2(500, 120));
        // BET NOW and CASH OUT fill the same rectangle, so only one may be active at a time; the
        // table opens with BET NOW.
        var bet = Ui.Button(action.Transform, "BetButton", "BET NOW", ButtonStyle.Gold, Ui.Center, Vector2.Zero, new Vector2(500, 120), c.SendBetBefore, 46);
        c.betButton = bet.GameObject;
        var cash = Ui.Button(action.Transform, "CashOut", "CASH OUT", ButtonStyle.Primary, Ui.Center, Vector2.Zero, new Vector2(500, 120), c.PlayerJump, 46);
        c.collectButton = cash;
        c.collectButtonImage = cash.GameObject.GetComponent<Image>();
        // The three looks c can put on the cash-out image. The button is created with the Primary
        // style, so it starts out with the collectBlue one.
        c.collectNormal = Art.Button(ButtonStyle.Secondary);
        c.collectBlue = Art.Button(ButtonStyle.Primary);
        c.collectOrange = Art.Button(ButtonStyle.Gold);
        cash.GameObject.SetActive(false);

        // the pad lock: four covers on a layer above the pad's labels
        var locks = Ui.Node(pad, "Locks", Ui.Center, Vector2.Zero, new Vector2(580, 800));
        locks.AddComponent<Canvas>().SortingOrder = 4;
        // The covers are placed from the real buttons, so moving Minus or Plus sideways moves its
        // lock as well.
        c.minusBlackScreen = CoverAt(locks.Transform, "MinusBlackScreen", minus.GameObject.RectTransform!, stakeRow.RectTransform!);
        c.plusBlackScreen = CoverAt(locks.Transform, "PlusBlackScreen", plus.GameObject.RectTransform!, stakeRow.RectTransform!);
        // Spans -220 to -504 from the pad's top: the chips, CLEAR and HISTORY are covered, while
        // the payout box at -512 and the action button stay clear.
        var all = Ui.Panel(locks.Transform, "BlockOverAll", Ui.Top, new Vector2(0, -220), new Vector2(560, 284), Art.RoundedRect, CoverTint);
        all.GameObject.SetActive(false);
        c.blockOverAll = all.GameObject;
        // the stake stays readable; the lock shows as a strip under it
        var block = Ui.Panel(locks.Transform, "BlockPanel", Ui.Top, new Vector2(0, -214), new Vector2(300, 40), Art.RoundedRect, new Color(0.09f, 0.12f, 0.24f, 1f));
        Ui.Label(block.Transform, "Text", "STAKE LOCKED", 24, Ui.Center, Vector2.Zero, new Vector2(290, 34), color: Ui.Gold, bold: true);
        block.GameObject.SetActive(false);
        c.blockPanel = block.GameObject;
    }

    /// <summary>
    /// Puts a cover over a button that lives in another parent. The returned object starts
    /// inactive.
    /// </summary>
    private static GameObject CoverAt(Transform layer, string name, RectTransform target, RectTransform row)
    {
        // The button's x can be used as it is because the row is centred. For y, a 100-high button
        // sits 10 below the top of its 120-high row and the cover reaches 4 beyond it on each
        // side, hence 10 - 4 = 6. Other heights need another offset.
        var pos = new Vector2(target.AnchoredPosition.X, row.AnchoredPosition.Y - 6);
        var img = Ui.Panel(layer, name, Ui.Top, pos, target.SizeDelta + new Vector2(8, 8), Art.RoundedRect, CoverTint);
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    private static void BuildPopups(Transform t, SFS_Connect c)
    {
        var layer = Ui.Node(t, "Popups", Ui.Center, Vector2.Zero, Vector2.Zero);
        // The node is created with zero size; stretching makes it fill its parent, so the popups
        // are laid out against the whole table.
        layer.RectTransform!.Stretch();
        layer.AddComponent<Canvas>().SortingOrder = 20;
        var l = layer.Transform;
        c.lowBalanceNotification = Notice(l, "LowBalance", "NOT ENOUGH BALANCE", Ui.Warning);
        c.betLimitGameobject = Notice(l, "BetLimit", "STAKE LIMIT REACHED", Ui.Warning);
        // The only notice with no fixed text: its label goes to c, which can then write the
        // message when it is needed.
        c.MinBetPannel = Notice(l, "MinBet", "", Ui.Warning, out var minText);
        c.MinBetText = minText;
        c.leaveLockedNotice = Notice(l, "LeaveLocked", LeaveLockedText, Ui.Warning);

        var exit = Ui.Overlay(l, "ExitPanel", 21);
        var box = Ui.DialogBox(exit.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(760, 380)).Transform;
        Ui.Label(box, "Text", "Leave Skarn?", 48, Ui.Top, new Vector2(0, -80), new Vector2(700, 70), color: Ui.Ink, bold: true);
        Ui.Button(box, "Lobby", "LOBBY", ButtonStyle.Primary, Ui.Bottom, new Vector2(-235, 90), new Vector2(210, 84), c.GotoLobby, 32);
        Ui.Button(box, "Logout", "LOGOUT", ButtonStyle.Danger, Ui.Bottom, new Vector2(0, 90), new Vector2(210, 84), c.Logout, 32);
        // Staying only closes the dialog, so it is handled here; the other two choices go to c.
        Ui.Button(box, "Stay", "STAY", ButtonStyle.Secondary, Ui.Bottom, new Vector2(235, 90), new Vector2(210, 84), () => exit.SetActive(false), 32);
        exit.SetActive(false);
        c.exitPanel = exit;

        var hist = Ui.Overlay(l, "HistoryPanel", 21);
        var hbox = Ui.DialogBox(hist.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(900, 420)).Transform;
        Ui.Label(hbox, "Title", "YOUR ROUNDS THIS VISIT", 40, Ui.Top, new Vector2(0, -70), new Vector2(820, 60), color: Ui.Gold, bold: true);
        var count = Ui.Label(hbox, "Count", "", 34, Ui.Center, new Vector2(0, 10), new Vector2(820, 60), color: Ui.Ink);
        // Sits on the panel and writes into the label, so c needs no reference to the count.
        hist.AddComponent<SkarnHistoryText>().text = count;
        Ui.Button(hbox, "Close", "CLOSE", ButtonStyle.Secondary, Ui.Bottom, new Vector2(0, 80), new Vector2(240, 84), () => hist.SetActive(false), 32);
        hist.SetActive(false);
        c.historyPanel = hist;
    }

    private static GameObject Notice(Transform parent, string name, string text, Color colour) => Notice(parent, name, text, colour, out _);

    /// <summary>
    /// The position equals the sky panel's centre, so notices appear over the flight chart and not
    /// in the middle of the screen. Move both together.
    /// </summary>
    private static GameObject Notice(Transform parent, string name, string text, Color colour, out Text label) =>
        GameChrome.TimedNotice(parent, name, text, colour, new Vector2(-310, -70), out label);

}

/// <summary>The history window's line: stakes sent during this visit.</summary>
public sealed class SkarnHistoryText : Component
{
    /// <summary>
    /// Null until the builder assigns it, which happens after the component is added; Update skips
    /// its work until then.
    /// </summary>
    public Text? text;

    protected override void Update()
    {
        if (text is not null)
        {
            // Reads the static counter on each update, so the line is right whenever the window
            // opens and nobody has to notify it.
            text.Content = "Stakes sent: " + SFS_Connect.betCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
