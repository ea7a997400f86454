namespace Velmora.Client.Shell;

/// <summary>
/// The scaffolding the table games share, in the house style of <see cref="Ui"/>: the top bar, drawing
/// layers and covers, self-hiding banners and notices, dialogs, rack chips and captioned value boxes.
/// </summary>
public static class GameChrome
{
    /// <summary>Dialogs lie above everything else of a table.</summary>
    public const int DialogLayer = 20;

    /// <summary>A table's root over the whole window with its background, and the "Game" node its controllers live on.</summary>
    public static (Transform Root, GameObject Game) Table(Scene scene, string rootName, Sprite background, Color tint)
    {
        var root = Ui.Root(scene, rootName, 0, background, tint).Transform;
        return (root, Ui.Node(root, "Game", Ui.Center, Vector2.Zero, new Vector2(10, 10)));
    }

    public static AudioSource Sound(Transform parent, string name, AudioClip clip, bool loop = false)
    {
        var s = GameObject.Create(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>An empty node on a canvas of its own, for what must draw over the cells and labels under it.</summary>
    public static GameObject Layer(Transform parent, string name, Vector2 anchor, Vector2 position, int sortingOrder)
    {
        var layer = Ui.Node(parent, name, anchor, position, new Vector2(10, 10));
        layer.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return layer;
    }

    /// <summary>A dark sheet on its own layer that takes the clicks of what it covers while betting is closed.</summary>
    public static GameObject Cover(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int sortingOrder, float alpha, bool hidden = true)
    {
        var cover = Ui.Node(parent, name, anchor, position, size);
        cover.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var img = cover.AddComponent<Image>();
        img.Sprite = Art.RoundedRect;
        img.Type = ImageType.Sliced;
        img.Color = new Color(0f, 0f, 0f, alpha);
        if (hidden)
        {
            cover.SetActive(false);
        }

        return cover;
    }

    /// <summary>A hidden sheet over all of its layer with a line of text on it (get ready, wait for the next round).</summary>
    public static GameObject TextCover(Transform parent, string name, string text, Color tint, float fontSize, Vector2 textBox, bool raycast = true)
    {
        var img = Ui.Panel(parent, name, Ui.Center, Vector2.Zero, Vector2.Zero, Art.RoundedRect, tint);
        img.RectTransform!.Stretch();
        img.RaycastTarget = raycast;
        if (text.Length > 0)
        {
            Ui.Label(img.Transform, "Text", text, fontSize, Ui.Center, Vector2.Zero, textBox, color: Ui.Ink, bold: true);
        }

        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    // ---------------------------------------------------------------- top bar

    /// <summary>Where a table's top bar puts its pieces (the bars differ a little from game to game).</summary>
    public sealed record TopBarLayout
    {
        public float Height { get; init; } = 116;

        public float ButtonHeight { get; init; } = 76;

        public float TitleSize { get; init; } = 50;

        public float TitleX { get; init; } = -40;

        public float PlayerX { get; init; } = 420;

        public float PlayerWidth { get; init; } = 260;

        public float BalanceHeight { get; init; } = 92;
    }

    public readonly record struct BarButton(string Name, string Label, ButtonStyle Style, Action? Click, float FontSize = 30, float Width = 170);

    public readonly record struct TopBarRefs(Transform Bar, Text Version, Text User, Text Balance);

    /// <summary>
    /// The bar across the top: its buttons from the left edge with a small gap between them, the title
    /// and version in the middle, the player's name and the balance box on the right.
    /// </summary>
    public static TopBarRefs TopBar(Transform parent, string title, TopBarLayout layout, params BarButton[] buttons)
    {
        var bar = Ui.Panel(parent, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1900, layout.Height));
        bar.RaycastTarget = true;
        var b = bar.Transform;
        var x = -850f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (i > 0)
            {
                x += (buttons[i - 1].Width / 2) + 10 + (button.Width / 2);
            }

            Ui.Button(b, button.Name, button.Label, button.Style, Ui.Center, new Vector2(x, 0), new Vector2(button.Width, layout.ButtonHeight), button.Click, button.FontSize);
        }

        Ui.Label(b, "Title", title, layout.TitleSize, Ui.Center, new Vector2(layout.TitleX, 12), new Vector2(560, 60), color: Ui.Gold, bold: true);
        var version = Ui.Label(b, "Version", string.Empty, 20, Ui.Center, new Vector2(layout.TitleX, -34), new Vector2(300, 26), color: Ui.Muted);
        Ui.Label(b, "PlayerCaption", "PLAYER", 20, Ui.Center, new Vector2(layout.PlayerX, 22), new Vector2(layout.PlayerWidth, 26), TextAnchor.MiddleRight, Ui.Muted, true);
        var user = Ui.Label(b, "Username", string.Empty, 32, Ui.Center, new Vector2(layout.PlayerX, -14), new Vector2(layout.PlayerWidth, 44), TextAnchor.MiddleRight, Ui.Ink, true);
        var box = Ui.Panel(b, "BalanceBox", Ui.Center, new Vector2(740, 0), new Vector2(340, layout.BalanceHeight), Art.Field).Transform;
        Ui.Label(box, "Caption", "BALANCE", 20, Ui.Center, new Vector2(0, 26), new Vector2(300, 26), color: Ui.Muted, bold: true);
        var balance = Ui.Label(box, "Balance", "0.00", 40, Ui.Center, new Vector2(0, -10), new Vector2(320, 50), color: Ui.Gold, bold: true);
        return new TopBarRefs(b, version, user, balance);
    }

    // ---------------------------------------------------------------- banners and notices

    public readonly record struct BannerLook(Vector2 Size, float FontSize, float TextY, Vector2 TextBox);

    /// <summary>
    /// A round banner, hidden; with <paramref name="hideAfter"/> above 0 it hides itself that long after it is shown.
    /// The banners of one layer share its spot: one at a time.
    /// </summary>
    public static GameObject Banner(Transform layer, string name, string text, Color tint, BannerLook look, float hideAfter)
    {
        var img = Ui.Panel(layer, name, Ui.Center, Vector2.Zero, look.Size, Art.Banner, tint);
        img.RaycastTarget = false;
        var label = Ui.Label(img.Transform, "Text", text, look.FontSize, Ui.Center, new Vector2(0, look.TextY), look.TextBox, color: Color.White, bold: true);
        label.Wrap = false;
        img.GameObject.SetActive(false);
        if (hideAfter > 0)
        {
            img.GameObject.AddComponent<TimedHide>().Seconds = hideAfter;
        }

        BannerPlace.Of(layer).Add(img.GameObject);
        return img.GameObject;
    }

    /// <summary>A banner that hides itself 2.2 s after it is shown; the banners of one layer share its spot.</summary>
    public static GameObject TimedBanner(Transform layer, string name, string text, Color colour, Vector2 position, BannerLook look)
    {
        var b = Ui.Panel(layer, name, Ui.Center, position, look.Size, Art.Banner, Color.White);
        Ui.Label(b.Transform, "Text", text, look.FontSize, Ui.Center, new Vector2(0, look.TextY), look.TextBox, color: colour, bold: true);
        b.GameObject.AddComponent<TimedHide>().Seconds = 2.2f;
        b.GameObject.SetActive(false);
        BannerPlace.Of(layer).Add(b.GameObject);
        return b.GameObject;
    }

    /// <summary>A warning on an opaque panel that hides itself 2.2 s after it is shown; the notices of one layer take turns.</summary>
    public static GameObject TimedNotice(Transform layer, string name, string text, Color colour, Vector2 position, out Text label)
    {
        var p = OpaquePanel(layer, name, Ui.Center, position, new Vector2(760, 130));
        label = Ui.Label(p.Transform, "Text", text, 40, Ui.Center, Vector2.Zero, new Vector2(700, 100), color: colour, bold: true);
        label.Wrap = false;
        p.GameObject.AddComponent<TimedHide>().Seconds = 2.2f;
        p.GameObject.SetActive(false);
        BannerPlace.Of(layer).Add(p.GameObject);
        return p.GameObject;
    }

    /// <summary>A short notice, hidden; it hides itself 2 s after it is shown. The notices of one layer take turns.</summary>
    public static (GameObject Go, Text Text) Notice(Transform layer, string name, string text, Color colour, float height = 96, float textHeight = 80)
    {
        var img = OpaquePanel(layer, name, Ui.Center, Vector2.Zero, new Vector2(640, height));
        var label = Ui.Label(img.Transform, "Text", text, 34, Ui.Center, Vector2.Zero, new Vector2(600, textHeight), color: colour, bold: true);
        img.GameObject.SetActive(false);
        img.GameObject.AddComponent<TimedHide>().Seconds = 2f;
        BannerPlace.Of(layer).Add(img.GameObject);
        return (img.GameObject, label);
    }

    /// <summary>
    /// A panel that carries text: an opaque backing with the panel's frame on it, so what it lies over
    /// does not show through the text. Showing or hiding the returned panel takes both.
    /// </summary>
    public static Image OpaquePanel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Ui.Panel(parent, name, anchor, position, size, Art.RoundedRect, new Color(0.07f, 0.08f, 0.11f, 1f));
        img.RaycastTarget = false;
        var frame = Ui.Panel(img.Transform, "Frame", Ui.Center, Vector2.Zero, Vector2.Zero);
        frame.RectTransform!.Stretch();
        frame.RaycastTarget = false;
        return img;
    }

