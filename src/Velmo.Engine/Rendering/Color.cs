/*
 * Holds a colour as four bytes and derives new ones by parsing, blending, tinting or replacing
 * alpha; an existing value is not changed. Float components and alphas pass through one clamping
 * helper, so values out of range saturate instead of wrapping.
 */
namespace Velmo.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 80);
    public static readonly Color Yellow = new(253, 214, 0);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>From components in 0..1.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"\"{hex}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");
        // Six digits carry no alpha, so they move up a byte and gain an opaque one: 102030 becomes
        // 102030FF, and one unpacking below serves both forms.
        if (h.Length == 6)
            v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>
    /// An integer literal binds here, not to the float overload: WithAlpha(1) is 1/255, almost
    /// invisible, while WithAlpha(1f) is opaque.
    /// </summary>
    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>This colour with its alpha multiplied by <paramref name="factor"/>.</summary>
    public Color Fade(float factor) => this with { A = ToByte(A / 255f * factor) };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each blended channel between its two ends, so the byte casts cannot overflow.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>Component-wise product, as a tint applies to a sprite.</summary>
    public static Color operator *(Color a, Color b) => new(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Rounds to the nearest step: 0.2 gives 51.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
