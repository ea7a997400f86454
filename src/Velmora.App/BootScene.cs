/*
 * Builds two scenes in code that exercise the engine without any client: a small panel with a
 * button and text fields, and a dense grid of buttons. The Register methods only hand a Build
 * method to SceneManager under a name, and the objects are created when Build runs for a scene.
 * Both scenes put their parts together with Box and Label, which place a child by its offset from
 * the middle of its parent. Click counts live in variables captured by the listeners, so every
 * build starts again from zero.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// A stand-in first scene until the client registers its own: a title, a button and two text fields,
/// enough to see that drawing, clicks and typing reach the engine.
/// </summary>
public static class BootScene
{
    /// <summary>
    /// Program compares the requested scene with this name to decide whether the client has to
    /// start, and falls back to this scene when the requested one is unknown.
    /// </summary>
    public const string Name = "Boot";

    /// <summary>The same scene under a name of its own, still there once the client owns "Boot" (the window tests use it).</summary>
    public const string DemoName = "HostDemo";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void RegisterDemo() => SceneManager.Register(DemoName, Build);

    private static void Build(Scene scene)
    {
        var root = GameObject.CreateIn(scene, "BootRoot");
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = new Color(0.05f, 0.22f, 0.12f);

        // Positions below are offsets from the panel's centre with y growing upwards, so the title
        // at 200 sits above the button at -30.
        var panel = Box(root.Transform, "Panel", Vector2.Zero, new Vector2(900, 620), new Color(0.08f, 0.1f, 0.12f, 0.9f));

        var title = Label(panel.Transform, "Title", "Velmora", 96, true, new Vector2(0, 200), new Vector2(860, 130));
        title.Color = new Color(1f, 0.85f, 0.3f);

        var status = Label(panel.Transform, "Status", "Clicked 0", 40, false, new Vector2(0, 80), new Vector2(860, 60));

        var button = Box(panel.Transform, "Button", new Vector2(0, -30), new Vector2(360, 90), new Color(0.75f, 0.15f, 0.12f));
        Label(button.Transform, "Label", "Click me", 40, true, Vector2.Zero, new Vector2(360, 90));
        var clicks = 0;
        var sound = button.AddComponent<AudioSource>();
        var beep = Beep();
        button.AddComponent<Button>().OnClick.AddListener(() =>
        {
            // The count goes up before it is formatted, so the first click shows "Clicked 1". The
            // same text goes to the log, where a click can be checked without looking at the
            // window.
            status.Content = $"Clicked {++clicks}";
            Log.Info($"Boot: {status.Content}");
            sound.PlayOneShot(beep);
        });

        Field(panel.Transform, "Field", new Vector2(0, -170), "Type here", "submitted");

        // a second field, so that typing and clicking from one field to the other can be checked
        Field(panel.Transform, "Field2", new Vector2(0, -270), "And here", "second submitted");
    }

    /// <summary>
    /// Builds a box with two labels over the same area, one for typed text and one for the hint,
    /// and hands both to the InputField. They are 570 wide in a box of 600, which leaves 15 units
    /// on each side. The logAs words tell the fields apart in the log: submitting "hi" in the first
    /// writes "Boot: submitted hi".
    /// </summary>
    private static void Field(Transform parent, string name, Vector2 position, string hint, string logAs)
    {
        var field = Box(parent, name, position, new Vector2(600, 80), new Color(0.92f, 0.92f, 0.9f));
        var fieldText = Label(field.Transform, "Text", string.Empty, 36, false, Vector2.Zero, new Vector2(570, 80));
        fieldText.Color = new Color(0.1f, 0.1f, 0.1f);
        // Replaces the centring that Label sets, as does the same step for the placeholder.
        fieldText.Alignment = TextAnchor.MiddleLeft;
        var placeholder = Label(field.Transform, "Placeholder", hint, 36, false, Vector2.Zero, new Vector2(570, 80));
        placeholder.Color = new Color(0.45f, 0.45f, 0.45f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        var input = field.AddComponent<InputField>();
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        input.OnSubmit.AddListener(v => Log.Info($"Boot: {logAs} {v}"));
    }

    private static AudioClip Beep()
    {
        const int Rate = 22050;
        // A twelfth of a second: 22050 / 12 in whole numbers is 1837 samples, about 83 ms.
        var samples = new short[Rate / 12];
        for (var i = 0; i < samples.Length; i++)
        {
            // Falls in a straight line from 1 to nearly 0, so the 880 Hz tone dies away instead of
            // being cut off. The peak of 8000 stays well inside the 32767 a short can hold.
            var fade = 1f - (i / (float)samples.Length);
            samples[i] = (short)(MathF.Sin(i * 2 * MathF.PI * 880 / Rate) * 8000 * fade);
        }

        return new AudioClip("boot-click", samples, Rate);
    }

    internal static GameObject Box(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, size);
        go.AddComponent<Image>().Color = color;
        return go;
    }

    internal static Text Label(Transform parent, string name, string content, float size, bool bold, Vector2 position, Vector2 box)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, box);
        var label = go.AddComponent<Text>();
        label.Content = content;
        label.FontSize = size;
        label.Bold = bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        // Keeps the text out of hit testing, so a click on a caption reaches the button or field
        // box beneath it.
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>A grid of 1,200 labelled buttons for checking the host's frame time (--Scene=ButtonGrid).</summary>
public static class ButtonGridScene
{
    public const string Name = "ButtonGrid";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        const int Cols = 40;
        const int Rows = 30;
        var root = GameObject.CreateIn(scene, "GridRoot");
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = new Color(0.05f, 0.22f, 0.12f);
        // Each cell is 1920 / 40 = 48 wide and 1080 / 30 = 36 high.
        var cell = new Vector2(1920f / Cols, 1080f / Rows);
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                var n = (r * Cols) + c;
                var colour = (r + c) % 2 == 0 ? new Color(0.7f, 0.12f, 0.1f) : new Color(0.1f, 0.1f, 0.12f);
                // Centre of the cell, measured from the middle of a 1920 x 1080 area. Button 0
                // lands at (-936, 522) in the top left and button 1199 at (936, -522) in the
                // bottom right. Taking 4 off each side length leaves a gap between neighbours.
                var at = new Vector2(((c + 0.5f) * cell.X) - 960, 540 - ((r + 0.5f) * cell.Y));
                var b = BootScene.Box(root.Transform, $"B{n}", at, cell - new Vector2(4, 4), colour);
                var t = BootScene.Label(b.Transform, "L", n.ToString(CultureInfo.InvariantCulture), 18, false, Vector2.Zero, cell - new Vector2(4, 4));
                // Declared inside the inner loop so that each button's listener captures its own
                // counter; moved outside, all buttons would share one.
                var clicks = 0;
                b.AddComponent<Button>().OnClick.AddListener(() => t.Content = $"x{++clicks}");
            }
        }
    }
}
