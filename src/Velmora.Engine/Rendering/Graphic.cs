namespace Velmora.Engine;

/// <summary>Collects one frame's quads and texts per canvas.</summary>
public sealed class DrawContext
{
    internal List<DrawItem> Quads { get; } = [];

    internal List<DrawItem> TextItems { get; } = [];

    public DrawList List { get; internal set; } = new();

    public int ClipIndex { get; internal set; }

    /// <summary>Product of the enclosing canvas groups' alphas.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Empties the lists for the next frame.</summary>
    internal void Recycle()
    {
        Quads.Clear();
        TextItems.Clear();
    }

    public void AddQuad(Texture2D texture, Rect source, Vector2 center, Vector2 size, float rotation, Color color)
    {
        if (Hidden(color) || size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        Quads.Add(Item(DrawKind.Quad, center, rotation, color) with
        {
            Texture = texture,
            Source = source,
            Size = size,
        });
    }

    /// <summary>A run of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    public void AddText(string text, Vector2 topLeft, float fontSize, bool bold, float rotation, Color color)
    {
        if (Hidden(color) || text.Length == 0)
        {
            return;
        }

        TextItems.Add(Item(DrawKind.Text, topLeft, rotation, color) with
        {
            Text = text,
            FontSize = fontSize,
            Bold = bold,
        });
    }

    // what the enclosing groups leave of a colour: nothing worth drawing, or the faded colour on the current clip
    private bool Hidden(Color color) => color.A * Alpha <= 0.001f;

    private DrawItem Item(DrawKind kind, Vector2 center, float rotation, Color color) => new()
    {
        Kind = kind,
        Center = center,
        Rotation = rotation,
        Color = color with { A = color.A * Alpha },
        ClipIndex = ClipIndex,
    };
}

/// <summary>A component that draws. Also the target of pointer hit tests.</summary>
public abstract class Graphic : Component
{
    private static Texture2D? white;

    protected Graphic()
    {
        // anything that can be drawn can be pointed at
        EventSystem.Ensure();
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/> when drawn; buttons tint through it so that code setting Color keeps its value.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour that is drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether pointer events stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A 1x1 white texture for plain coloured rectangles.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (white is null)
            {
                white = new Texture2D("white", 1, 1);
                white.Pixels[0] = 0xFFFFFFFF;
            }

            return white;
        }
    }

    public Color ColorWithAlpha(float a) => Color with { A = a };

    /// <summary>Sets only the alpha of <see cref="Color"/> (fades use it).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public abstract void Populate(DrawContext context);

    /// <summary>Whether a world point hits this graphic.</summary>
    public virtual bool HitTest(Vector2 worldPoint) => RectTransform is { } rt && rt.ContainsWorldPoint(worldPoint);
}

/// <summary>Fades and disables input for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the children's drawing to this object's rectangle (scroll views).</summary>
public sealed class RectMask : Component
{
}

/// <summary>Starts a drawing layer; layers draw in order of <see cref="SortingOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
}
