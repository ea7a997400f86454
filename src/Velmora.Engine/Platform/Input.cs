namespace Velmora.Engine;

/// <summary>Keys the client reads. Letters and digits arrive as typed text instead.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    F11,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    A,
    C,
    V,
    X,
    B,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// Input state for the current frame. The host writes raw state before each frame step;
/// components read it. Positions are in canvas space (reference units, origin at the centre, y up).
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> Held = [];
    private static readonly HashSet<Key> Down = [];
    private static readonly HashSet<Key> Up = [];
    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] ButtonsDown = new bool[3];
    private static readonly bool[] ButtonsUp = new bool[3];
    private static readonly System.Text.StringBuilder Typed = new();
    private static string typedThisFrame = string.Empty;

    public static Vector2 MousePosition { get; private set; }

    public static float ScrollDelta { get; private set; }

    /// <summary>Text typed during the last frame (printable characters only).</summary>
    public static string InputString => typedThisFrame;

    public static bool GetKey(Key key) => Held.Contains(key);

    public static bool GetKeyDown(Key key) => Down.Contains(key);

    public static bool GetKeyUp(Key key) => Up.Contains(key);

    /// <summary>The back key: escape on the desktop.</summary>
    public static bool BackKeyDown => Down.Contains(Key.Escape);

    public static bool GetMouseButton(MouseButton b) => Buttons[(int)b];

    public static bool GetMouseButtonDown(MouseButton b) => ButtonsDown[(int)b];

    public static bool GetMouseButtonUp(MouseButton b) => ButtonsUp[(int)b];

    public static bool Shift => Held.Contains(Key.LeftShift) || Held.Contains(Key.RightShift);

    public static bool Control => Held.Contains(Key.LeftControl) || Held.Contains(Key.RightControl);

    // ---- feeding (host and tests) ----

    /// <summary>Starts a new frame of input: edges from the previous frame are cleared.</summary>
    public static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        ScrollDelta = 0;
        typedThisFrame = Typed.ToString();
        Typed.Clear();
    }

    public static void PressKey(Key key)
    {
        if (Held.Add(key))
        {
            Down.Add(key);
        }
    }

    public static void ReleaseKey(Key key)
    {
        if (Held.Remove(key))
        {
            Up.Add(key);
        }
    }

    /// <summary>Text typed since the last frame (shows in <see cref="InputString"/> next frame).</summary>
    public static void TypeText(string text)
    {
        foreach (var ch in text)
        {
            if (!char.IsControl(ch))
            {
                Typed.Append(ch);
            }
        }
    }

    public static void MoveMouse(Vector2 canvasPosition) => MousePosition = canvasPosition;

    public static void SetMouseButton(MouseButton b, bool pressed)
    {
        var i = (int)b;
        if (Buttons[i] == pressed)
        {
            return;
        }

        Buttons[i] = pressed;
        if (pressed)
        {
            ButtonsDown[i] = true;
        }
        else
        {
            ButtonsUp[i] = true;
        }
    }

    public static void Scroll(float delta) => ScrollDelta += delta;

    /// <summary>Feeds text that takes effect in the very frame being stepped next (the host, once it has ordered its input; tests).</summary>
    public static void InjectTypedNow(string text)
    {
        typedThisFrame += text;
    }

    internal static void Reset()
    {
        Held.Clear();
        Down.Clear();
        Up.Clear();
        Array.Clear(Buttons);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        Typed.Clear();
        typedThisFrame = string.Empty;
        MousePosition = Vector2.Zero;
        ScrollDelta = 0;
    }
}
