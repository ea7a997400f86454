/*
 * Checks how layout groups, scroll views and progress bars turn sizes and settings into positions,
 * using boxes whose results can be worked out by hand. Layout tests add children, call
 * Renderer.Build to bring the layout up to date, and compare centres and sizes as strings;
 * LayoutCount shows whether a pass was repeated needlessly. Scroll tests share a 200 high view
 * over 600 high content and drive it with wheel, drag, click or code. Y points up and the parent's
 * centre is the origin, so lower rows have smaller values.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

[Collection("engine")]
public sealed class LayoutTests : EngineTest
{
    private readonly RectTransform root;

    public LayoutTests() => root = Build.Root();

    /// <summary>
    /// A negative argument means not set. The LayoutElement is added only when at least one value
    /// is zero or more, so children made without sizes have none to look up.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float prefW = -1, float prefH = -1, float flexW = -1)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<Image>();
        if (prefW >= 0 || prefH >= 0 || flexW >= 0)
        {
            var le = go.AddComponent<LayoutElement>();
            le.PreferredWidth = prefW;
            le.PreferredHeight = prefH;
            le.FlexibleWidth = flexW;
        }

        return go.RectTransform!;
    }

    /// <summary>
    /// Rounds to one decimal and keeps the order of the input, so the string checks child order as
    /// well as position.
    /// </summary>
    private static string Centers(IEnumerable<Transform> ts) =>
        string.Join(" ", ts.Select(t => $"({t.Position.X:0.#},{t.Position.Y:0.#})"));

    private static string Sizes(IEnumerable<Transform> ts) =>
        string.Join(" ", ts.Select(t => $"{((RectTransform)t).Width:0.#}x{((RectTransform)t).Height:0.#}"));

    /// <summary>
    /// Padding of 10 leaves 180 by 280 inside the panel, with the inner top at 140. Three heights
    /// of 50 and two gaps of 5 make a block of 160, so from the top the centres are 115, 60 and 5,
    /// and alignment only shifts that block. With forced expansion the spare 120 is split three
    /// ways, giving 90 each.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, "(0,115) (0,60) (0,5)", "180x50 180x50 180x50")]
    [InlineData(TextAnchor.MiddleCenter, false, "(0,55) (0,0) (0,-55)", "180x50 180x50 180x50")]
    [InlineData(TextAnchor.LowerCenter, false, "(0,-5) (0,-60) (0,-115)", "180x50 180x50 180x50")]
    [InlineData(TextAnchor.UpperLeft, true, "(0,95) (0,0) (0,-95)", "180x90 180x90 180x90")]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing(TextAnchor align, bool expandHeight, string centers, string sizes)
    {
        var panel = Build.Box("panel", root, Vector2.Zero, new Vector2(200, 300));
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(10);
        group.Spacing = 5;
        group.ChildAlignment = align;
        group.ChildForceExpandHeight = expandHeight;
        for (var i = 0; i < 3; i++)
        {
            Child(panel.Transform, "c" + i, prefH: 50);
        }

        Renderer.Build();
        // The second build has nothing to update, so the count must still be 1.
        Renderer.Build();

        Assert.Equal(centers, Centers(panel.Transform.Children));
        Assert.Equal(sizes, Sizes(panel.Transform.Children));
        Assert.Equal(1, group.LayoutCount);
    }

    [Fact]
    public void Horizontal_group_shares_leftover_width_by_flexibility()
    {
        var bar = Build.Box("bar", root, Vector2.Zero, new Vector2(300, 40));
        bar.AddComponent<HorizontalLayoutGroup>();
        Child(bar.Transform, "a", prefW: 50);
        Child(bar.Transform, "b", prefW: 50);
        Child(bar.Transform, "c", prefW: 50, flexW: 2);

        Renderer.Build();

        // 150 left over: a and b are forced to flexibility 1, c asks for 2
        Assert.Equal("87.5x40 87.5x40 125x40", Sizes(bar.Transform.Children));
        // The exact centres are -106.25, -18.75 and 87.5: each child starts where the one before
        // ends, from the left edge at -150.
        Assert.Equal("(-106.3,0) (-18.8,0) (87.5,0)", Centers(bar.Transform.Children));
    }

    [Fact]
    public void Children_that_are_inactive_or_ignore_layout_take_no_slot()
    {
        var bar = Build.Box("bar", root, Vector2.Zero, new Vector2(300, 40));
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = Child(bar.Transform, "a", prefW: 100);
        var hidden = Child(bar.Transform, "hidden", prefW: 100);
        var floating = Child(bar.Transform, "floating", prefW: 100);
        var b = Child(bar.Transform, "b", prefW: 100);
        hidden.GameObject.SetActive(false);
        // Child attached a LayoutElement here because a preferred width was given, so the lookup
        // finds one. Ignoring layout leaves the object where Place puts it, and b moves up to the
        // slot right after a.
        floating.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        floating.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 500), new Vector2(10, 10));

        Renderer.Build();

        Assert.Equal("(-100,0) (0,0) (0,500)", Centers([a, b, floating]));
    }

    /// <summary>
    /// Cells of 100 in a 300 board have centres at -100, 0 and 100. Five cells in three columns
    /// fill two rows, and that block is aligned first, so starting from its lower right begins at
    /// (100,0), not at the board's own corner. The flexible case gets its three columns from 300 /
    /// 100. Two centred columns are 200 wide, which puts them at -50 and 50.
    /// </summary>
    public static TheoryData<string, GridConstraint, int, GridCorner, GridAxis, TextAnchor, string> Grids => new()
    {
        { "three columns", GridConstraint.FixedColumnCount, 3, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "(-100,100) (0,100) (100,100) (-100,0) (0,0)" },
        { "from the lower right", GridConstraint.FixedColumnCount, 3, GridCorner.LowerRight, GridAxis.Horizontal, TextAnchor.UpperLeft, "(100,0) (0,0) (-100,0) (100,100) (0,100)" },
        { "two rows, down first", GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, TextAnchor.UpperLeft, "(-100,100) (-100,0) (0,100) (0,0) (100,100)" },
        { "as many columns as fit", GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.UpperLeft, "(-100,100) (0,100) (100,100) (-100,0) (0,0)" },
        { "two columns centred", GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, TextAnchor.MiddleCenter, "(-50,100) (50,100) (-50,0) (50,0) (-50,-100)" },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Grid_places_cells_by_constraint_corner_and_axis(string why, GridConstraint constraint, int count, GridCorner corner, GridAxis axis, TextAnchor align, string expected)
    {
        var board = Build.Box("board", root, Vector2.Zero, new Vector2(300, 300));
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = align;
        for (var i = 0; i < 5; i++)
        {
            Child(board.Transform, "c" + i);
        }

        Renderer.Build();

        Assert.True(expected == Centers(board.Transform.Children), $"{why}: {Centers(board.Transform.Children)}");
        Assert.All(board.Transform.Children, c => Assert.Equal(new Vector2(100, 100), ((RectTransform)c).Size));
    }

    /// <summary>
    /// The 37th child is one more than three full rows of 12, which forces a fourth row. The sizes
    /// are read without a build, and the 10 by 10 board does not limit them.
    /// </summary>
    [Fact]
    public void Grid_with_spacing_and_padding_reports_its_preferred_size()
    {
        var board = Build.Box("board", root, Vector2.Zero, new Vector2(10, 10));
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 20);
        grid.Spacing = new Vector2(2, 4);
        grid.Padding = new RectOffset(1, 3, 5, 7);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 12;
        for (var i = 0; i < 37; i++)
        {
            Child(board.Transform, "n" + i);
        }

        // 12 columns: 12*40 + 11*2 + 4; 4 rows: 4*20 + 3*4 + 12
        Assert.Equal((506f, 104f), (grid.PreferredWidth, grid.PreferredHeight));
    }

    /// <summary>
    /// Adding a thousand children costs one pass, not one for each. After that, hiding a child,
    /// adding a child and resizing the board each cost exactly one more, however many builds
    /// follow.
    /// </summary>
    [Fact]
    public void Large_board_is_laid_out_once_and_again_only_when_its_children_change()
    {
        var board = Build.Box("board", root, Vector2.Zero, new Vector2(1000, 1000));
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(30, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 40;
        var cells = Enumerable.Range(0, 1000).Select(i => Child(board.Transform, "c" + i)).ToList();

        Feed.Frame();
        Renderer.Build();
        Feed.Frame();
        Renderer.Build();
        Assert.Equal(1, grid.LayoutCount);

        cells[0].GameObject.SetActive(false);
        Renderer.Build();
        Assert.Equal(2, grid.LayoutCount);
        Assert.Equal(cells[2].Position.X - 30, cells[1].Position.X, 3);

        Child(board.Transform, "extra");
        Renderer.Build();
        Renderer.Build();
        Assert.Equal(3, grid.LayoutCount);

        board.RectTransform!.SetSize(600, 1000);
        Renderer.Build();
        Assert.Equal(4, grid.LayoutCount);
    }

    /// <summary>
    /// Four rows of 40 with three gaps of 10 make 190, and the fifth row adds 40 and a gap for 240.
    /// Only the vertical fit is set, so the width stays 200.
    /// </summary>
    [Fact]
    public void Content_size_fitter_grows_a_list_with_its_rows()
    {
        var content = Build.Box("content", root, Vector2.Zero, new Vector2(200, 10));
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 10;
        list.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++)
        {
            Child(content.Transform, "row" + i, prefH: 40);
        }

        Renderer.Build();
        Assert.Equal(190, content.RectTransform!.Height, 3);

        Child(content.Transform, "row4", prefH: 40);
        Renderer.Build();
        Assert.Equal(240, content.RectTransform.Height, 3);
        Assert.Equal(200, content.RectTransform.Width, 3);
    }

    /// <summary>
    /// At font size 20 a character is 11 wide, so "aaaa bbbb" takes 99 of the 100 units and "cccc"
    /// wraps. Two lines of 24 give 48, the short row gives 24, and the fitted list is their sum,
    /// 72.
    /// </summary>
    [Fact]
    public void Rows_of_wrapped_text_take_the_height_the_text_needs()
    {
        var content = Build.Box("content", root, Vector2.Zero, new Vector2(100, 10));
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = GameObject.CreateUI("a", content.Transform).AddComponent<Text>();
        a.FontSize = 20;
        a.Content = "aaaa bbbb cccc";
        var b = GameObject.CreateUI("b", content.Transform).AddComponent<Text>();
        b.FontSize = 20;
        b.Content = "short";

        Renderer.Build();
        Renderer.Build();

        Assert.Equal(48, a.RectTransform!.Height, 3);
        Assert.Equal(24, b.RectTransform!.Height, 3);
        Assert.Equal(72, content.RectTransform!.Height, 3);
    }
}

[Collection("engine")]
public sealed class UiScrollTests : EngineTest
{
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    /// <summary>
    /// The content hangs from the view's top edge, so its anchored Y is the distance scrolled: 0 at
    /// the top and 600 - 200 = 400 at the bottom. Horizontal scrolling is off for all tests in this
    /// class.
    /// </summary>
    public UiScrollTests()
    {
        var root = Build.Root();
        var view = Build.ImageBox("view", root, Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<RectMask>();
        scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var c = GameObject.CreateUI("content", view.Transform);
        content = c.RectTransform!;
        content.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 600));
        scroll.Content = content;
    }

    /// <summary>
    /// One notch moves 30 units and negative notches scroll down, so -3 then 1 gives 90 and then
    /// 60. A hundred notches would be 3000 and stop at 400.
    /// </summary>
    public static TheoryData<string, float[], float> Wheel => new()
    {
        { "one notch down", [-1], 30 },
        { "down then up", [-3, 1], 60 },
        { "past the bottom", [-100], 400 },
        { "past the top", [2], 0 },
        { "to the bottom and back past the top", [-100, 100], 0 },
    };

    [Theory]
    [MemberData(nameof(Wheel))]
    public void Wheel_over_the_view_scrolls_and_stays_clamped(string why, float[] notches, float expectedY)
    {
        foreach (var n in notches)
        {
            Feed.Scroll(new Vector2(0, 50), n);
        }

        Assert.True(MathF.Abs(expectedY - content.AnchoredPosition.Y) < 0.01f, $"{why}: {content.AnchoredPosition.Y}");
        // The normalized position runs the other way from Y: 1 at the top, 0 at the bottom.
        Assert.Equal(1 - (expectedY / 400), scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Wheel_outside_the_view_does_nothing()
    {
        Feed.Scroll(new Vector2(0, 300), -1);

        Assert.Equal(0, content.AnchoredPosition.Y);
    }

    /// <summary>
    /// The first move starts the drag without shifting the content, and distance counts from there:
    /// 110 - 10 = 100. The sideways 50 is dropped because that axis is disabled.
    /// </summary>
    [Fact]
    public void Drag_moves_the_content_along_the_enabled_axis_only()
    {
        Feed.Press(Vector2.Zero);
        Feed.Move(new Vector2(0, 10));
        Feed.Move(new Vector2(50, 110));
        Feed.Release(new Vector2(50, 110));

        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_and_does_not_click()
    {
        // The content's centre lies 200 below the view's centre, so an offset of 250 puts the row
        // at y = 50, inside the view.
        var row = Build.ImageBox("row", content, new Vector2(0, 250), new Vector2(200, 50));
        var button = row.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var onRow = row.Transform.Position.AsVector2();

        Feed.Press(onRow);
        Feed.Move(onRow + new Vector2(0, 20));
        Feed.Move(onRow + new Vector2(0, 60));
        Feed.Release(onRow + new Vector2(0, 60));
        Assert.Equal(0, clicks);
        Assert.Equal(40, content.AnchoredPosition.Y, 3);

        // The position is read again because the drag moved the row up by 40, to y = 90, just
        // under the view's top edge at 100.
        Feed.Click(row.Transform.Position.AsVector2());
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The position is clamped when a frame runs, so each check follows a Feed.Frame.
    /// </summary>
    [Fact]
    public void Content_moved_out_of_range_by_code_is_pulled_back()
    {
        content.AnchoredPosition = new Vector2(0, -80);
        Feed.Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);

        content.AnchoredPosition = new Vector2(0, 900);
        Feed.Frame();
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Short_content_stays_at_the_top()
    {
        // Content of 120 in a view of 200 leaves no distance to scroll.
        content.SetSize(200, 120);

        Feed.Scroll(Vector2.Zero, -5);

        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Setting the value moves the content at once, before a frame runs: 0.5 gives 200. The
    /// listener is added before the first frame, yet only the two later changes are reported, once
    /// each.
    /// </summary>
    [Fact]
    public void Normalized_position_moves_the_content_and_reports_changes()
    {
        var seen = new List<float>();
        scroll.OnValueChanged.AddListener(v => seen.Add(v.Y));
        Feed.Frame();

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
        Feed.Frame();
        scroll.VerticalNormalizedPosition = 0;
        Feed.Frame();

        Assert.Equal([0.5f, 0f], seen);
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Scrollbar_follows_the_content_and_moves_it_when_pressed()
    {
        var root = scroll.Transform.Parent!;
        var bar = Build.ImageBox("bar", root, new Vector2(150, 0), new Vector2(20, 200)).AddComponent<Scrollbar>();
        var handle = GameObject.CreateUI("handle", bar.Transform).RectTransform!;
        handle.GameObject.AddComponent<Image>();
        bar.Handle = handle;
        scroll.VerticalScrollbar = bar;

        Feed.Frame();
        // The handle covers the visible share, 200 / 600, so it is a third of the bar and its
        // centre sits half its height below the bar's top at 100. The comparer allows rounding in
        // the size but wants the value exact.
        Assert.Equal((1f / 3, 1f), (bar.Size, bar.Value), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 0.001f && a.Item2 == b.Item2);
        Assert.Equal(200f / 3, handle.Height, 3);
        Assert.Equal(100 - (100f / 3), handle.Position.Y, 3);

        // This point is 5 units above the bar's lower end, where a handle centred on it would
        // stick out, so the value stops at 0.
        Feed.Click(new Vector2(150, -95));
        Assert.Equal(0, bar.Value);
        Assert.Equal(400, content.AnchoredPosition.Y, 3);

        // Two notches up take the content from 400 to 340, and the bar has followed by the next
        // frame.
        Feed.Scroll(Vector2.Zero, 2);
        Feed.Frame();
        Assert.Equal(1 - (340f / 400), bar.Value, 3);
    }

    /// <summary>
    /// Anchors at both sides with no extra size make the content as wide as the view, while the
    /// fitter sets the height to 20 * 40 = 800. The range is then 600, and at the bottom the last
    /// row spans -100 to -60, so a ray at -80 must hit it.
    /// </summary>
    [Fact]
    public void List_built_by_a_layout_group_scrolls_to_its_fitted_length()
    {
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.SizeDelta = new Vector2(0, 0);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 20; i++)
        {
            var row = GameObject.CreateUI("row" + i, content);
            row.AddComponent<Image>();
            row.AddComponent<LayoutElement>().PreferredHeight = 40;
        }

        Feed.Scroll(Vector2.Zero, -1000);

        Assert.Equal((800f, 600f), (content.Height, content.AnchoredPosition.Y));
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        Assert.Same(content.GetChild(19).GameObject, EventSystem.Raycast(new Vector2(0, -80))!.GameObject);
    }

    [Fact]
    public void Rows_outside_the_view_are_not_hit()
    {
        var below = Build.ImageBox("below", content, new Vector2(0, 0), new Vector2(200, 50));
        var clicks = 0;
        below.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        // the row is 300 below the view's centre, outside the 200x200 window; nothing else is there
        Feed.Click(below.Transform.Position.AsVector2());

        Assert.Equal(0, clicks);
    }
}

[Collection("engine")]
public sealed class UiProgressBarTests : EngineTest
{
    /// <summary>
    /// NaN fails every comparison, so a plain clamp would let it through, yet the bar must turn it
    /// into 0. The fill is the only quad expected, so the summed widths equal its drawn length: 100
    /// for 0.25 and 400 for 3.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Value_drives_the_fill_and_is_kept_in_range(float value, float expected)
    {
        var root = Build.Root();
        var bar = Build.Box("bar", root, Vector2.Zero, new Vector2(400, 20)).AddComponent<ProgressBar>();
        var fill = Build.ImageBox("fill", bar.Transform, Vector2.Zero, new Vector2(400, 20));
        bar.Fill = fill;

        bar.Value = value;

        Assert.Equal(expected, bar.Value);
        Assert.Equal(expected, fill.FillAmount);
        var drawn = Renderer.Build().Items.Where(i => i.Kind == DrawKind.Quad).Sum(i => i.Size.X);
        Assert.Equal(400 * expected, drawn, 3);
    }
}
