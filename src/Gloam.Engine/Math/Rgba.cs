/*
 * Represents colours in two immutable forms: floats for arithmetic and bytes for a compact result.
 * Float channels may leave 0 to 1 during arithmetic, and only the explicit step to bytes clamps
 * them. The way back is implicit, so byte colours can be passed where float ones are expected.
 */
using System.Globalization;

namespace Gloam.Engine;

/// <summary>Colour of four 32-bit floats, nominally 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba White => new(1f, 1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    public static Rgba Clear => new(0f, 0f, 0f, 0f);
    public static Rgba Red => new(1f, 0f, 0f, 1f);
    public static Rgba Green => new(0f, 1f, 0f, 1f);
    public static Rgba Blue => new(0f, 0f, 1f, 1f);
    public static Rgba Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Rgba Cyan => new(0f, 1f, 1f, 1f);
    public static Rgba Magenta => new(1f, 0f, 1f, 1f);
    public static Rgba Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Clamps each channel to 0…1, multiplies by 255 and truncates.</summary>
    public Rgba8 ToRgba8() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// NaN becomes 0 first, since casting it to a byte has no specified result; 0.5 gives 127.5,
    /// hence 127.
    /// </summary>
    private static byte ToByte(float c) => (byte)(Mathf.Clamp01(float.IsNaN(c) ? 0f : c) * 255f);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Limits the result to the two end colours: t = 2 gives b, not a point beyond it.
        t = Mathf.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba operator +(Rgba a, Rgba b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Alpha is subtracted too, so White - Black has alpha 0.
    /// </summary>
    public static Rgba operator -(Rgba a, Rgba b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Rgba operator *(Rgba a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>Colour of four bytes.</summary>
public readonly record struct Rgba8(byte R, byte G, byte B, byte A)
{
    public static implicit operator Rgba(Rgba8 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
