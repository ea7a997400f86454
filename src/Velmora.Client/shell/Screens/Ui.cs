/*
 * Provides the colours, anchor points and widget builders that the screens are made from. Node
 * creates a placed, empty object, and Panel, Picture and Label add one visual component to it;
 * Button, Field and DialogBox build on Panel. Root and Overlay instead stretch over the whole area
 * and carry their own canvas with a sorting order. The class keeps no changing state: each builder
 * creates new objects and returns the part a caller usually needs next.
 */
namespace Velmora.Client.Shell;

/// <summary>House style for the screens: one place for the palette and the widgets built from the painted art.</summary>
public static class Ui
{
    public static readonly Color Gold = new(1f, 0.83f, 0.36f);
    public static readonly Color Ink = new(0.96f, 0.95f, 0.92f);
    public static readonly Color Muted = new(0.72f, 0.74f, 0.78f);
    public static readonly Color Warning = new(1f, 0.42f, 0.36f);
    public static readonly Color Good = new(0.45f, 0.92f, 0.55f);
    /// <summary>
    /// Black at 62 percent opacity, so the screen under an overlay stays faintly visible.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);

    /// <summary>
    /// Anchors are fractions of the parent, with x running from left to right and y from bottom to
    /// top. Offsets from a top or right anchor are therefore negative to move inward, as with (-24,
    /// -22) from TopRight for the logout button.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A full-window root for a scene, on its own drawing layer.</summary>
    public static GameObject Root(Scene scene, string name, int sortingOrder = 0, Sprite? background = null, Color? tint = null)
    {
        var root = GameObject.CreateIn(scene, name);
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        // With neither a background nor a tint the root gets no image at all. A tint alone gives a
        // flat colour, and a background alone is drawn in white, which leaves its colours
        // unchanged.
        if (background is not null || tint is not null)
        {
            var bg = root.AddComponent<Image>();
            bg.Sprite = background;
            bg.Color = tint ?? Color.White;
        }

        return root;
    }

    /// <summary>A full-window layer above the screen: dims what is under it and swallows its clicks.</summary>
    public static GameObject Overlay(Transform parent, string name, int sortingOrder)
    {
        // The overlay is returned active, so a caller that wants it closed at first must hide it
        // after filling it.
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Stretch();
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        // This image both dims and blocks: its RaycastTarget is not switched off, as it is for
        // labels, and doing so would let clicks through to the screen below.
        go.AddComponent<Image>().Color = Dim;
        return go;
    }

