namespace Velmora.Engine;

/// <summary>
/// Maps the 1920x1080 reference design onto the window. The design is scaled to fit, and root
/// UI rectangles stretch over the whole window, so wider windows show more background, not less board.
/// </summary>
public static class CanvasSpace
{
    public static Vector2 ReferenceResolution { get; } = new(1920, 1080);

    /// <summary>Pixels per reference unit.</summary>
    public static float Scale => MathF.Max(0.01f, MathF.Min(Screen.Width / ReferenceResolution.X, Screen.Height / ReferenceResolution.Y));

    /// <summary>The window in reference units, centred on the origin.</summary>
    public static Rect ScreenRect
    {
        get
        {
            var w = Screen.Width / Scale;
            var h = Screen.Height / Scale;
            return new Rect(-w / 2, -h / 2, w, h);
        }
    }

    /// <summary>Window pixel (top-left origin, y down) to world.</summary>
    public static Vector2 ScreenToWorld(Vector2 pixel) =>
        new((pixel.X - (Screen.Width / 2f)) / Scale, ((Screen.Height / 2f) - pixel.Y) / Scale);

    /// <summary>World to window pixel (top-left origin, y down).</summary>
    public static Vector2 WorldToScreen(Vector2 world) =>
        new((Screen.Width / 2f) + (world.X * Scale), (Screen.Height / 2f) - (world.Y * Scale));
}
