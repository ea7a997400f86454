/*
 * Tests buttons and toggles by sending simulated pointer input through whole engine frames. Feed
 * turns actions such as a click into one or more frames, and Build makes the root and the boxes
 * that the pointer hits. A test builds its fixture, feeds input, then reads the listener calls,
 * tints or states that came out. Box centres and pointer positions use the same numbers, with zero
 * in the middle of the window. Input and World are static, so the order of calls inside a frame
 * matters.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// Feeds input the way the desktop host does, one frame at a time:
/// text typed since the last frame is buffered by <see cref="Input.TypeText"/>;
/// <see cref="Input.BeginFrame"/> clears the previous frame's edges and publishes that text;
/// then this frame's raw state (MoveMouse, SetMouseButton, PressKey/ReleaseKey, Scroll) is set;
/// then <see cref="World.Step"/> runs the frame, the pointer events first.
/// </summary>
internal static class Feed
{
    /// <summary>
    /// Length of a fed frame in seconds, so a click made of two frames takes 1/30 of a second of
    /// engine time.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The delegate must run between the two calls: set earlier, its edges would be cleared by
    /// BeginFrame, and set later, this step would miss them. Without a delegate it is an idle frame
    /// that keeps the held state.
    /// </summary>
    public static void Frame(Action? input = null)
    {
        Input.BeginFrame();
        input?.Invoke();
        World.Step(Dt);
    }

    public static void Move(Vector2 p) => Frame(() => Input.MoveMouse(p));

    /// <summary>
    /// The pointer moves in the same frame as the button goes down, so no hover frame comes before
    /// the press.
    /// </summary>
    public static void Press(Vector2 p, MouseButton b = MouseButton.Left) => Frame(() =>
    {
        Input.MoveMouse(p);
        Input.SetMouseButton(b, true);
    });

    public static void Release(Vector2 p, MouseButton b = MouseButton.Left) => Frame(() =>
    {
        Input.MoveMouse(p);
        Input.SetMouseButton(b, false);
    });

    /// <summary>
    /// Takes two frames, because press and release are edges that need a frame of their own.
    /// </summary>
    public static void Click(Vector2 p, MouseButton b = MouseButton.Left)
    {
        Press(p, b);
        Release(p, b);
    }

    public static void Type(string text)
    {
        // Comes before the frame starts, since BeginFrame is what publishes the buffered text.
        Input.TypeText(text);
        Frame();
    }

    public static void Key(Key key, bool shift = false)
    {
        Frame(() =>
        {
            if (shift)
            {
                // Shift goes down before the key, within the same frame, so the key already
                // arrives modified. The full name is needed because Key alone means this method
                // here.
                Input.PressKey(Velmora.Engine.Key.LeftShift);
            }

            Input.PressKey(key);
        });
        Frame(() =>
        {
            Input.ReleaseKey(key);
            // Releases shift even when it was not pressed, so no modifier is carried into later
            // input.
            Input.ReleaseKey(Velmora.Engine.Key.LeftShift);
        });
    }

    public static void Scroll(Vector2 p, float notches) => Frame(() =>
    {
        Input.MoveMouse(p);
        Input.Scroll(notches);
    });
}

/// <summary>Small builders for UI fixtures: a root that fills the window and boxes placed by centre.</summary>
internal static class Build
{
    public static RectTransform Root(string name = "root")
    {
        var go = GameObject.CreateUI(name);
        var rt = go.RectTransform!;
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// The anchor is the parent's middle, so center is an offset from there: a box of 100 by 50 at
    /// zero covers x from -50 to 50 and y from -25 to 25.
    /// </summary>
    public static GameObject Box(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), center, size);
        return go;
    }

    public static Image ImageBox(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var img = Box(name, parent, center, size).AddComponent<Image>();
        return img;
    }
}

[Collection("engine")]
public sealed class UiTests : EngineTest
{
    [Fact]
    public void Button_click_listeners_are_added_removed_and_cleared()
    {
        var root = Build.Root();
        var img = Build.ImageBox("b", root, Vector2.Zero, new Vector2(100, 50));
        var button = img.AddComponent<Button>();
        var calls = new List<string>();
        // Kept in a variable because removal needs the same delegate that was added. The first
        // click calls a and b, the second just b, the third nobody.
        Action a = () => calls.Add("a");
        button.OnClick.AddListener(a);
        button.OnClick.AddListener(() => calls.Add("b"));

        Feed.Click(Vector2.Zero);
        button.OnClick.RemoveListener(a);
        Feed.Click(Vector2.Zero);
        button.OnClick.RemoveAllListeners();
        Feed.Click(Vector2.Zero);

        Assert.Equal(["a", "b", "b"], calls);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    /// <summary>
    /// Columns are the failure text, the button's own flag, the canvas group's flag, the mouse
    /// button and the expected number of clicks.
    /// </summary>
    public static TheoryData<string, bool, bool, MouseButton, int> ClickGates => new()
    {
        { "interactable left click", true, true, MouseButton.Left, 1 },
        { "right click is not a button click", true, true, MouseButton.Right, 0 },
        { "not interactable", false, true, MouseButton.Left, 0 },
        { "canvas group not interactable", true, false, MouseButton.Left, 0 },
    };

    [Theory]
    [MemberData(nameof(ClickGates))]
    public void Button_clicks_only_when_allowed(string why, bool interactable, bool groupInteractable, MouseButton b, int expected)
    {
        var root = Build.Root();
        // The group sits on the root, not on the button, so its flag has to reach the button
        // through the parent.
        root.GameObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var button = Build.ImageBox("b", root, Vector2.Zero, new Vector2(100, 50)).AddComponent<Button>();
        button.Interactable = interactable;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Feed.Click(new Vector2(10, 5), b);

        Assert.True(expected == clicks, why);
    }

    [Fact]
    public void Button_tints_its_graphic_without_touching_its_colour()
    {
        var root = Build.Root();
        var img = Build.ImageBox("b", root, Vector2.Zero, new Vector2(100, 50));
        img.Color = Color.Red;
        var button = img.AddComponent<Button>();
        // A fade of zero makes the tint change at once; otherwise the colours read below could be
        // caught partway.
        button.Colors = ColorBlock.Default with { FadeDuration = 0, Highlighted = Color.Gray, Pressed = Color.Black };

        Feed.Move(Vector2.Zero);
        Feed.Frame();
        Assert.Equal(Color.Gray, img.Tint);
        Feed.Press(Vector2.Zero);
        Feed.Frame();
        Assert.Equal(Color.Black, img.Tint);
        // The release happens away from the button, so neither hover nor press competes with the
        // disabled state that follows.
        Feed.Release(new Vector2(500, 500));
        button.Interactable = false;
        Feed.Frame();
        Assert.Equal(ColorBlock.Default.Disabled, img.Tint);
        Assert.Equal(Color.Red, img.Color);
        // The root has no graphic, so the button's image is the one item drawn. Its colour is the
        // product of Color and Tint, which is how red stays stored while the screen shows the
        // disabled shade.
        var drawn = Renderer.Build().Items.Single();
        Assert.Equal(Color.Red * ColorBlock.Default.Disabled, drawn.Color);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off()
    {
        var root = Build.Root();
        var group = root.GameObject.AddComponent<ToggleGroup>();
        var a = Build.ImageBox("a", root, new Vector2(-100, 0), new Vector2(50, 50)).AddComponent<Toggle>();
        var b = Build.ImageBox("b", root, new Vector2(100, 0), new Vector2(50, 50)).AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        var check = Build.ImageBox("check", a.Transform, Vector2.Zero, new Vector2(20, 20));
        // The mark lies over the toggle's middle, where the clicks land. Taken out of raycasts, it
        // lets them hit the toggle's own image.
        check.RaycastTarget = false;
        a.Graphic = check;
        // Assigning the graphic is enough to hide it, as the toggle is off at this point.
        Assert.False(check.Enabled);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));

        Feed.Click(new Vector2(-100, 0));
        Assert.True(check.Enabled);
        Feed.Click(new Vector2(100, 0));
        Feed.Click(new Vector2(100, 0));
        Assert.False(check.Enabled);

        // The first click turns a on. The second turns a off before b reports on. The third, on
        // the active b, changes nothing, so the group keeps one toggle on.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], changes);
        Assert.Same(b, group.ActiveToggle);
    }
}
