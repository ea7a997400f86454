namespace Velmora.Engine;

/// <summary>
/// A picture held in memory as RGBA bytes (packed 0xAABBGGRR). Painted in code; the host uploads it
/// to the GPU and uploads again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Texture2D
{
    private static int nextId;

    public Texture2D(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major from the top-left pixel.</summary>
    public uint[] Pixels { get; }

    public int Version { get; private set; } = 1;

    /// <summary>Set once the scene that owned it has gone; the host drops its copy and draws it no more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    internal void Release() => IsReleased = true;

    public uint GetPixel(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? 0 : Pixels[(y * Width) + x];

    /// <summary>Alpha from 0 to 1 at a pixel (top-left origin).</summary>
    public float GetAlpha(int x, int y) => (GetPixel(x, y) >> 24) / 255f;

    public void SetPixel(int x, int y, uint rgba)
    {
        if (x >= 0 && y >= 0 && x < Width && y < Height)
        {
            Pixels[(y * Width) + x] = rgba;
        }
    }
}

/// <summary>A region of a texture, with optional nine-slice borders (left, bottom, right, top in pixels).</summary>
public sealed class Sprite(Texture2D texture, Rect region, string name = "", Border border = default)
{
    public Sprite(Texture2D texture, string name = "")
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), name)
    {
    }

    public Texture2D Texture { get; } = texture;

    /// <summary>Pixels of the texture, top-left origin.</summary>
    public Rect Region { get; } = region;

    public string Name { get; } = name.Length > 0 ? name : texture.Name;

    public Border Border { get; } = border;

    public float Width => Region.Width;

    public float Height => Region.Height;

    /// <summary>Alpha at a point given as fractions of the sprite (0,0 bottom-left .. 1,1 top-right).</summary>
    public float AlphaAt(float u, float v)
    {
        var x = (int)(Region.X + (Math.Clamp(u, 0, 1) * (Region.Width - 1)));
        var y = (int)(Region.Y + ((1 - Math.Clamp(v, 0, 1)) * (Region.Height - 1)));
        return Texture.GetAlpha(x, y);
    }
}

public readonly record struct Border(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;

    public static Border All(float v) => new(v, v, v, v);
}