    // ---------------------------------------------------------------- dialogs

    /// <summary>A hidden dialog over a dimmed window: an opaque box with its title and, when given, a body text.</summary>
    public static (GameObject Overlay, Transform Box) Dialog(Transform parent, string name, string title, string body, float height = 420, float width = 900)
    {
        var overlay = Ui.Overlay(parent, name, DialogLayer);
        // opaque: what lies under a dialog must not show through its text
        var box = Ui.DialogBox(overlay.Transform, "Box", Ui.Center, Vector2.Zero, new Vector2(width, height));
        Ui.Label(box.Transform, "Title", title, 52, Ui.Top, new Vector2(0, -60), new Vector2(width - 60, 70), color: Ui.Gold, bold: true);
        if (body.Length > 0)
        {
            Ui.Label(box.Transform, "Body", body, 30, Ui.Center, new Vector2(0, 20), new Vector2(width - 80, height - 220));
        }

        overlay.SetActive(false);
        return (overlay, box.Transform);
    }

    public readonly record struct DialogButton(string Name, string Label, ButtonStyle Style, Action? Click);

    /// <summary>A question with STAY, which closes it, and the given answers after it along the bottom.</summary>
    public static GameObject ConfirmDialog(Transform parent, string name, string title, string body, float buttonWidth, params DialogButton[] answers)
    {
        var (overlay, box) = Dialog(parent, name, title, body);
        var step = answers.Length == 1 ? 300f : 280f;
        var x = -answers.Length * step / 2;
        Ui.Button(box, "Stay", "STAY", ButtonStyle.Secondary, Ui.Bottom, new Vector2(x, 80), new Vector2(buttonWidth, 90), () => overlay.SetActive(false));
        foreach (var answer in answers)
        {
            x += step;
            Ui.Button(box, answer.Name, answer.Label, answer.Style, Ui.Bottom, new Vector2(x, 80), new Vector2(buttonWidth, 90), answer.Click);
        }

        return overlay;
    }

