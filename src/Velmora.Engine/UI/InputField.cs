/*
 * Edits one line of text and draws its caret. While the field has focus, Update polls the keyboard
 * through HandleInput; typed characters pass Accepts, and each edit ends in Replace, which stores
 * the value, refreshes the label and raises OnValueChanged. Assignments from code go through
 * SetText instead. The label may hold only a slice of the value, so windowStart and windowCount,
 * set by VisibleText, are needed to turn a click into an index and an index into a caret position.
 * TextCaret sits on the label's object and calls back into DrawCaret.
 */
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// Password changes only what is displayed; the two number types filter characters both when typed
/// and when set from code.
/// </summary>
public enum ContentType
{
    Standard,
    Password,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>
/// A one-line text box. Takes focus when clicked (or by Tab from the previous field), reads typed
/// text and the editing keys while focused, and shows its value in <see cref="TextComponent"/>
/// (stars for a password) with a blinking caret. The value of a password field is never logged.
/// </summary>
public class InputField : Selectable
{
    /// <summary>Half a blink: the caret is shown for this long, then hidden for this long.</summary>
    public const float CaretBlinkSeconds = 0.5f;

    /// <summary>
    /// Frame in which a field last handled Tab, shared by all fields. Without it, the field that
    /// has just received focus could read the same key press later in that frame and pass focus on
    /// again.
    /// </summary>
    private static int tabConsumedFrame = -1;

    private string text = string.Empty;
    private string shown = string.Empty;
    private string shownFor = string.Empty;
    private ContentType shownType;
    private Text? textComponent;
    private TextCaret? caret;
    private int caretIndex;
    private double blinkStart;
    /// <summary>
    /// Set only around the deselection that follows Enter, where OnEndEdit has already been raised.
    /// </summary>
    private bool suppressEndEdit;
    /// <summary>
    /// First character and length of the slice of DisplayText now in the label; caretIndex counts
    /// in the full value, not in this slice.
    /// </summary>
    private int windowStart;
    private int windowCount;
    private string? windowText;
    /// <summary>
    /// Inputs of the last VisibleText run; while they stay equal, nothing is measured again.
    /// </summary>
    private (string, int, float, float, bool, ITextMeasurer) windowKey;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends: Enter, Tab, a click elsewhere, or the field switched off.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>Width of the caret in local units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The label that shows the value. Rich text is switched off on it: what is typed shows as typed.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null)
            {
                value.RichText = false;
            }