    public static GameObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(anchor, position, size);
        return go;
    }

    /// <summary>
    /// Without a sprite it uses the standard panel art, and without a tint it uses white. Sliced
    /// drawing keeps the corners of the art undistorted at any size.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null, Color? tint = null)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite ?? Art.Panel;
        img.Type = ImageType.Sliced;
        img.Color = tint ?? Color.White;
        return img;
    }

    /// <summary>A panel for dialogs: an opaque backing under the translucent panel, so nothing behind shows through.</summary>
    public static Image DialogBox(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The backing is 8 units smaller each way, so 820 by 760 becomes 812 by 752, and with a
        // centred anchor its edge stays 4 units inside the panel's. It is created first so that
        // the panel draws over it.
        var backing = Node(parent, name + "Backing", anchor, position, size - new Vector2(8, 8));
        var solid = backing.AddComponent<Image>();
        solid.Sprite = Art.RoundedRect;
        solid.Type = ImageType.Sliced;
        solid.Color = new Color(0.07f, 0.08f, 0.11f, 1f);
        // Only the upper panel is returned, and the backing is its sibling. To hide a dialog, hide
        // the parent; hiding the returned panel would leave the backing on screen.
        return Panel(parent, name, anchor, position, size);
    }

    /// <summary>
    /// Keeps the sprite's proportions inside the given size and ignores clicks unless raycast is
    /// true, so a picture on a button does not block it.
    /// </summary>
    public static Image Picture(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Here size is the font size and box is the rectangle. The colour is nullable because Ink is
    /// not a compile-time constant and cannot be a default value; null selects it.
    /// </summary>
    public static Text Label(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = Node(parent, name, anchor, position, box);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Bold = bold;
        t.Alignment = align;
        t.Color = color ?? Ink;
        t.Wrap = true;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label that fills its parent and shrinks to fit.</summary>
    public static Text Caption(Transform parent, string content, float size, Color? color = null, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The zero position and size are only passed to satisfy Label; Stretch then sets the real
        // rectangle from the parent, less the margins.
        var t = Label(parent, "Label", content, size, Center, Vector2.Zero, Vector2.Zero, align, color, bold);
        t.RectTransform!.Stretch(12, 4, 12, 4);
        t.Wrap = false;
        // The font shrinks from size down to 12 to fit one line, so size acts as an upper limit
        // and should not be below 12.
        t.BestFit = true;
        t.MinSize = 12;
        t.MaxSize = size;
        return t;
    }

    /// <summary>
    /// Gold buttons get dark text and the other styles light text. A null onClick adds no listener,
    /// which lets the caller attach one later, as the login screen does.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, ButtonStyle style, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, float fontSize = 34)
    {
        var img = Panel(parent, name, anchor, position, size, Art.Button(style));
        var b = img.GameObject.AddComponent<Button>();
        var text = Caption(img.Transform, label, fontSize, style == ButtonStyle.Gold ? new Color(0.24f, 0.14f, 0.02f) : Ink);
        text.Name = "Label";
        if (onClick is not null)
        {
            b.OnClick.AddListener(onClick);
        }

        return b;
    }

    /// <summary>
    /// A tinted, masked viewport whose content, laid out by <paramref name="layout"/> from the top, grows to fit and
    /// scrolls vertically.
    /// </summary>
    public static (GameObject Viewport, GameObject Content, ScrollRect Scroll) VerticalScroll(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color tint, Action<GameObject> layout)
    {
        // Checked before anything is created, so a null callback leaves no half-built viewport
        // behind.
        ArgumentNullException.ThrowIfNull(layout);
        var viewport = Node(parent, "Viewport", anchor, position, size);
        viewport.AddComponent<Image>().Color = tint;
        viewport.AddComponent<RectMask>();
        var content = GameObject.CreateUI("Content", viewport.Transform);
        var crt = content.RectTransform!;
        // Anchored across the viewport's top edge with the pivot at the top, the content keeps the
        // viewport's width (a size delta of 0) and grows downward as its height increases.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, size.Y);
        crt.AnchoredPosition = Vector2.Zero;
        layout(content);
        // Sets the content's height from its preferred size, so layout needs to give the content
        // something that reports one, such as a layout group.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        return (viewport, content, scroll);
    }

    /// <summary>
    /// Returns the first text found under the button, which is the caption for one made by Button
    /// above, or null if there is none.
    /// </summary>
    public static Text? LabelOf(Button button) => button.GetComponentInChildren<Text>();

    /// <summary>
    /// Builds an input field from a panel, a text and a placeholder. Both texts use the same
    /// margins and alignment, so typing starts exactly where the hint stood.
    /// </summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        bool password = false, float fontSize = 34)
    {
        var box = Panel(parent, name, anchor, position, size, Art.Field);
        var textGo = GameObject.CreateUI("Text", box.Transform);
        textGo.RectTransform!.Stretch(22, 6, 22, 6);
        var text = textGo.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        // Typed markup such as <b> is shown as plain characters and does not format the field.
        text.RichText = false;
        text.RaycastTarget = false;

        var phGo = GameObject.CreateUI("Placeholder", box.Transform);
        phGo.RectTransform!.Stretch(22, 6, 22, 6);
        var ph = phGo.AddComponent<Text>();
        ph.Content = placeholder;
        ph.FontSize = fontSize;
        ph.Color = new Color(0.45f, 0.46f, 0.5f);
        ph.Alignment = TextAnchor.MiddleLeft;
        ph.Wrap = false;
        ph.RaycastTarget = false;

        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.ContentType = password ? ContentType.Password : ContentType.Standard;
        // The limit of 64 characters holds for every field made here, passwords included.
        field.CharacterLimit = 64;
        return field;
    }
}
