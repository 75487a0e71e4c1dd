/*
 * Holds a colour as four bytes and converts it from floats in 0..1 and to and from hex text;
 * ToByte does the float conversions, except in Lerp.
 */
using System.Globalization;

namespace Gravelworks.Platform.Engine;

/// <summary>An 8-bit RGBA colour. Scene files write it as "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] in 0..1.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    public Color Lerp(Color to, float t)
    {
        // Clamping keeps each channel between its two end values, so the casts below stay in byte
        // range. They drop the fraction: black to white at 0.5 gives 127, where ToByte(0.5) gives
        // 128.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(R + (to.R - R) * t), (byte)(G + (to.G - G) * t),
            (byte)(B + (to.B - B) * t), (byte)(A + (to.A - A) * t));
    }

    /// <summary>
    /// Alpha is kept, and a channel of 200 scaled by 2 stops at 255.
    /// </summary>
    public Color Scale(float k) => new(ToByte(R / 255f * k), ToByte(G / 255f * k), ToByte(B / 255f * k), A);

    public static bool TryParse(string text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // "#FF8000" shifts out as 255, 128 and 0, with alpha left at 255.
        color = text.Length == 7
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);
}
