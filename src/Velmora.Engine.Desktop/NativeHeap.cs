using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Gives freed native memory back to the system. The GL driver frees a scene's textures and buffers into
/// the C heap, which keeps the pages; trimmed after a scene change, a second pass through the games ends
/// where the first did. Only glibc has the call; elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc (musl, say)
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
