/*
 * Builds the game table in code and hands the parts that change during play to one
 * LuckySpinManager. Build creates the table and the manager first, then runs one helper per screen
 * area, and each helper stores its widgets in the manager's fields and binds its buttons. Card
 * numbers 0 to 11 index the ring, the wheel and the pad alike, with number / 4 as the rank and
 * number % 4 as the suit. Canvas sorting orders stack the layers: 6 for stage messages, 8 for the
 * betting cover, 20 and up for popups. CellArt paints the pad's cell backgrounds.
 */
using Velmora.Client.Games.Crash;
using Art = Velmora.Engine.Art.Art;

namespace Velmora.Client.Games.Cards;

/// <summary>The Fennic scene on the 1920x1080 canvas: history strip on top, wheels left, card pad right, chips and actions below.</summary>
public static class FennicScene
{
    public const string RootName = "FennicRoot";
    /// <summary>
    /// Shared by the pad cover and the chip cover so they look like one block; at 0.62 alpha the
    /// bets underneath still show through.
    /// </summary>
    private static readonly Color CoverTint = new(0.02f, 0.03f, 0.06f, 0.62f);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Felt, new Color(0.75f, 0.6f, 0.95f));
        // The manager has to exist before the helpers below run, because they write to its fields
        // and bind its methods to buttons.
        var m = game.AddComponent<LuckySpinManager>();
        m.sceneName = scene.Name;
        m.clickSound = Sound(game, Sfx.ButtonClick);
        m.chipClickSound = Sound(game, Sfx.ChipClick);
        m.placeChipsSound = Sound(game, Sfx.CountdownTick);
        // This and the no-more-bets sound use the same clip but get separate sources, so the
        // manager can start or stop one without touching the other.
        m.lastChanceSound = Sound(game, Sfx.WarningBeep);
        m.noMoreBetsSound = Sound(game, Sfx.WarningBeep);
        m.wheelStartSound = Sound(game, Sfx.WheelSpinLoop);
        m.wheelStopSound = Sound(game, Sfx.BallDrop);
        m.glowSound = Sound(game, Sfx.WinJingle);

        TopBar(t, m);
        History(t, m);
        Stage(t, m);
        Pad(t, m);
        Chips(t, m);
        Popups(t, m);
    }

    /// <summary>
    /// Adds a new AudioSource on each call, so the game object ends up with one source per sound
    /// and no clip has to be swapped before playing.
    /// </summary>
    private static AudioSource Sound(GameObject go, AudioClip clip)
    {
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    private static void TopBar(Transform t, LuckySpinManager m)
    {
        var bar = Ui.Panel(t, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1900, 100)).Transform;
        // The panel is read from the manager inside the lambda, at click time. Popups fills
        // lobbyPanel only after TopBar has run, so passing the field's value here would hand over
        // null. The logout button relies on the same delay.
        Ui.Button(bar, "LobbyButton", "LOBBY", ButtonStyle.Danger, Ui.Center, new Vector2(-845, 0), new Vector2(170, 70), () => Open(m, m.lobbyPanel), 28);
        Ui.Label(bar, "Title", "FENNIC", 52, Ui.Center, new Vector2(-600, 0), new Vector2(300, 70), color: Ui.Gold, bold: true);
        // The name and the hand number start empty and share one column, 34 units apart, for the
        // manager to fill in.
        m.userNameText = Ui.Label(bar, "UserName", "", 28, Ui.Center, new Vector2(-320, 14), new Vector2(260, 36), color: Ui.Ink, bold: true);
        m.HandId = Ui.Label(bar, "HandId", "", 22, Ui.Center, new Vector2(-320, -20), new Vector2(260, 30), color: Ui.Muted);
        m.innerMinText = Ui.Label(bar, "InnerMin", "IN : ", 24, Ui.Center, new Vector2(-80, 16), new Vector2(200, 32), TextAnchor.MiddleLeft, Ui.Muted, true);
        m.innerMaxText = Ui.Label(bar, "InnerMax", "IN : ", 24, Ui.Center, new Vector2(-80, -18), new Vector2(200, 32), TextAnchor.MiddleLeft, Ui.Muted, true);
        m.outerMinText = Ui.Label(bar, "OuterMin", "OUT : ", 24, Ui.Center, new Vector2(120, 16), new Vector2(200, 32), TextAnchor.MiddleLeft, Ui.Muted, true);
        m.outerMaxText = Ui.Label(bar, "OuterMax", "OUT : ", 24, Ui.Center, new Vector2(120, -18), new Vector2(200, 32), TextAnchor.MiddleLeft, Ui.Muted, true);
        var bal = Ui.Panel(bar, "Balance", Ui.Center, new Vector2(480, 0), new Vector2(420, 74), Art.RoundedRect, new Color(0, 0, 0, 0.45f)).Transform;
        Ui.Label(bal, "Caption", "BALANCE", 20, Ui.Center, new Vector2(-140, 0), new Vector2(120, 36), color: Ui.Muted, bold: true);
        m.totalAmountText = Ui.Label(bal, "Amount", "0.00", 38, Ui.Center, new Vector2(60, 0), new Vector2(280, 56), TextAnchor.MiddleRight, Ui.Gold, true);
        Ui.Button(bar, "LogoutButton", "LOGOUT", ButtonStyle.Secondary, Ui.Center, new Vector2(830, 0), new Vector2(190, 70), () => Open(m, m.logoutPanel), 28);
    }

    /// <summary>
    /// Plays the click and shows the panel; a missing sound or panel is skipped without an error.
    /// </summary>
    private static void Open(LuckySpinManager m, GameObject? panel)
    {
        m.clickSound?.Play();
        panel?.SetActive(true);
    }

    private static void History(Transform t, LuckySpinManager m)
    {
        // The strip, the stage and the chip bar share the centre x of -470 and the width of 940,
        // so they fill the left half of the canvas from -940 to 0. The pad runs from 28 to 928 on
        // the right.
        var strip = Ui.Panel(t, "History", Ui.Top, new Vector2(-470, -118), new Vector2(940, 124), Art.RoundedRect, new Color(0, 0, 0, 0.4f)).Transform;
        Ui.Label(strip, "Caption", "LAST DRAWS", 20, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(80, 60), color: Ui.Muted, bold: true);
        var places = new List<FennicCard>();
        for (var i = 0; i < 9; i++)
        {
            // A card 60 wide has a frame 72 wide, equal to the step, so the nine frames touch
            // without overlapping. Their centres run from -320 to 256, and index 0 is the leftmost
            // place.
            places.Add(FennicCard.Create(strip, "Place" + i, Ui.Center, new Vector2(-320 + (i * 72), 0), 60));
        }

        m.HistoryPlace = [.. places];
        // Larger than the nine others and set apart: its frame is 82 wide and starts at 359, while
        // the last small frame ends at 292.
        m.LastHistoryPlace = FennicCard.Create(strip, "LastPlace", Ui.Center, new Vector2(400, 0), 70);
    }

    private static void Stage(Transform t, LuckySpinManager m)
    {
        var stage = Ui.Panel(t, "Stage", Ui.Center, new Vector2(-470, -130), new Vector2(940, 700), Art.RoundedRect, new Color(0.04f, 0.02f, 0.1f, 0.55f)).Transform;
        // Both curves run from (0, 0) to (1, 1), so a spin starts at the wheel's present angle and
        // eases into its target. LuckySpin picks one of them at random for each spin. The two
        // wheels hold the same list, so a change to it reaches both.
        var curves = new List<AnimationCurve>
        {
            AnimationCurve.Smooth(new Vector2(0, 0), new Vector2(0.35f, 0.62f), new Vector2(0.7f, 0.93f), new Vector2(1, 1)),
            AnimationCurve.Smooth(new Vector2(0, 0), new Vector2(0.25f, 0.5f), new Vector2(0.6f, 0.9f), new Vector2(1, 1)),
        };

        // the centre display: a ring of the twelve cards that turns the drawn one under the pointer
        var center = Ui.Node(stage, "CenterPair", Ui.Center, new Vector2(-150, -10), new Vector2(560, 560));
        m.CenterPair = center;
        var glow = Ui.Picture(center.Transform, "WheelGlow", Art.Glow, Ui.Center, Vector2.Zero, new Vector2(700, 700));
        glow.Color = new Color(1f, 0.8f, 0.3f, 0.8f);
        // Hidden at build time; the manager keeps the object so it can switch the glow on.
        glow.GameObject.SetActive(false);
        m.wheelGlow = glow.GameObject;
        var ringFace = Ui.Picture(center.Transform, "Face", Art.Circle, Ui.Center, Vector2.Zero, new Vector2(540, 540));
        ringFace.Color = new Color(0.12f, 0.06f, 0.2f);
        // The part that turns. The rim and the cards are its children and move with it, while the
        // glow, the face and the pointer hang on the centre node and stay still.
        var wheel2 = Ui.Node(center.Transform, "Wheel2", Ui.Center, Vector2.Zero, new Vector2(540, 540));
        var rim = Ui.Picture(wheel2.Transform, "Rim", Art.Ring, Ui.Center, Vector2.Zero, new Vector2(540, 540));
        rim.Color = Ui.Gold;
        for (var k = 0; k < 12; k++)
        {
            // Places card k clockwise from the top. For k = 3 the angle is -90 degrees and the
            // position is (190, 0), the right-hand side; the same -90 as rotation turns the top of
            // the card outward.
            var a = -30f * k * MathF.PI / 180f;
            var pos = new Vector2(-MathF.Sin(a) * 190, MathF.Cos(a) * 190);
            var card = FennicCard.Create(wheel2.Transform, "Card" + k, Ui.Center, pos, 62);
            card.Transform.LocalRotation = -30f * k;
            // Every ring card is shown at once and without a gold frame.
            card.SetCard(k, last: false);
        }

        m.wheel2 = wheel2.Transform;
        var spin2 = wheel2.AddComponent<LuckySpin>();
        // The list reads 0, 11, 10 and so on down to 1, because the ring is laid out clockwise.
        // RotateWheel subtracts 30 degrees per list index: card 3 sits at index 9, so with no
        // extra rotation the target is 1080 - 270 = 810, which is 90 past two full turns and lifts
        // the card from the right-hand side to the top. With the list in plain order the wrong
        // card would stop under the pointer.
        spin2.SetPrizes(Enumerable.Range(0, 12).Select(s => (12 - s) % 12));
        spin2.animationCurves = curves;
        m.spinSingleWheel2 = spin2;
        var ptr2 = Ui.Picture(center.Transform, "Pointer", Art.Pointer, Ui.Center, new Vector2(0, 268), new Vector2(48, 60));
        ptr2.Color = Color.White;

        // the winning card: big in the middle when revealed, then it settles beside the ring
        var slot = FennicCard.Create(stage, "HistorySlot", Ui.Center, Vector2.Zero, 200);
        // The manager gets the same object twice, as a GameObject to show, hide or move and as a
        // FennicCard to set the number on.
        m.HistorySlot = slot.GameObject;
        m.WinningNumber = slot;
        // Taken as an offset from the stage centre, this clears the ring: the face ends at x =
        // 120, and a framed card 212 wide centred on 300 starts at 194.
        m.targetPosition = new Vector3(300, 40, 0);
        slot.GameObject.SetActive(false);

        // the spinning wheel: shown only while it turns
        var holder = Ui.Node(stage, "WheelSlot", Ui.Center, Vector2.Zero, new Vector2(660, 660));
        // Hiding this holder also disables the wheel inside it, and LuckySpin.OnDisable then puts
        // a wheel still turning straight on its final angle.
        m.WheelSlot = holder;
        // Pocket colour follows the suit: card 5 has 5 % 4 = 1, spades, and is black, while card 6
        // has 6 % 4 = 2, diamonds, and is red.
        var wheel1 = Ui.Picture(holder.Transform, "Wheel1", Art.RouletteWheel([.. Enumerable.Range(0, 12)], c => FennicCard.Suits[c % 4] is Suit.Hearts or Suit.Diamonds ? Art.PocketRed : Art.PocketBlack, 512),
            Ui.Center, Vector2.Zero, new Vector2(640, 640));
        for (var k = 0; k < 12; k++)
        {
            // The rank letter sits at radius 232 and the suit at 180 on the same pocket, and both
            // take the pocket's angle so they line up with it and turn with the wheel.
            var pos = WheelGeometry.PocketPoint(k, 12, 232);
            var lab = Ui.Label(wheel1.Transform, "Rank" + k, FennicCard.Ranks[k / 4], 40, Ui.Center, pos, new Vector2(60, 50), color: Color.White, bold: true);
            lab.Transform.LocalRotation = WheelGeometry.PocketAngle(k, 12);
            var suit = Ui.Picture(wheel1.Transform, "Suit" + k, Art.Suit(FennicCard.Suits[k % 4]), Ui.Center, WheelGeometry.PocketPoint(k, 12, 180), new Vector2(40, 40));
            suit.Transform.LocalRotation = WheelGeometry.PocketAngle(k, 12);
        }

        var spin1 = wheel1.GameObject.AddComponent<LuckySpin>();
        // This wheel's list is in card order, so index and card number are equal. Card 3 stops at
        // 1080 - 90 = 990 degrees here, against 810 on the ring, so the two lists must not be
        // swapped.
        spin1.SetPrizes(Enumerable.Range(0, 12));
        spin1.animationCurves = curves;
        m.spinSingleWheel1 = spin1;
        // A child of the holder and not of the wheel, so it stays at the top while the wheel turns
        // beneath it.
        Ui.Picture(holder.Transform, "Pointer", Art.Pointer, Ui.Center, new Vector2(0, 318), new Vector2(56, 70));
        // Switched off only after the wheel and its pointer are complete.
        holder.SetActive(false);

        var clock = Ui.Panel(stage, "Clock", Ui.TopLeft, new Vector2(20, -20), new Vector2(170, 130), Art.RoundedRect, new Color(0, 0, 0, 0.5f)).Transform;
        Ui.Label(clock, "Caption", "TIME", 20, Ui.Top, new Vector2(0, -8), new Vector2(160, 28), color: Ui.Muted, bold: true);
        m.countdownText = Ui.Label(clock, "Timer", "", 64, Ui.Center, new Vector2(0, -12), new Vector2(160, 80), color: Color.White, bold: true);

        var layer = Ui.Node(stage, "StageLayer", Ui.Center, Vector2.Zero, new Vector2(940, 700));
        // A canvas of its own lifts the stage messages above the wheels and the winning card,
        // while 6 stays below the betting cover at 8 and the popups at 20.
        layer.AddComponent<Canvas>().SortingOrder = 6;
        m.PlaseWaitLastGame = Cover(layer.Transform, "PleaseWait", "PLEASE WAIT FOR THE NEXT ROUND", new Color(0.02f, 0.02f, 0.06f, 0.78f));
        m.noMoreBetsPanel = Banner(layer.Transform, "NoMoreBets", "NO MORE BETS", Ui.Warning);
        m.betAcceptedPanel = Banner(layer.Transform, "BetAccepted", "BET ACCEPTED", Ui.Good);
        var loading = Ui.Label(layer.Transform, "Loading", "CONNECTING...", 40, Ui.Center, new Vector2(0, -300), new Vector2(600, 60), color: Ui.Muted, bold: true);
        // Unlike the glow and the wheel holder, this label is left active, so it shows from the
        // start until something hides it.
        m.loading = loading.GameObject;
    }

    private static GameObject Cover(Transform parent, string name, string text, Color tint) =>
        GameChrome.TextCover(parent, name, text, tint, 40, new Vector2(880, 70));

    /// <summary>
    /// Both stage banners use this one position and look, so they appear in the same place.
    /// </summary>
    private static GameObject Banner(Transform parent, string name, string text, Color colour) =>
        GameChrome.TimedBanner(parent, name, text, colour, new Vector2(0, 200), new GameChrome.BannerLook(new Vector2(640, 104), 42, 0, new Vector2(560, 74)));

    /// <summary>
    /// Gives back the text label as well as the panel, because some callers need to change the
    /// wording later. The offset is the one used for the stage panel.
    /// </summary>
    private static GameObject Notice(Transform parent, string name, string text, out Text label) =>
        GameChrome.TimedNotice(parent, name, text, Ui.Warning, new Vector2(-470, -130), out label);

    private static void Pad(Transform t, LuckySpinManager m)
    {
        var pad = Ui.Panel(t, "Pad", Ui.Center, new Vector2(478, -40), new Vector2(900, 880), Art.Panel, new Color(0.12f, 0.08f, 0.2f, 0.95f)).Transform;
        m.NormalPlayText = CellArt.Cell("NormalPlayText", new Color(0.2f, 0.16f, 0.32f), new Color(0.45f, 0.4f, 0.6f));
        m.BluePlay = CellArt.Cell("Blue_Empty", new Color(0.12f, 0.38f, 0.85f), new Color(0.55f, 0.78f, 1f));
        m.BluePlayText = CellArt.Cell("BluePlayText", new Color(0.2f, 0.3f, 0.55f), new Color(0.45f, 0.65f, 1f));
        m.GreenPlay = CellArt.Cell("GreenPlay", new Color(0.1f, 0.55f, 0.25f), new Color(0.6f, 1f, 0.6f));
        // The 5 chip fills both index 0 and index 1, so the 10 chip is at index 2.
        m.coinSprites = [Art.Chip(5), Art.Chip(5), Art.Chip(10), Art.Chip(50), Art.Chip(100), Art.Chip(500), Art.Chip(5000)];
        m.emptySprite = new Sprite(new Texture2D("fennic-none", 1, 1), "empty");

        // painted for this table alone: they go with the scene
        foreach (var painted in new[] { m.NormalPlayText, m.BluePlay, m.BluePlayText, m.GreenPlay, m.emptySprite })
        {
            // Hands each painted texture to the scene. A sprite newly painted in this method has
            // to join the list above; the chip sprites come from Art and are left out.
            t.GameObject.Scene.Own(painted.Texture);
        }

        // Cells sit 12 apart, a step of 182 across and 188 down. The columns are centred on -200,
        // -18, 164 and 346 and the rows on 150, -38 and -226, which leaves the left side free for
        // the rank buttons and the top for the suit buttons.
        const float Cw = 170, Ch = 176;
        float ColX(int col) => -200 + (col * (Cw + 12));
        float RowY(int row) => 150 - (row * (Ch + 12));
        // All three arrays are indexed by card number, the same number that BetNumberData
        // receives.
        var buttons = new Image[12];
        var stacks = new Image[12];
        var texts = new Text[12];
        for (var cell = 0; cell < 12; cell++)
        {
            // Cell 7 becomes row 1 and column 3, the queen of clubs, centred on (346, -38).
            var (row, col) = (cell / 4, cell % 4);
            var img = Ui.Panel(pad, "Cell" + cell, Ui.Center, new Vector2(ColX(col), RowY(row)), new Vector2(Cw, Ch), m.NormalPlayText, Color.White);
            // A copy for the click handler. The loop variable is shared by all passes, so without
            // the copy every cell would bet on 12, its value after the loop.
            var i = cell;
            img.GameObject.AddComponent<Button>().OnClick.AddListener(() => m.BetNumberData(i));
            // The card is moved up and to the left to leave the lower right corner to the bet
            // chip.
            CardView.Create(img.Transform, FennicCard.Ranks[row], FennicCard.Suits[col], 96).RectTransform!.AnchoredPosition = new Vector2(-22, 8);
            (stacks[cell], texts[cell]) = Stack(img.Transform, new Vector2(46, -48));
            buttons[cell] = img;
        }

        m.PlayButtons = buttons;
        m.betNumberButtonImage = stacks;
        m.betNumberText = texts;

        // Seven group bets: indexes 0 to 3 are the suits and 4 to 6 the ranks. OuterNames is read
        // with the same indexes, so its order has to match.
        var outerStacks = new Image[7];
        var outerTexts = new Text[7];
        string[] suitCaps = ["ALL HEARTS", "ALL SPADES", "ALL DIAMONDS", "ALL CLUBS"];
        for (var k = 0; k < 4; k++)
        {
            var b = Ui.Panel(pad, "Outer" + LuckySpinManager.OuterNames[k], Ui.Center, new Vector2(ColX(k), 330), new Vector2(Cw, 130), Art.Button(ButtonStyle.Secondary), Color.White);
            // Read now and not inside the handler: k is 4 once the loop ends, so a late lookup
            // would make every suit button bet on the first rank.
            var name = LuckySpinManager.OuterNames[k];
            b.GameObject.AddComponent<Button>().OnClick.AddListener(() => m.AllBetData(name));
            Ui.Picture(b.Transform, "Suit", Art.Suit(FennicCard.Suits[k]), Ui.Center, new Vector2(-40, 16), new Vector2(56, 56));
            Ui.Label(b.Transform, "Caption", suitCaps[k], 18, Ui.Bottom, new Vector2(0, 10), new Vector2(160, 26), color: Ui.Ink, bold: true);
            (outerStacks[k], outerTexts[k]) = Stack(b.Transform, new Vector2(40, 16));
        }

        string[] rankCaps = ["ALL JACKS", "ALL QUEENS", "ALL KINGS"];
        for (var r = 0; r < 3; r++)
        {
            // Ranks follow the four suits, so the kings at r = 2 use index 6 in the names and in
            // both arrays.
            var k = 4 + r;
            // Uses the height and row position of the card cells, so each rank button lines up
            // with the four cards it stands for.
            var b = Ui.Panel(pad, "Outer" + LuckySpinManager.OuterNames[k], Ui.Center, new Vector2(-372, RowY(r)), new Vector2(130, Ch), Art.Button(ButtonStyle.Secondary), Color.White);
            var name = LuckySpinManager.OuterNames[k];
            b.GameObject.AddComponent<Button>().OnClick.AddListener(() => m.AllBetData(name));
            Ui.Label(b.Transform, "Rank", FennicCard.Ranks[r], 56, Ui.Center, new Vector2(0, 40), new Vector2(120, 64), color: Ui.Gold, bold: true);
            Ui.Label(b.Transform, "Caption", rankCaps[r], 17, Ui.Bottom, new Vector2(0, 10), new Vector2(126, 26), color: Ui.Ink, bold: true);
            (outerStacks[k], outerTexts[k]) = Stack(b.Transform, new Vector2(0, -22));
        }

        m.AllbetNumberButtonImage = outerStacks;
        m.AllbetNumberText = outerTexts;

        // Fixed text that is not worked out from any payout rule. The info dialog in Popups
        // repeats the same figures, so both have to change together.
        Ui.Label(pad, "Odds", "Card pays 11 to 1  ·  Suit 3 to 1  ·  Rank 2 to 1", 24, Ui.Bottom, new Vector2(0, 30), new Vector2(860, 36), color: Ui.Muted);
        // the free corner above the rank column
        Ui.Button(pad, "HistoryButton", "HISTORY", ButtonStyle.Secondary, Ui.Center, new Vector2(-373, 332), new Vector2(124, 76), Velmora.Client.History.HistoryScreen.Build(t, Velmora.Client.History.HistoryGames.Fennic).RequestHistory, 22);
    }

    /// <summary>
    /// Makes the chip picture and amount label for one betting spot. Only the chip's image is
    /// switched off; the label is a separate child that stays enabled and shows nothing because its
    /// text is empty. Callers store both results under the same index.
    /// </summary>
    private static (Image, Text) Stack(Transform parent, Vector2 pos)
    {
        var chip = Ui.Picture(parent, "Stack", Art.Chip(5), Ui.Center, pos, new Vector2(66, 66));
        chip.Enabled = false;
        var amount = Ui.Label(chip.Transform, "Amount", "", 22, Ui.Center, Vector2.Zero, new Vector2(64, 30), color: Color.White, bold: true);
        // Keeps a long amount on one line even when it is wider than the 64 units of the label.
        amount.Wrap = false;
        return (chip, amount);
    }

    private static void Chips(Transform t, LuckySpinManager m)
    {
        // ChipCover below repeats this rectangle measured from the canvas centre: -540 + 8 + 75 =
        // -457 for the middle of a bar 150 high. Moving or resizing the bar means changing the
        // cover too.
        var bar = Ui.Panel(t, "ChipBar", Ui.Bottom, new Vector2(-470, 8), new Vector2(940, 150), Art.Panel, new Color(0.1f, 0.08f, 0.18f, 0.95f)).Transform;
        var bgs = new List<GameObject>();
        for (var i = 0; i < LuckySpinManager.ChipValues.Length; i++)
        {
            // Declared inside the loop, so each click handler keeps its own chip value.
            var v = LuckySpinManager.ChipValues[i];
            var x = -400 + (i * 96);
            // At a step of 96 the chips, 86 wide, stay 10 apart, while the highlight rings, 112
            // wide, overlap their neighbours by 16.
            var ring = Ui.Picture(bar, "CoinBG" + v, Art.ChipHighlight, Ui.Center, new Vector2(x, 0), new Vector2(112, 112));
            bgs.Add(ring.GameObject);
            var chip = Ui.Picture(bar, "Chip" + v, Art.Chip(v), Ui.Center, new Vector2(x, 0), new Vector2(86, 86), raycast: true);
            chip.GameObject.AddComponent<Button>().OnClick.AddListener(() => m.SetCoinValue(v));
            Ui.Label(chip.Transform, "Value", v.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Ui.Center, Vector2.Zero, new Vector2(80, 36), color: Art.ChipLabelColour(v), bold: true).Wrap = false;
        }

        // Follows the order of ChipValues, so CoinBG[i] is the highlight of ChipValues[i].
        m.CoinBG = [.. bgs];
        Ui.Button(bar, "Remove", "REMOVE", ButtonStyle.Danger, Ui.Center, new Vector2(120, 30), new Vector2(150, 60), m.RemoveBet, 24);
        Ui.Button(bar, "Clear", "CLEAR", ButtonStyle.Secondary, Ui.Center, new Vector2(280, 30), new Vector2(150, 60), m.clearbet, 24);
        Ui.Button(bar, "Double", "DOUBLE", ButtonStyle.Secondary, Ui.Center, new Vector2(120, -36), new Vector2(150, 60), m.DoubleUp, 24);
        Ui.Button(bar, "Replay", "REPLAY", ButtonStyle.Secondary, Ui.Center, new Vector2(280, -36), new Vector2(150, 60), m.ReplayBet, 24);
        var totals = Ui.Node(bar, "Totals", Ui.Center, new Vector2(400, 0), new Vector2(140, 130)).Transform;
        Ui.Label(totals, "BetCaption", "BET", 18, Ui.Center, new Vector2(0, 46), new Vector2(130, 24), color: Ui.Muted, bold: true);
        m.playAmountText = Ui.Label(totals, "Bet", "0.00", 28, Ui.Center, new Vector2(0, 18), new Vector2(140, 34), color: Ui.Gold, bold: true);
        Ui.Label(totals, "WinCaption", "WIN", 18, Ui.Center, new Vector2(0, -16), new Vector2(130, 24), color: Ui.Muted, bold: true);
        m.winText = Ui.Label(totals, "Win", "0", 28, Ui.Center, new Vector2(0, -44), new Vector2(140, 34), color: Ui.Good, bold: true);

        // the pad block covers the cards and the chip bar while betting is closed
        var block = Ui.Node(t, "OverallBlock", Ui.Center, Vector2.Zero, Vector2.Zero);
        // Stretching the empty node over the canvas lets the covers use the same centre offsets as
        // the panels they hide.
        block.RectTransform!.Stretch();
        block.AddComponent<Canvas>().SortingOrder = 8;
        // Has the centre and size of the pad panel; if only one of them is moved, part of the pad
        // is left uncovered.
        var padCover = Ui.Panel(block.Transform, "PadCover", Ui.Center, new Vector2(478, -40), new Vector2(900, 880), Art.RoundedRect, CoverTint);
        // the words sit on a panel of their own so the cards under the cover do not run through them
        var closed = GameChrome.OpaquePanel(padCover.Transform, "TextPanel", Ui.Center, Vector2.Zero, new Vector2(560, 110));
        Ui.Label(closed.Transform, "Text", "BETTING CLOSED", 44, Ui.Center, Vector2.Zero, new Vector2(520, 70), color: Ui.Ink, bold: true);
        // placed from the centre like the pad's cover: the bar's bottom edge sits at 8 of the 1080 canvas
        Ui.Panel(block.Transform, "ChipCover", Ui.Center, new Vector2(-470, -540 + 8 + 75), new Vector2(940, 150), Art.RoundedRect, CoverTint);
        // Betting starts uncovered; the manager shows and hides both covers through this one
        // object.
        block.SetActive(false);
        m.OverallBlock = block;
    }

    private static void Popups(Transform t, LuckySpinManager m)
    {
        var layer = Ui.Node(t, "Popups", Ui.Center, Vector2.Zero, Vector2.Zero);
        layer.RectTransform!.Stretch();
        // Order 20 puts the notices above the stage messages and the betting cover. The win popup
        // uses 21 and the confirm dialogs 22, so a dialog opened during a win lies on top of it.
        layer.AddComponent<Canvas>().SortingOrder = 20;
        var l = layer.Transform;
        m.LowBalancePanel = Notice(l, "LowBalance", "NOT ENOUGH BALANCE", out _);
        m.StakeLimitPanel = Notice(l, "StakeLimit", "STAKE LIMIT REACHED", out _);
        // Built without wording; the text is set later through MinBetText.
        m.MinBetPanel = Notice(l, "MinBet", "", out var minText);
        m.MinBetText = minText;
        m.bonusPanel = Notice(l, "Bonus", "BONUS", out var bonus);
        m.bonusText = bonus;
        // Relies on the notice carrying a TimedHide component; without one this line throws while
        // the scene is being built.
        m.bonusPanel.GetComponent<TimedHide>()!.Seconds = 4;

        var win = Ui.Overlay(l, "WinPopup", 21);
        var wbox = Ui.DialogBox(win.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(720, 400)).Transform;
        Ui.Label(wbox, "Title", "YOU WIN!", 60, Ui.Top, new Vector2(0, -50), new Vector2(660, 80), color: Ui.Gold, bold: true);
        m.popupWinText = Ui.Label(wbox, "Winnings", "", 56, Ui.Center, new Vector2(0, 36), new Vector2(660, 70), color: Ui.Good, bold: true);
        var betLine = Ui.Label(wbox, "BetCaption", "YOUR BET", 26, Ui.Center, new Vector2(-90, -36), new Vector2(170, 40), TextAnchor.MiddleRight, Ui.Muted, true);
        betLine.Wrap = false;
        m.popupBetText = Ui.Label(wbox, "Bet", "", 30, Ui.Center, new Vector2(110, -36), new Vector2(200, 40), TextAnchor.MiddleLeft, Ui.Ink, true);
        // Closing only hides the popup, so the same object serves the next win.
        Ui.Button(wbox, "Close", "OK", ButtonStyle.Gold, Ui.Bottom, new Vector2(0, 40), new Vector2(200, 70), () => win.SetActive(false), 30);
        win.SetActive(false);
        m.winPopup = win;

        m.lobbyPanel = Confirm(l, "LobbyPanel", "Back to the lobby?", "LOBBY", m.GotoLobby);
        m.logoutPanel = Confirm(l, "LogoutPanel", "Log out of Velmora?", "LOGOUT", m.Logout);
        // The lambda looks up infoPanel when clicked, since the field is still being assigned on
        // this line. OK has to hide the panel itself because Confirm does not.
        m.infoPanel = Confirm(l, "InfoPanel", "Card 11:1 · Suit 3:1 · Rank 2:1", "OK", () => m.infoPanel!.SetActive(false));
    }

    /// <summary>
    /// Builds a hidden two-button dialog. The yes button runs only the given action and leaves the
    /// panel open, so an action that stays in the scene must close it; the no button just hides the
    /// panel.
    /// </summary>
    private static GameObject Confirm(Transform l, string name, string text, string yes, Action onYes)
    {
        var panel = Ui.Overlay(l, name, 22);
        var box = Ui.DialogBox(panel.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(720, 340)).Transform;
        Ui.Label(box, "Text", text, 40, Ui.Top, new Vector2(0, -70), new Vector2(660, 70), color: Ui.Ink, bold: true);
        Ui.Button(box, "Yes", yes, ButtonStyle.Primary, Ui.Bottom, new Vector2(-140, 60), new Vector2(220, 80), onYes, 30);
        Ui.Button(box, "No", "CANCEL", ButtonStyle.Secondary, Ui.Bottom, new Vector2(140, 60), new Vector2(220, 80), () => panel.SetActive(false), 30);
        panel.SetActive(false);
        return panel;
    }

}

