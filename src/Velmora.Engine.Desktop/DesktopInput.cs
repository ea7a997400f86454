using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Num = System.Numerics;

namespace Velmora.Engine.Desktop;

/// <summary>Feeds the window's keyboard, mouse and typed text into the engine's input, once per update.</summary>
internal sealed class DesktopInput
{
    private readonly List<(Key Key, bool Down)> keyEvents = [];
    private int lastWheel;

    // key events rather than polled state, so a tap shorter than a frame still counts
    public void FeedKeys(bool active)
    {
        foreach (var (key, down) in keyEvents)
        {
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

        keyEvents.Clear();
        if (!active)
        {
            KeyMap.ReleaseMissing(default);
        }
        else
        {
            KeyMap.ReleaseMissing(Keyboard.GetState());
        }
    }

    public void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (KeyMap.ToEngine(e.Key) is var k and not Key.None)
        {
            keyEvents.Add((k, true));
        }
    }

    public void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (KeyMap.ToEngine(e.Key) is var k and not Key.None)
        {
            keyEvents.Add((k, false));
        }
    }

    public void FeedMouse(MouseState m)
    {
        Input.MoveMouse(CanvasSpace.ScreenToWorld(new Num.Vector2(m.X, m.Y)));
        Span<bool> seen = stackalloc bool[3];
        while (SdlMouseWatch.TryDequeue(out var e))
        {
            Input.SetMouseButton(e.Button, e.Down);
            seen[(int)e.Button] = true;
        }

        // polled state covers buttons without events this frame (and everything when the watch is off)
        if (!seen[0])
        {
            Input.SetMouseButton(MouseButton.Left, m.LeftButton == ButtonState.Pressed);
        }

        if (!seen[1])
        {
            Input.SetMouseButton(MouseButton.Right, m.RightButton == ButtonState.Pressed);
        }

        if (!seen[2])
        {
            Input.SetMouseButton(MouseButton.Middle, m.MiddleButton == ButtonState.Pressed);
        }

        var wheel = m.ScrollWheelValue;
        if (wheel != lastWheel)
        {
            Input.Scroll((wheel - lastWheel) / 120f);
            lastWheel = wheel;
        }
    }

    public void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character))
        {
            Input.TypeText(e.Character.ToString());
        }
    }
}
