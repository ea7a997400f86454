using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// MonoGame only offers the mouse as polled state, so a click whose press and release fall between two
/// frames (touchpad taps, scripted clicks) is lost. SDL's event watch sees every button event as
/// MonoGame pumps them, and the host replays them in order. It also notes when the window's picture
/// was lost (shown, exposed, resized, restored), so that a host drawing only on change draws again.
/// Key and text events get a marker in the same queue, so that the host can keep the player's order
/// between typing and clicking (MonoGame delivers their payloads later, in the same order).
/// </summary>
internal static unsafe partial class SdlMouseWatch
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint WindowEvent = 0x200;
    private const uint KeyDownEvent = 0x300;
    private const uint KeyUpEvent = 0x301;
    private const uint TextInputEvent = 0x303;
    private const string Sdl = "SDL2";

    private static readonly ConcurrentQueue<WatchedEvent> Events = new();
    private static bool installed;
    private static int exposed;

    static SdlMouseWatch()
    {
        NativeLibrary.SetDllImportResolver(typeof(SdlMouseWatch).Assembly, Resolve);
    }

    public static bool Installed => installed;

    /// <summary>Starts watching; false (and polling stays in charge) when SDL cannot be reached.</summary>
    public static bool TryInstall()
    {
        if (installed)
        {
            return true;
        }

        try
        {
            SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Mouse: no SDL event watch ({e.Message}); clicks are polled");
        }

        return installed;
    }

    public static void Uninstall()
    {
        if (installed)
        {
            SDL_DelEventWatch(&OnEvent, IntPtr.Zero);
            installed = false;
        }
    }

    public static bool TryPeek(out WatchedEvent e) => Events.TryPeek(out e);

    public static bool TryDequeue(out WatchedEvent e) => Events.TryDequeue(out e);

    /// <summary>Whether the window needed its picture again since the last call.</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref exposed, 0) != 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button (1 = left, 2 = middle, 3 = right)
        var type = *(uint*)sdlEvent;

        // SDL_WindowEvent: type, timestamp, windowID, then the event: shown 1, exposed 3, resized 5, size changed 6, maximized 8, restored 9
        if (type == WindowEvent && *((byte*)sdlEvent + 12) is 1 or 3 or 5 or 6 or 8 or 9)
        {
            Interlocked.Exchange(ref exposed, 1);
        }
        else if (type is MouseButtonDown or MouseButtonUp)
        {
            var button = *((byte*)sdlEvent + 16) switch
            {
                1 => MouseButton.Left,
                2 => MouseButton.Middle,
                3 => MouseButton.Right,
                _ => (MouseButton)(-1),
            };
            if ((int)button >= 0)
            {
                Events.Enqueue(new WatchedEvent(type == MouseButtonDown ? WatchedKind.Press : WatchedKind.Release, button, 0));
            }
        }
        else if (type is KeyDownEvent or KeyUpEvent)
        {
            Events.Enqueue(new WatchedEvent(type == KeyDownEvent ? WatchedKind.KeyDown : WatchedKind.KeyUp, default, 0));
        }
        else if (type == TextInputEvent)
        {
            // SDL_TextInputEvent: type, timestamp, windowID, then UTF-8 text (char[32], zero-terminated)
            var count = PrintableCodePoints((byte*)sdlEvent + 12, 32);
            if (count > 0)
            {
                Events.Enqueue(new WatchedEvent(WatchedKind.Text, default, count));
            }
        }

        return 1;
    }

    // the characters MonoGame hands on one by one, less the control characters the host drops anyway
    private static int PrintableCodePoints(byte* text, int max)
    {
        var count = 0;
        for (var i = 0; i < max && text[i] != 0; i++)
        {
            var b = text[i];
            var c1Control = b == 0xC2 && i + 1 < max && text[i + 1] is >= 0x80 and <= 0x9F;
            if ((b & 0xC0) != 0x80 && b >= 0x20 && b != 0x7F && !c1Control)
            {
                count++;
            }
        }

        return count;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Sdl)
        {
            return IntPtr.Zero;
        }

        // the same library MonoGame ships and has already loaded
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"] : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, assembly, path, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }

    [LibraryImport(Sdl)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    [LibraryImport(Sdl)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);
}

internal enum WatchedKind
{
    Press,
    Release,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>One input event as SDL queued it: a mouse button, or the place of a key or of typed text (Count characters).</summary>
internal readonly record struct WatchedEvent(WatchedKind Kind, MouseButton Button, int Count);