/// <summary>Painted cell backgrounds of the pad (nine-slice rounded rectangles with an edge).</summary>
public static class CellArt
{
    /// <summary>
    /// Paints a rounded square by measuring how far each pixel lies beyond the straight part,
    /// indexes 12 to 35, on both axes. Pixel (0, 0) is 12 out on each, about 17 from the corner's
    /// centre, and is left unpainted. Pixel (4, 4) is about 11.3 out, over 12 - 3 = 9, and gets the
    /// edge colour; pixel (8, 8) is about 5.7 out and gets the fill.
    /// </summary>
    public static Sprite Cell(string name, Color fill, Color edge)
    {
        const int Size = 48, Radius = 12, Border = 3;
        var tex = new Texture2D("fennic-" + name, Size, Size);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = Math.Max(Math.Max(Radius - x, x - (Size - 1 - Radius)), 0);
                var dy = Math.Max(Math.Max(Radius - y, y - (Size - 1 - Radius)), 0);
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                if (d > Radius)
                {
                    continue;
                }

                var c = d > Radius - Border || x < Border || y < Border || x >= Size - Border || y >= Size - Border ? edge : fill;
                tex.SetPixel(x, y, Pack(c));
            }
        }

        tex.MarkChanged();
        // The slice margin of 16 is larger than the corner radius of 12, so the curves lie wholly
        // in the corner slices and keep their shape when a cell is stretched. Border is written
        // with its namespace because the local constant hides the type's name.
        return new Sprite(tex, new Rect(0, 0, Size, Size), name, Engine.Border.All(16));
    }

    /// <summary>
    /// Packs alpha into the highest byte, then blue, green and red, so opaque red becomes
    /// 0xFF0000FF. Fractions are cut off: 0.5 gives 127. Channels must lie between 0 and 1, since
    /// 1.1 gives 280, which no longer fits in a byte and spills into the next channel.
    /// </summary>
    private static uint Pack(Color c) =>
        ((uint)(c.A * 255) << 24) | ((uint)(c.B * 255) << 16) | ((uint)(c.G * 255) << 8) | (uint)(c.R * 255);
}
