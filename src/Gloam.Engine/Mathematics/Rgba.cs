using System.Globalization;

namespace Gloam.Engine.Mathematics;

/// <summary>Colour of four 32-bit floats, nominally 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static Rgba White => new(1f, 1f, 1f, 1f);
    /// <summary>Opaque black.</summary>
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    /// <summary>Fully transparent black.</summary>
    public static Rgba Clear => new(0f, 0f, 0f, 0f);
    /// <summary>Opaque red.</summary>
    public static Rgba Red => new(1f, 0f, 0f, 1f);
    /// <summary>Opaque green.</summary>
    public static Rgba Green => new(0f, 1f, 0f, 1f);
    /// <summary>Opaque blue.</summary>
    public static Rgba Blue => new(0f, 0f, 1f, 1f);
    /// <summary>Opaque yellow.</summary>
    public static Rgba Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    /// <summary>Opaque cyan.</summary>
    public static Rgba Cyan => new(0f, 1f, 1f, 1f);
    /// <summary>Opaque magenta.</summary>
    public static Rgba Magenta => new(1f, 0f, 1f, 1f);
    /// <summary>Opaque middle grey.</summary>
    public static Rgba Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Clamps each channel to 0…1, multiplies by 255 and truncates.</summary>
    public Rgba8 ToRgba8() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float c) => (byte)(Mathf.Clamp01(float.IsNaN(c) ? 0f : c) * 255f);

    /// <summary>Channel-wise interpolation, <paramref name="t"/> clamped to 0…1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Mathf.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel-wise sum.</summary>
    public static Rgba operator +(Rgba a, Rgba b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>Channel-wise difference.</summary>
    public static Rgba operator -(Rgba a, Rgba b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    /// <summary>Channel-wise product.</summary>
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>Every channel scaled.</summary>
    public static Rgba operator *(Rgba a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    /// <inheritdoc/>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>Colour of four bytes.</summary>
public readonly record struct Rgba8(byte R, byte G, byte B, byte A)
{
    /// <summary>Bytes to floats, each divided by 255.</summary>
    public static implicit operator Rgba(Rgba8 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
