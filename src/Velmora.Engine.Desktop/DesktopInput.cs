using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Num = System.Numerics;

namespace Velmora.Engine.Desktop;

/// <summary>Feeds the window's keyboard, mouse and typed text into the engine's input, once per update.</summary>
/// <remarks>
/// With the SDL watch on, input goes in the order the player gave it, and a mouse press never shares an
/// update with keys or text on the other side of it: typing "demo" and clicking the next field at once
/// must not move the focus before the last letter is in. What lies past that boundary waits for the next update.
/// </remarks>
internal sealed class DesktopInput
{
    // payloads as MonoGame raises them; unmapped keys stay in as Key.None so that they line up with the watch's markers
    private readonly Queue<(Key Key, bool Down)> keyEvents = new();
    private readonly Queue<char> typed = new();
    private readonly StringBuilder text = new();
    private int lastWheel;

    public void Feed(bool active, MouseState m)
    {
        Input.MoveMouse(CanvasSpace.ScreenToWorld(new Num.Vector2(m.X, m.Y)));
        Span<bool> seen = stackalloc bool[3];
        var waiting = SdlMouseWatch.Installed && FeedInOrder(seen);
        if (!waiting)
        {
            // everything (when the watch is off), or what the watch had no marker for
            while (keyEvents.TryDequeue(out var k))
            {
                ApplyKey(k);
            }

            while (typed.TryDequeue(out var c))
            {
                text.Append(c);
            }
        }

        FlushText();
        KeyMap.ReleaseMissing(active ? Keyboard.GetState() : default);

        // polled state covers buttons without events this frame (and everything when the watch is off);
        // while events wait for the next update, the poll would let them in early
        if (!waiting)
        {
            PollButton(seen, MouseButton.Left, m.LeftButton);
            PollButton(seen, MouseButton.Right, m.RightButton);
            PollButton(seen, MouseButton.Middle, m.MiddleButton);
        }

        var wheel = m.ScrollWheelValue;
        if (wheel != lastWheel)
        {
            Input.Scroll((wheel - lastWheel) / 120f);
            lastWheel = wheel;
        }
    }

    public void OnKeyDown(object? sender, InputKeyEventArgs e) => keyEvents.Enqueue((KeyMap.ToEngine(e.Key), true));

    public void OnKeyUp(object? sender, InputKeyEventArgs e) => keyEvents.Enqueue((KeyMap.ToEngine(e.Key), false));

    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // control characters come with some key presses; the key itself carries them
        if (!char.IsControl(e.Character))
        {
            typed.Enqueue(e.Character);
        }
    }

    private static void PollButton(ReadOnlySpan<bool> seen, MouseButton button, ButtonState state)
    {
        if (!seen[(int)button])
        {
            Input.SetMouseButton(button, state == ButtonState.Pressed);
        }
    }

    private static void ApplyKey((Key Key, bool Down) e)
    {
        var (key, down) = e;
        if (key == Key.None)
        {
            return;
        }

        if (down && Input.GetKey(key) && KeyMap.Repeats(key))
        {
            // the keyboard's auto-repeat: a fresh press for keys that edit or move the caret
            Input.ReleaseKey(key);
            Input.PressKey(key);
        }
        else if (down)
        {
            Input.PressKey(key);
        }
        else
        {
            Input.ReleaseKey(key);
        }
    }

    /// <summary>Walks the watch's queue up to the first press after keyboard input or keyboard input after a press; true if it stopped there.</summary>
    private bool FeedInOrder(Span<bool> seen)
    {
        var pressed = false;
        var keyboard = false;
        while (SdlMouseWatch.TryPeek(out var e))
        {
            var isKeyboard = e.Kind is WatchedKind.KeyDown or WatchedKind.KeyUp or WatchedKind.Text;
            if ((isKeyboard && pressed) || (e.Kind == WatchedKind.Press && keyboard))
            {
                return true;
            }

            SdlMouseWatch.TryDequeue(out _);
            switch (e.Kind)
            {
                case WatchedKind.Press or WatchedKind.Release:
                    Input.SetMouseButton(e.Button, e.Kind == WatchedKind.Press);
                    seen[(int)e.Button] = true;
                    pressed |= e.Kind == WatchedKind.Press;
                    break;
                case WatchedKind.KeyDown or WatchedKind.KeyUp:
                    if (keyEvents.TryDequeue(out var k))
                    {
                        ApplyKey(k);
                    }

                    keyboard = true;
                    break;
                default:
                    for (var i = 0; i < e.Count && typed.TryDequeue(out var c); i++)
                    {
                        text.Append(c);
                    }

                    keyboard = true;
                    break;
            }
        }

        return false;
    }

    private void FlushText()
    {
        if (text.Length > 0)
        {
            Input.InjectTypedNow(text.ToString());
            text.Clear();
        }
    }
}