    /// <summary>The rules: a text and a CLOSE button.</summary>
    public static GameObject RulesDialog(Transform parent, string name, string text, float height)
    {
        var (overlay, box) = Dialog(parent, name, "HOW TO PLAY", text, height);
        Ui.Button(box, "Close", "CLOSE", ButtonStyle.Gold, Ui.Bottom, new Vector2(0, 80), new Vector2(260, 90), () => overlay.SetActive(false));
        return overlay;
    }

    /// <summary>The bonus the server credited, with an OK button.</summary>
    public static (GameObject Overlay, Text Amount) BonusDialog(Transform parent)
    {
        var (overlay, box) = Dialog(parent, "BonusPanel", "BONUS!", string.Empty, 400);
        var amount = Ui.Label(box, "Amount", string.Empty, 80, Ui.Center, new Vector2(0, 10), new Vector2(800, 110), color: Ui.Good, bold: true);
        Ui.Button(box, "Close", "OK", ButtonStyle.Gold, Ui.Bottom, new Vector2(0, 70), new Vector2(240, 90), () => overlay.SetActive(false));
        return (overlay, amount);
    }

    /// <summary>Shown while a late round result is asked for again.</summary>
    public static GameObject ReconnectDialog(Transform parent) =>
        Dialog(parent, "ReconnectPanel", "RECONNECTING", "The round result is late. Asking the table again...", 360).Overlay;

    /// <summary>The table stopped answering: only the lobby or the login screen are left.</summary>
    public static GameObject PoorConnectionDialog(Transform parent, Action lobby, Action logout)
    {
        var (overlay, box) = Dialog(parent, "PoorConnection", "POOR CONNECTION", "The table stopped answering. You have left the table.");
        Ui.Button(box, "Lobby", "LOBBY", ButtonStyle.Gold, Ui.Bottom, new Vector2(-150, 80), new Vector2(260, 90), lobby);
        Ui.Button(box, "Logout", "LOG OUT", ButtonStyle.Danger, Ui.Bottom, new Vector2(150, 80), new Vector2(260, 90), logout);
        return overlay;
    }

    // ---------------------------------------------------------------- chips and value boxes

