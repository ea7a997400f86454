namespace Velmora.Engine;

/// <summary>Facts about the running application, and quitting.</summary>
public static class Application
{
    public static string Version { get; set; } = "1.0";

    public static string Platform { get; set; } = OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>Folder for the log, downloads and the bundle cache.</summary>
    public static string PersistentDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora");

    public static bool IsQuitting { get; private set; }

    /// <summary>The host subscribes and closes its window.</summary>
    public static event Action? QuitRequested;

    public static void Quit()
    {
        Log.Info("Application.Quit");
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    internal static void Reset()
    {
        IsQuitting = false;
        QuitRequested = null;
    }
}

/// <summary>Screen facts and settings; the host applies them.</summary>
public static class Screen
{
    /// <summary>Window size in pixels.</summary>
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static bool FullScreen
    {
        get => fullScreen;
        set
        {
            if (fullScreen == value)
            {
                return;
            }

            fullScreen = value;
            FullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Seconds of inactivity before the device may sleep; negative means never.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;

    public static event Action<bool>? FullScreenChanged;

    private static bool fullScreen;

    internal static void Reset()
    {
        fullScreen = false;
        FullScreenChanged = null;
        SleepTimeout = -2;
    }
}
