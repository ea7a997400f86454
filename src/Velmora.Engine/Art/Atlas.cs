namespace Velmora.Engine.Art;

/// <summary>
/// Packs painted images into a few large pages on shelves, so that many sprites draw from one texture.
/// Every image gets <see cref="Padding"/> pixels around it filled with copies of its edge pixels, so
/// filtering at the edge of a region never picks up a neighbour.
/// </summary>
public sealed class Atlas(string name, int pageSize = 2048)
{
    public const int Padding = 2;

    private readonly List<Texture2D> pages = [];
    private readonly List<Sprite> sprites = [];
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public string Name { get; } = name;

    public int PageSize { get; } = pageSize;

    public IReadOnlyList<Texture2D> Pages => pages;

    public IReadOnlyList<Sprite> Sprites => sprites;

    /// <summary>Paints an image of the given size with <paramref name="paint"/> and packs it.</summary>
    public Sprite Add(string spriteName, int width, int height, Action<Painter> paint, Border border = default)
    {
        var image = new Texture2D(spriteName, width, height);
        paint(new Painter(image));
        Painter.BleedEdges(image);
        return Add(spriteName, image, border);
    }

    /// <summary>Copies an image into a page and returns its sprite.</summary>
    public Sprite Add(string spriteName, Texture2D image, Border border = default)
    {
        var w = image.Width + (2 * Padding);
        var h = image.Height + (2 * Padding);
        if (w > PageSize || h > PageSize)
        {
            throw new ArgumentException($"{spriteName} ({image.Width}x{image.Height}) does not fit a {PageSize} page", nameof(image));
        }

        if (pages.Count == 0 || shelfX + w > PageSize)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }

        if (pages.Count == 0 || shelfY + h > PageSize)
        {
            pages.Add(new Texture2D($"{Name}-{pages.Count}", PageSize, PageSize));
            shelfX = 0;
            shelfY = 0;
            shelfHeight = 0;
        }

        var page = pages[^1];
        Blit(image, page, shelfX, shelfY);
        var sprite = new Sprite(page, new Rect(shelfX + Padding, shelfY + Padding, image.Width, image.Height), spriteName, border);
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        page.MarkChanged();
        sprites.Add(sprite);
        return sprite;
    }

    private void Blit(Texture2D src, Texture2D page, int px, int py)
    {
        var sw = src.Width;
        var sh = src.Height;
        for (var y = -Padding; y < sh + Padding; y++)
        {
            var sy = Math.Clamp(y, 0, sh - 1);
            var row = (py + Padding + y) * PageSize;
            for (var x = -Padding; x < sw + Padding; x++)
            {
                var sx = Math.Clamp(x, 0, sw - 1);
                page.Pixels[row + px + Padding + x] = src.Pixels[(sy * sw) + sx];
            }
        }
    }
}
