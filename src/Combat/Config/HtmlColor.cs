/*
 * Turns a colour text into a vector by way of one packed 32-bit number, red in the top byte and
 * alpha in the lowest. TryParse takes that number from the name table or from hex digits, with
 * Widen stretching the short forms, and FromRgba splits it into channels. Unreadable text gives
 * false and an all-zero colour instead of an exception.
 */
using System.Globalization;
using System.Numerics;

namespace Combat.Config;

// Colour texts of the configuration: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or one of the common colour names,
// read into red, green, blue and alpha in 0..1.
internal static class HtmlColor
{
    /// <summary>
    /// Packed as RRGGBBAA, so the last FF of each value is full opacity; names match in any letter
    /// case.
    /// </summary>
    private static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF, ["silver"] = 0xC0C0C0FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF, ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF, ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
    };

    public static bool TryParse(string? text, out Vector4 color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
            return false;
        if (text[0] != '#')
        {
            if (!Named.TryGetValue(text, out uint named))
                return false;
            color = FromRgba(named);
            return true;
        }
        string hex = text[1..];
        // Signs, spaces and a 0x prefix are refused, and a lone "#" fails here because no digits
        // are left.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        switch (hex.Length)
        {
            case 3:
                // An opaque alpha digit is appended first: "#F80" becomes F80F, which widens to
                // FF8800FF.
                color = FromRgba(Widen(value << 4 | 0xF));
                return true;
            case 4:
                color = FromRgba(Widen(value));
                return true;
            case 6:
                // The shift frees the low byte for an opaque alpha.
                color = FromRgba(value << 8 | 0xFF);
                return true;
            case 8:
                color = FromRgba(value);
                return true;
            default:
                return false;
        }
    }

    // Four hex digits RGBA to eight, each digit doubled.
    private static uint Widen(uint rgba)
    {
        uint wide = 0;
        for (int shift = 12; shift >= 0; shift -= 4)
        {
            uint digit = (rgba >> shift) & 0xF;
            // Doubling maps 0 to 00 and F to FF, so short forms still reach both ends of the
            // range.
            wide = wide << 8 | digit << 4 | digit;
        }
        return wide;
    }

    private static Vector4 FromRgba(uint rgba) =>
        new((rgba >> 24 & 0xFF) / 255f, (rgba >> 16 & 0xFF) / 255f, (rgba >> 8 & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}
