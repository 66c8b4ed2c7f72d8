/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and a few names.
 * FromHex and TryParseHex share one path: the digits become a single uint, whose four bytes go
 * through FromBytes. Output runs the other way, from ToString through ToHex and ToBytes to ToByte.
 * Components are not clamped when a colour is built or multiplied, so values outside 0 to 1 last
 * until ToByte limits them.
 */
using System.Globalization;

namespace Shirokage.Engine.Rendering;

/// <summary>A colour with red, green, blue and opacity, each 0 to 1 (straight, not premultiplied alpha).</summary>
public readonly record struct ColorRgba(float R, float G, float B, float A = 1f)
{
    public static ColorRgba White => new(1, 1, 1);
    public static ColorRgba Black => new(0, 0, 0);
    public static ColorRgba Clear => new(0, 0, 0, 0);
    public static ColorRgba Red => new(1, 0, 0);
    public static ColorRgba Green => new(0, 1, 0);
    public static ColorRgba Blue => new(0, 0, 1);
    public static ColorRgba Yellow => new(1, 0.92f, 0.016f);
    public static ColorRgba Cyan => new(0, 1, 1);
    public static ColorRgba Magenta => new(1, 0, 1);
    public static ColorRgba Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>The same colour with another opacity.</summary>
    public ColorRgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Component-wise product (tints and fades combine this way).</summary>
    public static ColorRgba operator *(ColorRgba a, ColorRgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Straight line between two colours; <paramref name="t"/> is clamped to 0..1.</summary>
    public static ColorRgba Lerp(ColorRgba from, ColorRgba to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(
            from.R + (to.R - from.R) * t,
            from.G + (to.G - from.G) * t,
            from.B + (to.B - from.B) * t,
            from.A + (to.A - from.A) * t);
    }

    /// <summary>Each component as a byte 0..255, rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static ColorRgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static ColorRgba FromHex(string hex) =>
        TryParseHex(hex, out var color) ? color : throw new FormatException($"'{hex}' is not a colour in the form #RRGGBB or #RRGGBBAA.");

    public static bool TryParseHex(ReadOnlySpan<char> hex, out ColorRgba color)
    {
        color = default;
        if (hex.StartsWith("#"))
        {
            hex = hex[1..];
        }
        // The length test comes first, so the digits always fit a uint; the hex specifier admits
        // no sign or spaces. On failure the colour stays all zero, opacity included.
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Six digits carry no opacity, so they move up a byte and full opacity fills the gap:
            // FF8000 becomes FF8000FF.
            value = (value << 8) | 0xFF;
        }
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>The few colour names that rich text accepts besides hex ("white", "red", ...).</summary>
    public static bool TryParseName(ReadOnlySpan<char> name, out ColorRgba color)
    {
        // The buffer is capped at 16 characters so that a long input cannot grow the stack; longer
        // names are refused before the copy, which needs room for the whole name.
        Span<char> lower = stackalloc char[Math.Min(name.Length, 16)];
        if (name.Length > 16)
        {
            color = default;
            return false;
        }
        name.ToLowerInvariant(lower);
        color = lower switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => Green,
            "blue" => Blue,
            "yellow" => Yellow,
            "cyan" => Cyan,
            "magenta" => Magenta,
            "grey" or "gray" => Gray,
            "clear" => Clear,
            _ => new ColorRgba(-1, -1, -1, -1),
        };
        // An unknown name was given opacity -1 as a marker. Zero must pass, because "clear" is a
        // valid name with opacity 0.
        return color.A >= 0;
    }

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>
    /// Replaces the member listing a record struct would otherwise print.
    /// </summary>
    public override string ToString() => ToHex();

    /// <summary>
    /// Clamping first keeps the cast within a byte. Halves round to the even number: 0.5 gives
    /// 127.5, then 128, so Gray prints as #808080FF.
    /// </summary>
    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
