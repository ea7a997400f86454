/*
 * Translates MonoGame key codes to engine keys through one table, which also drives the check that
 * lets go of engine keys still held after the keyboard reports them up.
 */
using Xna = Microsoft.Xna.Framework.Input;

namespace Velmora.Engine.Desktop;

/// <summary>The MonoGame keys the engine knows about.</summary>
public static class KeyMap
{
    /// <summary>
    /// Each From must be unique, because a duplicate makes ToDictionary throw while the class
    /// initialises. Keep each To unique too: ReleaseMissing tests pairs singly, so an idle second
    /// source would release a key still held through the first.
    /// </summary>
    public static readonly (Xna.Keys From, Key To)[] Pairs =
    [
        (Xna.Keys.Escape, Key.Escape),
        (Xna.Keys.Enter, Key.Enter),
        (Xna.Keys.Tab, Key.Tab),
        (Xna.Keys.Back, Key.Backspace),
        (Xna.Keys.Delete, Key.Delete),
        (Xna.Keys.Left, Key.Left),
        (Xna.Keys.Right, Key.Right),
        (Xna.Keys.Up, Key.Up),
        (Xna.Keys.Down, Key.Down),
        (Xna.Keys.Home, Key.Home),
        (Xna.Keys.End, Key.End),
        (Xna.Keys.Space, Key.Space),
        (Xna.Keys.F11, Key.F11),
        (Xna.Keys.LeftShift, Key.LeftShift),
        (Xna.Keys.RightShift, Key.RightShift),
        (Xna.Keys.LeftControl, Key.LeftControl),
        (Xna.Keys.RightControl, Key.RightControl),
        (Xna.Keys.LeftAlt, Key.LeftAlt),
        (Xna.Keys.RightAlt, Key.RightAlt),
        (Xna.Keys.A, Key.A),
        (Xna.Keys.C, Key.C),
        (Xna.Keys.V, Key.V),
        (Xna.Keys.X, Key.X),
        (Xna.Keys.B, Key.B),
    ];

    /// <summary>
    /// Must stay below Pairs: static initialisers run in textual order, and Pairs would still be
    /// null above it.
    /// </summary>
    private static readonly Dictionary<Xna.Keys, Key> Map = Pairs.ToDictionary(p => p.From, p => p.To);

    /// <summary>Keys whose auto-repeat counts as more presses (holding backspace keeps deleting).</summary>
    public static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    /// <summary>
    /// A key outside the table, such as F5, gives Key.None.
    /// </summary>
    public static Key ToEngine(Xna.Keys key) => Map.GetValueOrDefault(key, Key.None);

    /// <summary>Releases every engine key that the keyboard state no longer holds (lost key-up events).</summary>
    public static void ReleaseMissing(Xna.KeyboardState state)
    {
        foreach (var (from, to) in Pairs)
        {
            // Only releases; a key that is down here but not in Input is left alone.
            if (!state.IsKeyDown(from) && Input.GetKey(to))
            {
                Input.ReleaseKey(to);
            }
        }
    }
}
