/*
 * Makes the UI objects that UIController and ApkInstaller assemble into their panels. Each method
 * creates a new object, lays out its rectangle, adds the drawing component and returns it without
 * keeping a reference, so showing, hiding and further wiring are up to the caller. Canvas makes a
 * root, the other methods attach to the parent passed in, and Button builds its caption through
 * Label.
 */
namespace Velmora.Client.Shell;

/// <summary>Builds the shell's panels from the painted sprites; sizes are in 1920x1080 reference units.</summary>
internal static class ShellWidgets
{
    public static readonly Color Ink = Color.White;
    public static readonly Color Dim = new(0f, 0f, 0f, 0.78f);

    /// <summary>A full-window root with its own drawing layer.</summary>
    public static GameObject Canvas(string name, int sortingOrder, Scene? scene = null)
    {
        var go = scene is null ? GameObject.CreateUI(name) : GameObject.CreateIn(scene, name);
        go.RectTransform!.Stretch();
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A stretched, dimmed layer that also stops clicks reaching what lies under it.</summary>
    public static GameObject Blocker(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = Dim;
        return go;
    }

    /// <summary>
    /// The position is an offset from the parent's centre: buttons 260 wide at x -160 and 160 stand
    /// 320 apart, leaving a gap of 60.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Vector2 position = default, Sprite? sprite = null)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite ?? Art.Panel;
        img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Label(Transform parent, string name, string content, Vector2 size, Vector2 position, float fontSize, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, size);
        var t = go.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Alignment = align;
        t.Color = Ink;
        // Text takes no clicks, so a caption lying over a button does not intercept the press.
        t.RaycastTarget = false;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, ButtonStyle style, Vector2 size, Vector2 position, Action onClick)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = Art.Button(style);
        img.Type = ImageType.Sliced;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        var text = Label(go.Transform, "Text", label, size, Vector2.Zero, 34, TextAnchor.MiddleCenter, bold: true);
        // Replaces the centred placement Label just made, so the caption fills the button's own
        // rectangle.
        text.RectTransform!.Stretch();
        // Label has already set the white Ink; only the gold style swaps it for a dark brown.
        if (style == ButtonStyle.Gold)
        {
            text.Color = Shade.Hex("#3A2600");
        }

        return b;
    }
}
