/*
 * Turns a sprite, or the white texture when there is none, into quads for the draw context, and
 * answers pointer hits. Populate works in the rectangle's local space, where y goes up: it fits
 * the aspect first, then either hands over to the sliced path or trims the rectangle and the
 * texture region together for a fill. Both ways of drawing end in Emit, where the world matrix,
 * scale and rotation come in. HitTest goes the other way, from world back to local space, before
 * it looks at the sprite's alpha.
 */
namespace Velmora.Engine;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Draws a sprite (or a plain colour) over its rectangle.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 starts the fill at the left (bottom), 1 at the right (top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount { get; set; } = 1f;

    public bool PreserveAspect { get; set; }

    /// <summary>A pointer hits only where the sprite's alpha is at least this (0 = the whole rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override void Populate(DrawContext context)
    {
        if (RectTransform is not { } rt)
        {
            return;
        }

        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var texture = Sprite?.Texture ?? WhiteTexture;
        var source = Sprite?.Region ?? new Rect(0, 0, 1, 1);

        if (PreserveAspect && Sprite is not null && Sprite.Height > 0)
        {
            // Fits by width first, then by height if that comes out too tall. A 200x100 sprite
            // (aspect 2) becomes 100x50 in a 100x100 rectangle; in 300x100 the height of 150 is
            // too much, so it ends as 200x100.
            var aspect = Sprite.Width / Sprite.Height;
            var w = r.Width;
            var h = r.Width / aspect;
            if (h > r.Height)
            {
                h = r.Height;
                w = h * aspect;
            }

            r = new Rect(r.Center.X - (w / 2), r.Center.Y - (h / 2), w, h);
        }

        if (Type == ImageType.Sliced && Sprite is not null && !Sprite.Border.IsZero)
        {
            EmitSliced(context, rt, r, texture, source, Sprite.Border);
            return;
        }

        if (Type == ImageType.Filled)
        {
            var f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0)
            {
                return;
            }

            if (FillMethod == FillMethod.Horizontal)
            {
                // The texture region shrinks by the same fraction as the rectangle, so the picture
                // is uncovered, not squeezed. With a width of 200, a fill of 0.25 and origin 1,
                // the strip is 50 wide, starts 150 from the left and shows the region's right
                // quarter.
                var w = r.Width * f;
                var sw = source.Width * f;
                r = FillOrigin == 0 ? r with { Width = w } : new Rect(r.XMax - w, r.Y, w, r.Height);
                source = FillOrigin == 0 ? source with { Width = sw } : new Rect(source.XMax - sw, source.Y, sw, source.Height);
            }
            else
            {
                var h = r.Height * f;
                var sh = source.Height * f;

                // source is top-down, the rectangle bottom-up
                r = FillOrigin == 0 ? r with { Height = h } : new Rect(r.X, r.YMax - h, r.Width, h);
                source = FillOrigin == 0 ? new Rect(source.X, source.YMax - sh, source.Width, sh) : source with { Height = sh };
            }
        }

        Emit(context, rt, r, texture, source);
    }

    public override bool HitTest(Vector2 worldPoint)
    {
        if (RectTransform is not { } rt)
        {
            return false;
        }

        var local = rt.InverseTransformPoint(worldPoint);
        var r = rt.Rect;
        if (!r.Contains(local))
        {
            return false;
        }

        if (AlphaHitTestMinimumThreshold <= 0 || Sprite is null)
        {
            return true;
        }

        // Fractions from the bottom-left corner, as AlphaAt expects; it turns v over itself for
        // the top-down texture.
        var u = (local.X - r.X) / r.Width;
        var v = (local.Y - r.Y) / r.Height;
        return Sprite.AlphaAt(u, v) >= AlphaHitTestMinimumThreshold;
    }

    private void Emit(DrawContext context, RectTransform rt, Rect localRect, Texture2D texture, Rect source)
    {
        var m = rt.WorldMatrix;
        var center = Vector2.Transform(localRect.Center, m);
        var scale = WorldScale(m);
        context.AddQuad(texture, source, center, new Vector2(localRect.Width * scale.X, localRect.Height * scale.Y), rt.Rotation, DrawColor);
    }

    private void EmitSliced(DrawContext context, RectTransform rt, Rect r, Texture2D texture, Rect src, Border b)
    {
        // borders keep their pixel size unless the rectangle is too small for them
        var l = b.Left;
        var rr = b.Right;
        var t = b.Top;
        var bo = b.Bottom;
        // Borders of 30 and 30 in a rectangle 40 wide get the factor 40/60, so each shrinks to 20
        // and the middle column vanishes. The source cuts below stay unscaled, so the corner art
        // is squeezed, not cropped.
        var kx = l + rr > r.Width ? r.Width / (l + rr) : 1f;
        var ky = t + bo > r.Height ? r.Height / (t + bo) : 1f;
        float[] xs = [r.X, r.X + (l * kx), r.XMax - (rr * kx), r.XMax];
        float[] ys = [r.Y, r.Y + (bo * ky), r.YMax - (t * ky), r.YMax];
        float[] sx = [src.X, src.X + l, src.XMax - rr, src.XMax];

        // texture rows go down while the rectangle goes up
        float[] sy = [src.YMax, src.YMax - bo, src.Y + t, src.Y];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var cell = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                // Drops columns and rows with nothing to show, such as the side of a zero border
                // or a middle that the borders have used up.
                if (cell.Width <= 0.01f || cell.Height <= 0.01f)
                {
                    continue;
                }

                // sy falls as j rises, so the cell's upper edge in the texture is sy[j + 1] and
                // the subtraction is turned round to keep the height positive.
                var s = new Rect(sx[i], sy[j + 1], sx[i + 1] - sx[i], sy[j] - sy[j + 1]);
                Emit(context, rt, cell, texture, s);
            }
        }
    }

    /// <summary>
    /// Takes the lengths of the matrix's first two rows, which a rotation leaves unchanged: a scale
    /// of 2 turned by 90 degrees gives the row (0, 2), still of length 2.
    /// </summary>
    internal static Vector2 WorldScale(System.Numerics.Matrix3x2 m) =>
        new(MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12)), MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22)));
}
