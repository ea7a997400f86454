using System.Numerics;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// A stand-in first scene until the client registers its own: a title, a button and a text field,
/// enough to see that drawing, clicks and typing reach the engine.
/// </summary>
public static class BootScene
{
    public const string Name = "Boot";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var root = GameObject.CreateIn(scene, "BootRoot");
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = new Color(0.05f, 0.22f, 0.12f);

        var panel = GameObject.CreateUI("Panel", root.Transform);
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 620));
        panel.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.12f, 0.9f);

        var title = Label(panel.Transform, "Title", "Velmora", 96, true, new Vector2(0, 200), new Vector2(860, 130));
        title.Color = new Color(1f, 0.85f, 0.3f);

        var status = Label(panel.Transform, "Status", "Clicked 0", 40, false, new Vector2(0, 80), new Vector2(860, 60));

        var button = GameObject.CreateUI("Button", panel.Transform);
        button.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(360, 90));
        button.AddComponent<Image>().Color = new Color(0.75f, 0.15f, 0.12f);
        Label(button.Transform, "Label", "Click me", 40, true, Vector2.Zero, new Vector2(360, 90));
        var clicks = 0;
        button.AddComponent<BootButton>().Clicked = () => status.Text = $"Clicked {++clicks}";

        var field = GameObject.CreateUI("Field", panel.Transform);
        field.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(600, 80));
        field.AddComponent<Image>().Color = new Color(0.92f, 0.92f, 0.9f);
        var fieldText = Label(field.Transform, "Text", string.Empty, 36, false, Vector2.Zero, new Vector2(570, 80));
        fieldText.Color = new Color(0.1f, 0.1f, 0.1f);
        fieldText.Centered = false;
        field.AddComponent<BootField>().Display = fieldText;
    }

    private static BootLabel Label(Transform parent, string name, string text, float size, bool bold, Vector2 position, Vector2 box)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, box);
        var label = go.AddComponent<BootLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>One line of text, centred in its rectangle (or left-aligned and vertically centred).</summary>
public sealed class BootLabel : Graphic
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 32;

    public bool Bold { get; set; }

    public bool Centered { get; set; } = true;

    public override void Populate(DrawContext context)
    {
        if (RectTransform is not { } rt || Text.Length == 0)
        {
            return;
        }

        var r = rt.WorldRect;
        var w = TextMetrics.Measurer.MeasureWidth(Text, FontSize, Bold);
        var h = TextMetrics.Measurer.LineHeight(FontSize);
        var x = Centered ? r.Center.X - (w / 2) : r.X;
        context.AddText(Text, new Vector2(x, r.Center.Y + (h / 2)), FontSize, Bold, 0, Color);
    }
}

/// <summary>Calls <see cref="Clicked"/> when the left button goes down and up over this rectangle.</summary>
public sealed class BootButton : Component
{
    private bool armed;

    public Action? Clicked { get; set; }

    protected override void Update()
    {
        var over = RectTransform?.ContainsWorldPoint(Input.MousePosition) == true;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            armed = over;
        }

        if (Input.GetMouseButtonUp(MouseButton.Left))
        {
            if (armed && over)
            {
                Clicked?.Invoke();
            }

            armed = false;
        }
    }
}

/// <summary>A text field that takes focus on click and shows a blinking caret.</summary>
public sealed class BootField : Component
{
    private string value = string.Empty;
    private bool focused = true;

    public BootLabel? Display { get; set; }

    public string Value => value;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            focused = RectTransform?.ContainsWorldPoint(Input.MousePosition) == true;
        }

        if (focused)
        {
            value += Input.InputString;
            if (Input.GetKeyDown(Key.Backspace) && value.Length > 0)
            {
                value = value[..^1];
            }
        }

        if (Display is not null)
        {
            var caret = focused && ((int)(Time.RealTimeSinceStart * 2) % 2 == 0) ? "|" : string.Empty;
            Display.Text = value + caret;
        }
    }
}

/// <summary>A grid of 1,200 labelled buttons for checking the host's frame time (--Scene=ButtonGrid).</summary>
public static class ButtonGridScene
{
    public const string Name = "ButtonGrid";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        const int cols = 40;
        const int rows = 30;
        var root = GameObject.CreateIn(scene, "GridRoot");
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = new Color(0.05f, 0.22f, 0.12f);
        var cell = new Vector2(1920f / cols, 1080f / rows);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var n = (r * cols) + c;
                var b = GameObject.CreateUI($"B{n}", root.Transform);
                b.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(((c + 0.5f) * cell.X) - 960, 540 - ((r + 0.5f) * cell.Y)), cell - new Vector2(4, 4));
                b.AddComponent<Image>().Color = (r + c) % 2 == 0 ? new Color(0.7f, 0.12f, 0.1f) : new Color(0.1f, 0.1f, 0.12f);
                var label = GameObject.CreateUI("L", b.Transform);
                label.RectTransform!.Stretch();
                var t = label.AddComponent<BootLabel>();
                t.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                t.FontSize = 18;
                t.RaycastTarget = false;
                var clicks = 0;
                b.AddComponent<BootButton>().Clicked = () => t.Text = $"x{++clicks}";
            }
        }
    }
}
