/*
 * Carries colours as float channels that are stored as given, without clamping, so Lerp with t
 * outside 0 to 1 can leave the usual range. Parse reaches a colour by two routes: hex digits are
 * packed into one integer and split by FromBytes, while names pick a constant.
 */
using System.Globalization;

namespace BlockPuzzle.Engine;

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Component-wise linear interpolation, t unclamped.</summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names; null when unparsable.</summary>
    public static Color? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        text = text.Trim();
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            // The length is checked first because TryParse alone would accept other digit counts;
            // "#FFF" therefore gives null.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits gain an opaque alpha byte, so both forms share one layout: "#FF8000"
                // becomes 0xFF8000FF.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                // Each cast keeps the low eight bits after the shift: 0xFF8000FF gives 255, 128,
                // 0, 255.
                return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            return null;
        }
        // Invariant lowering makes names match in any case, whatever the current culture.
        return text.ToLowerInvariant() switch
        {
            "white" => White, "black" => Black, "red" => Red, "green" => Green, "blue" => Blue,
            "yellow" => Yellow, "grey" or "gray" => Gray, "orange" => new Color(1f, 0.65f, 0f),
            "clear" => Clear, _ => null,
        };
    }

    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
