/*
 * Defines a colour in two forms that convert implicitly into each other: Color, with float
 * channels for blending and scaling, and Color32, with four bytes for pixel data and keys.
 * Arithmetic on Color does not clamp its results; the conversion to Color32 does, and rounds, so
 * finer differences are lost there.
 */
using System.Runtime.InteropServices;

namespace Tessera.Engine;

/// <summary>Colour as four float channels 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Rounds each channel to the nearest 8-bit value after clamping to 0..1.</summary>
    public static implicit operator Color32(Color c) =>
        new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));

    /// <summary>
    /// NaN is tested first because Math.Clamp would pass it through to the byte cast. Otherwise 2
    /// gives 255, and 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    static byte To8(float v)
    {
        if (float.IsNaN(v)) return 0;
        v = Math.Clamp(v, 0f, 1f);
        return (byte)MathF.Round(v * 255f);
    }

    /// <summary>
    /// Clamping t keeps the result between the two colours: t = 1.5 returns y's channels, not a
    /// point beyond them.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha as well, so white times 0.5 is a half-transparent grey.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    /// <summary>
    /// Compares exactly, so two colours a tiny step apart differ here even if both convert to the
    /// same Color32.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}

/// <summary>Packed colour: four 8-bit channels R, G, B, A (the byte order of the pixel arrays).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// The order of these fields is the order in memory, so moving one changes how pixel arrays
    /// read as raw bytes.
    /// </summary>
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>The four bytes as one integer (R in the lowest byte), for use as a dictionary key.</summary>
    public readonly uint Packed => (uint)(r | (g << 8) | (b << 16) | (a << 24));
    /// <summary>
    /// Undoes Packed, each cast keeping the low 8 bits: 0xFF0000FF gives r 255, g 0, b 0, a 255, an
    /// opaque red.
    /// </summary>
    public static Color32 FromPacked(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    public bool Equals(Color32 o) => Packed == o.Packed;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Different colours get different hashes, since the cast keeps all 32 bits; an alpha of 128 or
    /// more makes the hash negative.
    /// </summary>
    public override int GetHashCode() => (int)Packed;
    public static bool operator ==(Color32 x, Color32 y) => x.Packed == y.Packed;
    public static bool operator !=(Color32 x, Color32 y) => x.Packed != y.Packed;
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
