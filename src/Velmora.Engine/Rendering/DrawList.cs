namespace Velmora.Engine;

public enum DrawKind : byte
{
    Quad,
    Text,
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One thing to draw, in world space (canvas reference units, origin at the screen centre, y up).
/// A quad is a textured rectangle centred on <see cref="Center"/>, rotated by <see cref="Rotation"/>
/// degrees counter-clockwise; a text run is drawn with its top-left at <see cref="Center"/>.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Texture2D? Texture;
    public Rect Source;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
    public int ClipIndex;
    public string? Text;
    public float FontSize;
    public bool Bold;
}

/// <summary>
/// What a frame draws, in order. Each canvas contributes its quads first and then its texts, so that a
/// board of cells with labels costs two texture switches instead of one per cell. Panels that must
/// cover labels sit on a canvas of their own with a higher sorting order.
/// </summary>
public sealed class DrawList
{
    private readonly List<Rect> clips = [new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2)];

    public List<DrawItem> Items { get; } = new(4096);

    /// <summary>Clip rectangles in world space; index 0 means no clipping.</summary>
    public IReadOnlyList<Rect> Clips => clips;

    public void Clear()
    {
        Items.Clear();
        clips.RemoveRange(1, clips.Count - 1);
    }

    public int AddClip(Rect worldRect)
    {
        clips.Add(worldRect);
        return clips.Count - 1;
    }

    public int QuadCount => Items.Count(i => i.Kind == DrawKind.Quad);

    public int TextCount => Items.Count(i => i.Kind == DrawKind.Text);

    /// <summary>All text of the frame joined, for tests that look for a label.</summary>
    public IEnumerable<string> Texts => Items.Where(i => i.Kind == DrawKind.Text && i.Text is not null).Select(i => i.Text!);
}

/// <summary>Measures text for layout. The host gives the real font; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of a single line in reference units.</summary>
    float MeasureWidth(string text, float fontSize, bool bold);

    /// <summary>Distance between baselines for a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Headless estimate: every character is 0.55 em wide.</summary>
public sealed class EstimateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new EstimateTextMeasurer();
}