            // The old caret belongs to the previous label, so RefreshDisplay has to find or add
            // one on the new label.
            caret = null;
            shownFor = string.Empty;
            RefreshDisplay();
        }
    }

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => caretIndex;
        set
        {
            // Positions out of range are pulled to the nearest end, so the arrow keys can pass -1
            // or one past the end. The blink restarts to show the caret right after it moves.
            caretIndex = Math.Clamp(value, 0, text.Length);
            blinkStart = Time.RealTimeSinceStart;
        }
    }

    /// <summary>Whether the caret is drawn this frame.</summary>
    public bool CaretVisible => IsFocused && IsInteractable() && (Time.RealTimeSinceStart - blinkStart) % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;

    /// <summary>What the label shows: the value, or one star per character for a password.</summary>
    public string DisplayText
    {
        get
        {
            // A reference test suffices because text is assigned only when its content changes.
            if (!ReferenceEquals(shownFor, text) || shownType != ContentType)
            {
                shownFor = text;
                shownType = ContentType;
                shown = ContentType == ContentType.Password ? new string(AsteriskChar, text.Length) : text;
            }

            return shown;
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        if (HasSelection)
        {
            EventSystem.SetSelected(null);
        }
    }

    public override void OnSelect()
    {
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        blinkStart = Time.RealTimeSinceStart;
        if (caretIndex > text.Length)
        {
            caretIndex = text.Length;
        }
    }

    public override void OnDeselect()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        if (suppressEndEdit)
        {
            suppressEndEdit = false;
            return;
        }

        OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        // Focus is tested after the base call, so a click that gives the field focus during that
        // call also places the caret.
        if (data.Button != MouseButton.Left || !IsFocused)
        {
            return;
        }

        // a click puts the caret at the nearest character boundary
        caretIndex = textComponent is { } t && t.RectTransform is { } rt ? NearestIndex(t, rt.InverseTransformPoint(data.Position).X) : text.Length;
        blinkStart = Time.RealTimeSinceStart;
    }

    protected internal override void Update()
    {
        base.Update();
        if (IsFocused && (!HasSelection || !IsInteractable()))
        {
            // focus moved away without telling us (another system set it)
            IsFocused = false;
        }

        if (IsFocused && tabConsumedFrame != Time.FrameCount)
        {
            HandleInput();
        }

        RefreshDisplay();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The base call comes first, while IsFocused is still true, so a deselection made there
        // passes the check in OnDeselect and raises OnEndEdit.
        IsFocused = false;
        RefreshDisplay();
    }

    /// <summary>
    /// Typed text is applied before the editing keys, so a Backspace in the same frame removes the
    /// last character just typed.
    /// </summary>
    private void HandleInput()
    {
        var typed = Input.InputString;
        if (typed.Length > 0)
        {
            Insert(typed);
        }

        if (Input.GetKeyDown(Key.Backspace) && caretIndex > 0)
        {
            // Moving the caret first makes it the index of the character to remove: in "abc" with
            // the caret at 2, index 1 goes and "ac" remains.
            caretIndex--;
            Replace(text.Remove(caretIndex, 1));
        }

        if (Input.GetKeyDown(Key.Delete) && caretIndex < text.Length)
        {
            Replace(text.Remove(caretIndex, 1));
        }

        if (Input.GetKeyDown(Key.Left))
        {
            CaretPosition = caretIndex - 1;
        }

        if (Input.GetKeyDown(Key.Right))
        {
            CaretPosition = caretIndex + 1;
        }

        if (Input.GetKeyDown(Key.Home))
        {
            CaretPosition = 0;
        }

        if (Input.GetKeyDown(Key.End))
        {
            CaretPosition = text.Length;
        }

        if (Input.GetKeyDown(Key.Tab))
        {
            tabConsumedFrame = Time.FrameCount;
            MoveFocus(Input.Shift ? -1 : 1);
            return;
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            // Both events get the same text, even if the first handler changes the value.
            var value = text;
            OnEndEdit.Invoke(value);
            OnSubmit.Invoke(value);
            if (IsFocused)
            {
                suppressEndEdit = true;
                DeactivateInputField();
                // DeactivateInputField does nothing when the field lacks the selection, so the
                // flag is cleared here lest it swallow a later end of editing.
                suppressEndEdit = false;
            }
        }
    }

    /// <summary>
    /// Rejected characters are skipped, but reaching the limit drops the rest. With limit 5, typing
    /// "XY" at index 2 of "abcd" gives "abXcd" and leaves the caret at 3.
    /// </summary>
    private void Insert(string typed)
    {
        var sb = new StringBuilder(text);
        var at = caretIndex;
        foreach (var ch in typed)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
            {
                break;
            }

            if (!Accepts(sb, at, ch))
            {
                continue;
            }

            sb.Insert(at, ch);
            at++;
        }

        caretIndex = at;
        Replace(sb.ToString());
    }

    /// <summary>
    /// Judges one character against the text built so far. A minus sign goes only at the front when
    /// none is there, and a decimal takes one point, not in front of a minus sign.
    /// </summary>
    private bool Accepts(StringBuilder current, int at, char ch)
    {
        if (char.IsControl(ch))
        {
            return false;
        }

        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && (current.Length == 0 || current[0] != '-'));
            case ContentType.DecimalNumber:
                if (ch == '.')
                {
                    return !current.ToString().Contains('.', StringComparison.Ordinal) && (at > 0 || current.Length == 0 || current[0] != '-');
                }

                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && (current.Length == 0 || current[0] != '-'));
            default:
                return true;
        }
    }

    private void Replace(string value)
    {
        blinkStart = Time.RealTimeSinceStart;
        if (value == text)
        {
            return;
        }

        text = value;
        caretIndex = Math.Clamp(caretIndex, 0, text.Length);
        RefreshDisplay();
        OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Rebuilds numeric values as if each character were typed at the end, so "-1.5.2" becomes
    /// "-1.52" in a decimal field. The limit is applied after that filter, and an unchanged value
    /// raises no event.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (ContentType is ContentType.IntegerNumber or ContentType.DecimalNumber)
        {
            var sb = new StringBuilder();
            foreach (var ch in value)
            {
                if (Accepts(sb, sb.Length, ch))
                {
                    sb.Append(ch);
                }
            }

            value = sb.ToString();
        }

        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == text)
        {
            return;
        }

        text = value;
        caretIndex = Math.Clamp(caretIndex, 0, text.Length);
        RefreshDisplay();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>
    /// Called from Update as well as after edits, because a caret move alone can shift the visible
    /// slice.
    /// </summary>
    private void RefreshDisplay()
    {
        if (Placeholder is { } p && EngineObject.IsAlive(p))
        {
            p.Enabled = text.Length == 0;
        }

        if (textComponent is not { } t || !EngineObject.IsAlive(t))
        {
            return;
        }

        t.Content = VisibleText(t);
        if (caret is null && IsFocused)
        {
            caret = t.GetComponent<TextCaret>() ?? t.GameObject.AddComponent<TextCaret>();
            caret.RaycastTarget = false;
        }

        if (caret is not null)
        {
            caret.Owner = this;
        }
    }

    /// <summary>
    /// Measures within the visible slice and adds windowStart at the end: a best match of 3 in a
    /// slice starting at 4 is index 7. On a tie the lower index wins.
    /// </summary>
    private int NearestIndex(Text t, float localX)
    {
        var best = 0;
        var bestDist = float.MaxValue;
        for (var i = 0; i <= windowCount; i++)
        {
            var d = MathF.Abs(t.CaretLocal(i, out _).X - localX);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
            }
        }

        return Math.Min(text.Length, windowStart + best);
    }

    /// <summary>
    /// The part of the value that fits the label, chosen so the caret stays in view: a long entry
    /// slides left as it grows instead of running out of the box.
    /// </summary>
    private string VisibleText(Text t)
    {
        var full = DisplayText;
        var width = t.RectTransform?.Rect.Width ?? float.MaxValue;
        var key = (full, caretIndex, width, t.FontSize, t.Bold, TextMetrics.Measurer);
        if (windowKey.Equals(key) && windowText is not null)
        {
            return windowText;
        }

        windowKey = key;
        var m = TextMetrics.Measurer;
        float W(int from, int to) => m.MeasureWidth(full[from..to], t.FontSize, t.Bold);
        if (W(0, full.Length) <= width)
        {
            windowStart = 0;
            windowCount = full.Length;
            windowText = full;
            return full;
        }

        var caretAt = Math.Clamp(caretIndex, 0, full.Length);
        // The old start is kept as far as the caret allows, so the text does not jump on each key.
        // With characters 10 wide and a width of 50, "abcdefgh" with the caret at 8 moves the
        // start to 3 and shows "defgh"; a caret at 6 leaves that slice alone, and one at 2 gives
        // "cdefg".
        var start = Math.Clamp(windowStart, 0, caretAt);
        while (start < caretAt && W(start, caretAt) > width)
        {
            start++;
        }

        var end = caretAt;
        while (end < full.Length && W(start, end + 1) <= width)
        {
            end++;
        }

        // Takes back room on the left once the text after the start no longer fills the label, as
        // after deleting at the end.
        while (start > 0 && W(start - 1, end) <= width)
        {
            start--;
        }

        windowStart = start;
        windowCount = end - start;
        windowText = full[start..end];
        return windowText;
    }

    private void MoveFocus(int step)
    {
        var fields = new List<InputField>();
        foreach (var scene in SceneManager.ScenesForUpdate())
        {
            foreach (var root in scene.RootObjects)
            {
                fields.AddRange(root.GetComponentsInChildren<InputField>());
            }
        }

        // This field is kept whatever its state, since its own index is the starting point.
        fields.RemoveAll(f => !ReferenceEquals(f, this) && (!f.IsActiveAndEnabled || !f.IsInteractable()));
        var i = fields.IndexOf(this);
        if (fields.Count < 2 || i < 0)
        {
            return;
        }

        // Adding Count keeps the left operand from going negative on a backward step: with 3
        // fields, index 0 and step -1 give 2.
        var next = fields[(i + step + fields.Count) % fields.Count];
        next.Select();
        next.CaretPosition = next.Text.Length;
    }

    internal void DrawCaret(DrawContext context, Text label)
    {
        if (!CaretVisible || label.RectTransform is not { } rt)
        {
            return;
        }

        // The label knows only the slice, so the index is shifted by windowStart before its
        // position is asked for.
        var top = label.CaretLocal(Math.Clamp(caretIndex - windowStart, 0, windowCount), out var height);
        var m = rt.WorldMatrix;
        var center = Vector2.Transform(new Vector2(top.X, top.Y - (height / 2)), m);
        var scale = Image.WorldScale(m);
        context.AddQuad(Graphic.WhiteTexture, new Rect(0, 0, 1, 1), center, new Vector2(CaretWidth * scale.X, height * scale.Y), rt.Rotation, label.DrawColor);
    }
}

/// <summary>Draws the caret of an input field on the field's label.</summary>
public sealed class TextCaret : Graphic
{
    internal InputField? Owner { get; set; }

    public override void Populate(DrawContext context)
    {
        if (Owner is { } f && EngineObject.IsAlive(f) && f.IsActiveAndEnabled && GetComponent<Text>() is { } label)
        {
            f.DrawCaret(context, label);
        }
    }

    public override bool HitTest(Vector2 worldPoint) => false;
}