    /// <summary>A chip's value as written on it: 5, 500, 1K, 5K.</summary>
    public static string ChipCaption(int value) =>
        value >= 1000 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "K" : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A chip of the rack: its face, a click that picks it and its value written on it.</summary>
    public static Image ChipFace(Transform parent, string name, int value, Vector2 at, Action pick)
    {
        var face = Ui.Picture(parent, name, Art.Chip(value), Ui.Center, at, new Vector2(104, 104), raycast: true);
        face.GameObject.AddComponent<Button>().OnClick.AddListener(pick);
        var label = Ui.Label(face.Transform, "Value", ChipCaption(value), 30, Ui.Center, Vector2.Zero, new Vector2(80, 50), color: Art.ChipLabelColour(value), bold: true);
        label.Wrap = false;
        return face;
    }

    /// <summary>A rack chip in a slot of its own with the selection ring behind it.</summary>
    public static Image RackChip(Transform parent, int value, Vector2 at, float ringSize, Action pick)
    {
        var slot = Ui.Node(parent, "Chip" + value.ToString(CultureInfo.InvariantCulture), Ui.Center, at, new Vector2(120, 120));
        var ring = Ui.Picture(slot.Transform, "Highlight", Art.ChipHighlight, Ui.Center, Vector2.Zero, new Vector2(ringSize, ringSize));
        ChipFace(slot.Transform, "Face", value, Vector2.Zero, pick);
        return ring;
    }

    /// <summary>A captioned value box (total bet, win), named after its caption.</summary>
    public static Text StatBox(Transform parent, string caption, Vector2 at, float width, string value, float valueSize, Color colour, float valueWidth = 160)
    {
        var box = Ui.Panel(parent, caption.Replace(" ", string.Empty, StringComparison.Ordinal), Ui.Center, at, new Vector2(width, 100), Art.Field);
        Ui.Label(box.Transform, "Caption", caption, 18, Ui.Center, new Vector2(0, 30), new Vector2(160, 24), color: Ui.Muted, bold: true);
        return Ui.Label(box.Transform, "Value", value, valueSize, Ui.Center, new Vector2(0, -10), new Vector2(valueWidth, 50), color: colour, bold: true);
    }

    /// <summary>The ROUND caption and the round's id beside it.</summary>
    public static Text RoundLabel(Transform parent, float captionX, float valueX, float y)
    {
        Ui.Label(parent, "RoundCaption", "ROUND", 18, Ui.Center, new Vector2(captionX, y), new Vector2(170, 24), color: Ui.Muted, bold: true);
        return Ui.Label(parent, "HandId", string.Empty, 22, Ui.Center, new Vector2(valueX, y), new Vector2(200, 26), color: Ui.Ink);
    }
}

/// <summary>Hides its object a while after it was shown (banners and notices end on their own).</summary>
public sealed class TimedHide : Component
{
    private float shown;

    public float Seconds { get; set; } = 2f;

    protected override void OnEnable() => shown = 0;

    protected override void Update()
    {
        shown += Time.DeltaTime;
        if (shown >= Seconds)
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>
/// A spot on a table where banners and short notices appear, one at a time: the one shown last
/// replaces the one that was up. What rests in the spot (a help line) steps aside while one is up.
/// The spot lives on the node that holds its banners.
/// </summary>
public sealed class BannerPlace : Component
{
    private readonly List<GameObject> members = [];

    /// <summary>Shown while no banner of the spot is up.</summary>
    public GameObject? Rest { get; set; }

    public IReadOnlyList<GameObject> Members => members;

    /// <summary>The spot of the node <paramref name="holder"/>, made on first use.</summary>
    public static BannerPlace Of(Transform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        return holder.GameObject.GetComponent<BannerPlace>() ?? holder.GameObject.AddComponent<BannerPlace>();
    }

    /// <summary>Makes <paramref name="banners"/> share this spot (nulls are skipped).</summary>
    public BannerPlace Add(params GameObject?[] banners)
    {
        foreach (var banner in banners)
        {
            if (banner is null || members.Contains(banner))
            {
                continue;
            }

            members.Add(banner);
            banner.AddComponent<PlacedBanner>().Place = this;
        }

        return this;
    }

    internal void Shown(GameObject banner)
    {
        foreach (var other in members)
        {
            if (!ReferenceEquals(other, banner) && other.ActiveSelf && IsAlive(other))
            {
                other.SetActive(false);
            }
        }

        if (Rest is { } rest && IsAlive(rest))
        {
            rest.SetActive(false);
        }
    }

    internal void Hidden()
    {
        if (Rest is { } rest && IsAlive(rest) && !IsDestroyed && members.TrueForAll(m => !m.ActiveSelf || !IsAlive(m)))
        {
            rest.SetActive(true);
        }
    }
}

/// <summary>Tells its banner's spot when the banner comes up or goes.</summary>
public sealed class PlacedBanner : Component
{
    internal BannerPlace? Place { get; set; }

    protected override void OnEnable() => Place?.Shown(GameObject);

    protected override void OnDisable() => Place?.Hidden();
}
