/*
 * Drives a text entry field through simulated clicks, typing and key presses, then reads back its
 * text, caret, events and drawn output. Field builds the box, label and placeholder, and Focus
 * clicks the box, which must happen before typing because an unfocused field ignores input. Two
 * data tables feed the theories on editing keys and on character filtering. The vector helper at
 * the end also serves the scroll tests.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because world, renderer
/// and input are reached through static members.
/// </summary>
[Collection("engine")]
public sealed class InputFieldTests : EngineTest
{
    private readonly RectTransform root;

    /// <summary>
    /// The base constructor has already started the world when this body runs, so the root has a
    /// scene to live in.
    /// </summary>
    public InputFieldTests() => root = Build.Root();

    /// <summary>
    /// The label is inset 5 units left and right in a 300 wide box, leaving 290 for text, and
    /// wrapping is off so that long entries stay on one line.
    /// </summary>
    private InputField Field(string name, Vector2 center, ContentType type = ContentType.Standard)
    {
        var bg = Build.ImageBox(name, root, center, new Vector2(300, 40));
        var field = bg.AddComponent<InputField>();
        var label = GameObject.CreateUI("Text", bg.Transform);
        label.RectTransform!.Stretch(5, 0, 5, 0);
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        field.TextComponent = text;
        var ph = GameObject.CreateUI("Placeholder", bg.Transform).AddComponent<Text>();
        ph.Content = "Enter name...";
        field.Placeholder = ph;
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// Clicks 140 right of the centre, still inside the box, whose right edge is at 150.
    /// </summary>
    private static void Focus(InputField f) => Feed.Click(f.Transform.Position.AsVector2() + new Vector2(140, 0));

    /// <summary>Each step: "t:text" types, a key name presses that key.</summary>
    public static TheoryData<string, string[], string, int> Edits => new()
    {
        { "typing appends", ["t:ab", "t:c"], "abc", 3 },
        { "backspace removes before the caret", ["t:abc", "Backspace"], "ab", 2 },
        { "backspace at the start does nothing", ["t:ab", "Home", "Backspace"], "ab", 0 },
        { "delete removes after the caret", ["t:abc", "Home", "Delete"], "bc", 0 },
        { "delete at the end does nothing", ["t:abc", "Delete"], "abc", 3 },
        { "typing at a moved caret inserts", ["t:ac", "Left", "t:b"], "abc", 2 },
        { "left stops at the start", ["t:a", "Left", "Left", "Left"], "a", 0 },
        { "right stops at the end", ["t:ab", "Home", "Right", "Right", "Right"], "ab", 2 },
        { "end after home", ["t:abc", "Home", "End", "t:d"], "abcd", 4 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_change_text_and_caret(string why, string[] steps, string expected, int caret)
    {
        // All steps act on one field in sequence. For "t:ac", "Left", "t:b" the caret goes 2, 1, 2
        // and the text ends as "abc".
        var f = Field("name", Vector2.Zero);
        Focus(f);
        foreach (var s in steps)
        {
            if (s.StartsWith("t:", StringComparison.Ordinal))
            {
                Feed.Type(s[2..]);
            }
            else
            {
                Feed.Key(Enum.Parse<Key>(s));
            }
        }

        Assert.True(expected == f.Text, $"{why}: got '{f.Text}'");
        Assert.Equal(caret, f.CaretPosition);
        Assert.Equal(expected, f.TextComponent!.Content);
    }

    /// <summary>
    /// A limit of 0 means no limit. Number types drop characters that do not fit where they stand:
    /// in "-12a-3.4" only the leading minus survives, giving "-1234", and in "1.2.3x" the second
    /// point goes, giving "1.23". Sign and point count towards the limit, so "-0.55" with limit 4
    /// stops at "-0.5".
    /// </summary>
    public static TheoryData<ContentType, int, string, string> Filters => new()
    {
        { ContentType.Standard, 5, "hello world", "hello" },
        { ContentType.Standard, 0, "a<b>c", "a<b>c" },
        { ContentType.IntegerNumber, 0, "-12a-3.4", "-1234" },
        { ContentType.DecimalNumber, 0, "1.2.3x", "1.23" },
        { ContentType.DecimalNumber, 4, "-0.55", "-0.5" },
        { ContentType.Password, 3, "secret", "sec" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Content_type_and_limit_filter_what_is_typed(ContentType type, int limit, string typed, string expected)
    {
        var f = Field("f", Vector2.Zero, type);
        f.CharacterLimit = limit;
        Focus(f);

        Feed.Type(typed);

        Assert.Equal(expected, f.Text);
    }

    /// <summary>
    /// The mask has one asterisk for each of the eight typed characters, angle brackets included.
    /// Listeners get the real value, once for the whole Type call, while the log must not hold it.
    /// </summary>
    [Fact]
    public void Password_is_masked_when_drawn_but_not_in_its_value()
    {
        var f = Field("pw", Vector2.Zero, ContentType.Password);
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        Focus(f);

        Feed.Type("s3cr<b>t");

        Assert.Equal("s3cr<b>t", f.Text);
        var drawn = Renderer.Build().Texts.ToList();
        Assert.Contains("********", drawn);
        Assert.DoesNotContain(drawn, t => t.Contains("s3cr", StringComparison.Ordinal));
        Assert.Equal(["s3cr<b>t"], changes);
        Assert.DoesNotContain(LogSink.Entries, e => e.Message.Contains("s3cr", StringComparison.Ordinal));
    }

    [Fact]
    public void Typed_markup_shows_as_typed_in_a_plain_field()
    {
        var f = Field("f", Vector2.Zero);
        Focus(f);

        Feed.Type("<color=red>x");

        Assert.Contains("<color=red>x", Renderer.Build().Texts);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        var f = Field("f", Vector2.Zero);
        Focus(f);
        Assert.True(f.Placeholder!.Enabled);

        Feed.Type("x");
        Assert.False(f.Placeholder.Enabled);

        Feed.Key(Key.Backspace);
        Assert.True(f.Placeholder.Enabled);
    }

    /// <summary>
    /// End-edit is raised before submit, both with the final text. The "x" typed afterwards is lost
    /// because Enter has already dropped the focus.
    /// </summary>
    [Fact]
    public void Enter_submits_ends_editing_and_drops_focus()
    {
        var f = Field("f", Vector2.Zero);
        var events = new List<string>();
        f.OnSubmit.AddListener(v => events.Add("submit:" + v));
        f.OnEndEdit.AddListener(v => events.Add("end:" + v));
        Focus(f);
        Feed.Type("bob");

        Feed.Key(Key.Enter);
        Feed.Type("x");

        Assert.Equal(["end:bob", "submit:bob"], events);
        Assert.False(f.IsFocused);
        Assert.Equal("bob", f.Text);
    }

    /// <summary>
    /// Focus wraps at both ends: Tab goes from third to user, and Shift+Tab from user to third. The
    /// user field loses focus twice, so its end-edit event appears twice with the same text.
    /// </summary>
    [Fact]
    public void Tab_moves_focus_through_the_fields_in_tree_order_and_shift_tab_back()
    {
        var user = Field("user", new Vector2(0, 100));
        var pass = Field("pass", new Vector2(0, 0), ContentType.Password);
        var third = Field("third", new Vector2(0, -100));
        var ended = new List<string>();
        user.OnEndEdit.AddListener(v => ended.Add("user:" + v));

        Focus(user);
        Feed.Type("ann");
        Feed.Key(Key.Tab);
        Assert.True(pass.IsFocused);
        Feed.Type("pw");
        Feed.Key(Key.Tab);
        Assert.True(third.IsFocused);
        Feed.Key(Key.Tab);
        Assert.True(user.IsFocused);
        Feed.Key(Key.Tab, shift: true);
        Assert.True(third.IsFocused);

        Assert.Equal(("ann", "pw", ""), (user.Text, pass.Text, third.Text));
        Assert.Equal(["user:ann", "user:ann"], ended);
    }

    [Fact]
    public void Only_the_focused_field_takes_typing()
    {
        var a = Field("a", new Vector2(0, 100));
        var b = Field("b", new Vector2(0, -100));
        Focus(b);

        Feed.Type("hi");

        Assert.Equal(("", "hi"), (a.Text, b.Text));
    }

    [Fact]
    public void Caret_blinks_every_half_second_and_is_drawn_at_the_caret()
    {
        var f = Field("f", Vector2.Zero);
        Focus(f);
        Feed.Type("abc");
        Feed.Key(Key.Left);

        // Samples fall at 0, 0.5, 1 and 1.5 seconds, and the loop ends at 2. The extra 0.25 lands
        // in the middle of a visible phase, away from a blink boundary.
        var seen = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            seen.Add(f.CaretVisible);
            World.StepSeconds(0.5f, 0.05f);
        }

        Assert.Equal([true, false, true, false], seen);

        World.StepSeconds(0.25f, 0.05f);
        Assert.True(f.CaretVisible);
        var caretQuad = Renderer.Build().Items.Last(i => i.Kind == DrawKind.Quad);
        var label = f.TextComponent!;
        // The var pattern matches whatever it is given, so it just names the first run inline.
        // After Left the caret stands behind "ab", hence the run's start plus the width of two
        // characters.
        var expectedX = label.RectTransform!.TransformPoint(label.Runs[0] is var run ? new Vector2(run.X, 0) : default).X
            + TextMetrics.Measurer.MeasureWidth("ab", 20, false);
        Assert.Equal(expectedX, caretQuad.Center.X, 3);
    }

    [Fact]
    public void Long_entry_slides_so_the_caret_stays_inside_the_box()
    {
        // the label is 290 wide: 26 characters of 11
        var f = Field("f", Vector2.Zero);
        Focus(f);
        var typed = string.Concat(Enumerable.Range(0, 40).Select(i => (char)('a' + (i % 26))));

        Feed.Type(typed);
        Assert.Equal(typed, f.Text);
        Assert.Equal(typed[14..], f.TextComponent!.Content);

        // Home shows the first 26 characters. End followed by Backspace leaves 39, so the window
        // becomes 13 to 39: it slides back by one and stays full instead of leaving a gap at the
        // right.
        Feed.Key(Key.Home);
        Assert.Equal(typed[..26], f.TextComponent.Content);

        Feed.Key(Key.End);
        Feed.Key(Key.Backspace);
        Assert.Equal(typed[13..39], f.TextComponent.Content);

        var box = f.TextComponent.RectTransform!.WorldRect;
        World.StepSeconds(0.1f);
        var caret = Renderer.Build().Items.Last(i => i.Kind == DrawKind.Quad);
        Assert.InRange(caret.Center.X, box.X, box.XMax);
    }

    [Fact]
    public void Not_interactable_field_does_not_take_focus()
    {
        var f = Field("f", Vector2.Zero);
        f.Interactable = false;

        Focus(f);
        Feed.Type("x");

        Assert.False(f.IsFocused);
        Assert.Equal("", f.Text);
    }

    /// <summary>
    /// Filtering comes before the limit: "12a34" becomes "1234" and then "123", whereas cutting to
    /// three characters first would leave "12". The silent setter changes the text without adding
    /// to the list.
    /// </summary>
    [Fact]
    public void Setting_text_in_code_applies_the_limit_and_notifies()
    {
        var f = Field("f", Vector2.Zero, ContentType.IntegerNumber);
        f.CharacterLimit = 3;
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);

        f.Text = "12a34";
        f.SetTextWithoutNotify("9");

        Assert.Equal(["123"], changes);
        Assert.Equal("9", f.Text);
    }
}

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
