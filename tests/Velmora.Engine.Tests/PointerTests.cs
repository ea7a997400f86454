/*
 * Checks how EventSystem turns simulated mouse input into pointer events and which object receives
 * them. Tests lay out boxes around the screen centre, with y pointing up, and drive them through
 * Feed; the nested Recorder writes what it receives to one static list, which is then mostly
 * compared in exact order. The constructor empties that list and builds a new root, since xUnit
 * creates the class anew for each test case. Engine state is static as well, so the class joins
 * the "engine" collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

[Collection("engine")]
public sealed class PointerTests : EngineTest
{
    /// <summary>Records every pointer event it gets as "name:event[:button]".</summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Static so that events from different objects land in one list in the order they
        /// happened; the name prefix tells them apart.
        /// </summary>
        public static List<string> Log { get; } = [];

        public void OnPointerEnter(PointerEventData data) => Log.Add($"{Name}:enter");

        public void OnPointerExit(PointerEventData data) => Log.Add($"{Name}:exit");

        public void OnPointerDown(PointerEventData data) => Log.Add($"{Name}:down:{data.Button}");

        public void OnPointerUp(PointerEventData data) => Log.Add($"{Name}:up:{data.Button}");

        public void OnPointerClick(PointerEventData data) => Log.Add($"{Name}:click:{data.Button}:{data.ClickCount}");

        public void OnBeginDrag(PointerEventData data) => Log.Add($"{Name}:begindrag");

        public void OnDrag(PointerEventData data) => Log.Add($"{Name}:drag");

        public void OnEndDrag(PointerEventData data) => Log.Add($"{Name}:enddrag");

        public void OnScroll(PointerEventData data) => Log.Add($"{Name}:scroll:{data.ScrollDelta}");
    }

    private readonly RectTransform root;

    public PointerTests()
    {
        Recorder.Log.Clear();
        root = Build.Root();
    }

    /// <summary>
    /// Makes a box that records its events, 100x100 under the root by default. With equal sorting,
    /// a sibling made later lies on top, so the order of calls in a test matters.
    /// </summary>
    private Image Cell(string name, Vector2 center, Vector2? size = null, Transform? parent = null)
    {
        var img = Build.ImageBox(name, parent ?? root, center, size ?? new Vector2(100, 100));
        img.AddComponent<Recorder>();
        return img;
    }

    [Theory]
    [InlineData(MouseButton.Left)]
    [InlineData(MouseButton.Right)]
    [InlineData(MouseButton.Middle)]
    public void Click_reports_the_button_that_was_used(MouseButton button)
    {
        Cell("cell", Vector2.Zero);

        Feed.Click(Vector2.Zero, button);

        Assert.Equal(["cell:enter", $"cell:down:{button}", $"cell:up:{button}", $"cell:click:{button}:1"], Recorder.Log);
    }

    [Fact]
    public void Hover_moving_across_overlapping_cells_exits_the_old_and_enters_the_new()
    {
        // b overlaps a's right half and is later in the tree, so it is on top there
        Cell("a", new Vector2(0, 0));
        Cell("b", new Vector2(60, 0));

        // a spans x -50 to 50 and b spans 10 to 110, so -40 hits a alone and 30 lies in both. The
        // last point is outside the 1280x720 window, whose half size is 640x360.
        Feed.Move(new Vector2(-40, 0));
        Feed.Move(new Vector2(30, 0));
        Feed.Move(new Vector2(-40, 0));
        Feed.Move(new Vector2(900, 500));

        Assert.Equal(["a:enter", "a:exit", "b:enter", "b:exit", "a:enter", "a:exit"], Recorder.Log);
        Assert.False(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void Moving_from_a_child_to_its_parent_exits_only_the_child()
    {
        var parent = Cell("parent", Vector2.Zero, new Vector2(300, 300));
        Cell("child", new Vector2(50, 0), new Vector2(50, 50), parent.Transform);

        Feed.Move(new Vector2(50, 0));
        Feed.Move(new Vector2(-100, 0));

        // The child spans x 25 to 75 and the parent -150 to 150. Entering the child also enters
        // its parent, child first, so at -100 the parent is still hovered and gets no second
        // enter.
        Assert.Equal(["child:enter", "parent:enter", "child:exit"], Recorder.Log);
    }

    /// <summary>
    /// A row holds a label for the failure message, a change to two boxes at the same place, and
    /// the name of the box that must take the press. Without a change, upper wins because it is
    /// later in the tree.
    /// </summary>
    public static TheoryData<string, Action<Image, Image>, string> TopMost => new()
    {
        { "later in the tree", (_, _) => { }, "upper" },
        { "sibling order changed", (lower, _) => lower.Transform.SetAsLastSibling(), "lower" },
        { "higher canvas sorting order", (lower, _) => lower.AddComponent<Canvas>().SortingOrder = 5, "lower" },
        { "upper is no raycast target", (_, upper) => upper.RaycastTarget = false, "lower" },
        { "upper graphic disabled", (_, upper) => upper.Enabled = false, "lower" },
        { "upper object inactive", (_, upper) => upper.GameObject.SetActive(false), "lower" },
        { "canvas group over upper blocks no raycasts", (_, upper) => upper.AddComponent<CanvasGroup>().BlocksRaycasts = false, "lower" },
        { "invisible upper still blocks", (_, upper) => upper.Alpha = 0, "upper" },
    };

    [Theory]
    [MemberData(nameof(TopMost))]
    public void The_top_most_graphic_takes_the_press(string why, Action<Image, Image> arrange, string expected)
    {
        var lower = Cell("lower", Vector2.Zero);
        var upper = Cell("upper", Vector2.Zero);
        arrange(lower, upper);

        Feed.Press(Vector2.Zero);

        Assert.True(Recorder.Log.Contains($"{expected}:down:Left"), $"{why}: {string.Join(", ", Recorder.Log)}");
        // A press belongs to one object, so a down logged by the other box fails the test even
        // when the expected one is there too.
        Assert.DoesNotContain(Recorder.Log, e => e.Contains(":down:", StringComparison.Ordinal) && !e.StartsWith(expected + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void A_label_over_a_cell_passes_the_event_up_to_the_cell()
    {
        var cell = Cell("cell", Vector2.Zero);
        var label = Build.Box("label", cell.Transform, Vector2.Zero, new Vector2(80, 30)).AddComponent<Text>();
        label.Content = "17";

        Feed.Click(Vector2.Zero);

        // The label has no handler of its own: it stays the hovered graphic while the click climbs
        // to the nearest ancestor that handles it.
        Assert.Same(label, EventSystem.HoveredGraphic);
        Assert.Contains("cell:click:Left:1", Recorder.Log);
    }

    [Fact]
    public void Down_on_one_cell_and_up_on_another_is_no_click()
    {
        Cell("a", new Vector2(-200, 0));
        Cell("b", new Vector2(200, 0));

        Feed.Press(new Vector2(-200, 0));
        Feed.Release(new Vector2(200, 0));

        // The hover change comes before the release, and the up still goes to a, where the press
        // began. A click needs both ends on the same object, so none follows.
        Assert.Equal(["a:enter", "a:down:Left", "a:exit", "b:enter", "a:up:Left"], Recorder.Log);
    }

    [Fact]
    public void Transparent_corner_of_a_round_chip_passes_through_to_the_cell_below()
    {
        Cell("cell", Vector2.Zero, new Vector2(200, 200));
        var chip = Cell("chip", Vector2.Zero, new Vector2(100, 100));
        chip.Sprite = new Sprite(Disc(16), "chip");
        // Points where the sprite's alpha is below one half do not count as hits on the chip.
        chip.AlphaHitTestMinimumThreshold = 0.5f;

        // The chip spans -50 to 50, so this point maps to a corner texel of the 16x16 disc. Its
        // centre is 7.5 from the middle on both axes, and 56.25 + 56.25 = 112.5 exceeds the
        // squared radius of 64, so it is transparent.
        Feed.Press(new Vector2(-45, 45));
        Feed.Release(new Vector2(-45, 45));
        Feed.Press(Vector2.Zero);

        Assert.Equal(["cell:enter", "cell:down:Left", "cell:up:Left", "cell:click:Left:1", "cell:exit", "chip:enter", "chip:down:Left"], Recorder.Log);
    }

    [Fact]
    public void A_child_outside_its_mask_is_not_hit()
    {
        var viewport = Build.ImageBox("viewport", root, Vector2.Zero, new Vector2(200, 200));
        viewport.AddComponent<RectMask>();
        // Keeps the viewport itself out of hit testing; only its children can take the press.
        viewport.RaycastTarget = false;
        Cell("inside", new Vector2(0, 50), new Vector2(100, 100), viewport.Transform);
        Cell("clipped", new Vector2(0, 200), new Vector2(100, 100), viewport.Transform);

        // The mask covers y -100 to 100 and the clipped box 150 to 250, so this press and release
        // must log nothing at all.
        Feed.Press(new Vector2(0, 200));
        Feed.Release(new Vector2(0, 200));
        Feed.Press(new Vector2(0, 60));

        Assert.Equal(["inside:enter", "inside:down:Left"], Recorder.Log);
    }

    [Fact]
    public void Rotated_cell_is_hit_inside_its_turned_rectangle_only()
    {
        var cell = Cell("pocket", Vector2.Zero, new Vector2(200, 20));
        cell.Transform.LocalRotation = 90;

        // Turned by 90 degrees, the box is 20 wide and 200 high. (0, 90) is inside only after the
        // turn and (90, 0) only before it, so the last press yields just the exit.
        Feed.Press(new Vector2(0, 90));
        Feed.Release(new Vector2(0, 90));
        Feed.Press(new Vector2(90, 0));

        Assert.Equal(["pocket:enter", "pocket:down:Left", "pocket:up:Left", "pocket:click:Left:1", "pocket:exit"], Recorder.Log);
    }

    [Fact]
    public void Second_quick_click_on_the_same_object_counts_two()
    {
        Cell("cell", Vector2.Zero);

        Feed.Click(Vector2.Zero);
        Feed.Click(Vector2.Zero);
        // A second of world time ends the run of quick clicks, so the next click counts from one
        // again.
        World.StepSeconds(1);
        Feed.Click(Vector2.Zero);

        Assert.Equal(["cell:click:Left:1", "cell:click:Left:2", "cell:click:Left:1"], Recorder.Log.Where(e => e.Contains("click", StringComparison.Ordinal)));
    }

    [Fact]
    public void Drag_starts_past_the_threshold_and_then_suppresses_the_click()
    {
        Cell("panel", Vector2.Zero, new Vector2(400, 400));

        Feed.Press(Vector2.Zero);
        Feed.Move(new Vector2(2, 0)); // under 5 px on a 1280x720 window
        Feed.Move(new Vector2(40, 0));
        Feed.Move(new Vector2(60, 0));
        Feed.Release(new Vector2(60, 0));

        // The move to 40 yields both begindrag and the first drag. On release the up comes before
        // enddrag, and there is no click although the pointer never left the panel.
        Assert.Equal(["panel:enter", "panel:down:Left", "panel:begindrag", "panel:drag", "panel:drag", "panel:up:Left", "panel:enddrag"], Recorder.Log);
    }

    [Fact]
    public void Scroll_goes_to_the_object_under_the_pointer()
    {
        Cell("list", Vector2.Zero);

        // 500 is far outside the list's -50 to 50, so this scroll reaches no recorder.
        Feed.Scroll(new Vector2(500, 0), 1);
        Feed.Scroll(Vector2.Zero, -2);

        Assert.Equal(["list:enter", "list:scroll:-2"], Recorder.Log);
    }

    [Fact]
    public void Event_trigger_runs_bound_lambdas_and_lets_unbound_kinds_through()
    {
        var parent = Cell("parent", Vector2.Zero, new Vector2(300, 300));
        // Has no Recorder, so its events show up only in the trigger's own list or, when unbound,
        // on the parent.
        var cell = Build.ImageBox("cell", parent.Transform, Vector2.Zero, new Vector2(50, 50));
        var trigger = cell.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerEnter, _ => seen.Add("enter"));
        trigger.Add(EventTriggerType.PointerExit, _ => seen.Add("exit"));
        trigger.Add(EventTriggerType.PointerClick, d => seen.Add("click:" + d.Button));

        Feed.Click(Vector2.Zero, MouseButton.Right);
        Feed.Move(new Vector2(100, 0));

        Assert.Equal(["enter", "click:Right", "exit"], seen);

        // downs are not bound on the trigger, so the parent gets them
        Assert.Contains("parent:down:Right", Recorder.Log);
    }

    [Fact]
    public void Press_on_an_input_field_focuses_it_and_a_press_on_empty_space_clears_focus()
    {
        var field = Build.ImageBox("field", root, Vector2.Zero, new Vector2(200, 40)).AddComponent<InputField>();
        Cell("board", new Vector2(0, 300));

        Feed.Click(Vector2.Zero);
        Assert.Same(field.GameObject, EventSystem.CurrentSelected);
        Assert.True(field.IsFocused);

        // This press lands on the board, which is no input field; that is enough to take the focus
        // away.
        Feed.Click(new Vector2(0, 300));
        Assert.Null(EventSystem.CurrentSelected);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Handler_that_destroys_its_object_on_click_does_not_break_the_frame()
    {
        var cell = Build.ImageBox("cell", root, Vector2.Zero, new Vector2(50, 50));
        var button = cell.AddComponent<Button>();
        button.OnClick.AddListener(() => EngineObject.Destroy(cell.GameObject));

        Feed.Click(Vector2.Zero);
        // The hovered and pressed object is gone by now. Two further frames of input make the
        // event system deal with references to a destroyed object.
        Feed.Move(new Vector2(300, 0));
        Feed.Frame();

        Assert.False(EngineObject.IsAlive(cell.GameObject));
        Assert.Null(EventSystem.HoveredObject);
    }

    [Fact]
    public void System_is_cleared_by_a_world_reset()
    {
        var cell = Cell("cell", Vector2.Zero);
        // Leaves a button held over a hovered object, so the reset has live pointer state to clear
        // as well as the selection.
        Feed.Press(Vector2.Zero);
        EventSystem.SetSelected(cell.GameObject);

        World.Reset();

        Assert.Null(EventSystem.CurrentSelected);
        Assert.Null(EventSystem.HoveredObject);
    }

    /// <summary>A white disc on a transparent square.</summary>
    private static Texture2D Disc(int n)
    {
        var tex = new Texture2D("disc", n, n);
        var r = n / 2f;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Measures from the pixel's centre, half a pixel in, which keeps the disc
                // symmetric for an even n.
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                tex.SetPixel(x, y, (dx * dx) + (dy * dy) <= r * r ? 0xFFFFFFFF : 0x00FFFFFF);
            }
        }

        return tex;
    }
}
