namespace Velmora.Engine.Desktop;

/// <summary>What the executable hands to the host.</summary>
public sealed record AppSettings
{
    public string Title { get; init; } = "Velmora";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool FullScreen { get; init; }

    /// <summary>Path to a .ttf; empty means the first common system font.</summary>
    public string? Font { get; init; }

    public string? FontBold { get; init; }

    /// <summary>';'-separated .ttf files for characters the main font lacks; null picks a system one, empty none.</summary>
    public string? FontFallback { get; init; }

    /// <summary>Where a screenshot goes after <see cref="ExitAfterFrames"/> frames (or on the last frame).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to draw before quitting; 0 runs until closed.</summary>
    public int ExitAfterFrames { get; init; }

    /// <summary>Frames after which frame-time statistics are logged; 0 is off.</summary>
    public int BenchFrames { get; init; }

    /// <summary>Frames left out before measuring, while the JIT settles on its final code.</summary>
    public int BenchWarmupFrames { get; init; } = 120;

    /// <summary>Frame after which the screenshot is taken, when it should not be the exit frame.</summary>
    public int ScreenshotAfterFrames { get; init; }

    /// <summary>Draw as fast as possible (no 60 fps cap, no vertical sync), for measuring.</summary>
    public bool Uncapped { get; init; }

    public bool Sound { get; init; } = true;

    /// <summary>Draw every frame even when nothing on screen changed (for measuring).</summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>False leaves text out of the frame (a test compares shots with and without it).</summary>
    public bool DrawText { get; init; } = true;
}
