/*
 * Holds an immutable float colour, built from components, bytes or HTML hex text, and packs it
 * into a 32-bit pixel. Blending and multiplying return new values without clamping the components.
 * Values outside 0 to 1 therefore survive until ToRgba32 limits them.
 */
using System.Globalization;

namespace Velmora.Engine;

/// <summary>Linear RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Past either end the end colour holds; the gradients in Paint rely on this, as they pass
        // unclamped positions.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Packed as 0xAABBGGRR (byte order R, G, B, A in memory).</summary>
    public uint ToRgba32()
    {
        // Rounds to the nearest step, then clamps: 0.5 gives 128 and 1.2 gives 255.
        static uint C(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return C(R) | (C(G) << 8) | (C(B) << 16) | (C(A) << 24);
    }

    /// <summary>Parses "#RRGGBB" (and "#RRGGBBAA"). Anything else fails.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before the checks, so a caller that ignores a failed result gets white.
        color = White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        // AllowHexSpecifier on its own refuses signs, spaces and a 0x prefix.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Each cast keeps the low eight bits: #FF8000 gives 255, 128, 0, with alpha left at
            // 255.
            color = FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        else
        {
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }

        return true;
    }
}
