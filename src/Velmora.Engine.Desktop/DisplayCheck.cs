using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Without a display MonoGame/SDL quietly falls back to an invisible window, so a missing X server
/// looks like a hang. Checking first lets the executable fail with a clear message.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "No display: set DISPLAY or run under Xvfb";

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            return NoDisplayMessage;
        }

        if (string.IsNullOrEmpty(x))
        {
            // Wayland only: SDL talks to it directly.
            return null;
        }

        try
        {
            var handle = XOpenDisplay(x);
            if (handle == IntPtr.Zero)
            {
                return string.IsNullOrEmpty(wayland) ? $"{NoDisplayMessage} (cannot open DISPLAY={x})" : null;
            }

            _ = XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return string.IsNullOrEmpty(wayland) ? $"{NoDisplayMessage} (libX11.so.6 not found)" : null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
