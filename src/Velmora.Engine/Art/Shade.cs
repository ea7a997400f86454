using System.Runtime.CompilerServices;

namespace Velmora.Engine.Art;

/// <summary>Colour helpers and cheap deterministic noise for the painted art.</summary>
public static class Shade
{
    public static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;

    public static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White with { A = c.A }, t);

    public static Color Darken(Color c, float t) => Color.Lerp(c, Color.Black with { A = c.A }, t);

    public static Color Alpha(Color c, float a) => c with { A = a };

    /// <summary>Value noise in 0..1, smooth between integer lattice points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Noise(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - (2 * fx));
        fy = fy * fy * (3 - (2 * fy));
        var a = Hash(ix, iy);
        var b = Hash(ix + 1, iy);
        var c = Hash(ix, iy + 1);
        var d = Hash(ix + 1, iy + 1);
        return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
    }

    /// <summary>Four octaves of <see cref="Noise"/>, still in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y)
    {
        var sum = 0f;
        var amp = 0.5f;
        for (var i = 0; i < 4; i++)
        {
            sum += Noise(x, y) * amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }

        return sum / 0.9375f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Angle of a picture-space offset in degrees counter-clockwise from the top, 0..360.</summary>
    public static float AngleFromTop(Vector2 offset)
    {
        var deg = MathF.Atan2(-offset.X, -offset.Y) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Unit vector in picture space (y down) for an angle counter-clockwise from the top.</summary>
    public static Vector2 DirectionFromTop(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(-s, -c);
    }
}

/// <summary>Where things sit on a wheel face, for placing labels and turning the wheel to a result.</summary>
public static class WheelGeometry
{
    /// <summary>Centre of the number band of <see cref="Art.RouletteWheel"/> as a fraction of its radius.</summary>
    public const float RouletteLabelRadius = 0.735f;

    /// <summary>Middle of the pocket ring where the ball comes to rest, as a fraction of the radius.</summary>
    public const float RouletteBallRadius = 0.60f;

    /// <summary>Centre of the segment labels of <see cref="Art.TenWheel"/> as a fraction of its radius.</summary>
    public const float TenWheelLabelRadius = 0.66f;

    /// <summary>Degrees counter-clockwise from the top of pocket <paramref name="index"/> out of <paramref name="count"/>.</summary>
    public static float PocketAngle(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var i = ((index % count) + count) % count;
        return i * 360f / count;
    }

    /// <summary>Width of one pocket in degrees.</summary>
    public static float PocketSpan(int count) => 360f / count;

    /// <summary>
    /// Offset from the wheel centre of a point at <paramref name="radius"/> (world units, y up) on pocket
    /// <paramref name="index"/> when the wheel is turned by <paramref name="wheelRotation"/> degrees.
    /// </summary>
    public static Vector2 PocketPoint(int index, int count, float radius, float wheelRotation = 0f)
    {
        var a = (PocketAngle(index, count) + wheelRotation) * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(a) * radius, MathF.Cos(a) * radius);
    }

    /// <summary>The index of the pocket under the top pointer when the wheel is turned by <paramref name="wheelRotation"/> degrees.</summary>
    public static int PocketAtTop(int count, float wheelRotation)
    {
        var span = 360f / count;
        var a = -wheelRotation % 360f;
        if (a < 0)
        {
            a += 360f;
        }

        return (int)MathF.Floor((a + (span / 2)) / span) % count;
    }
}
