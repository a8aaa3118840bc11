/*
 * Recognises inline markup one tag at a time and keeps no state between calls. TagLength is asked
 * at a character position and answers how many characters the tag spans, which VisibleLength and
 * UiText's parser then skip. Text that does not form a known tag yields 0, so it is shown as
 * ordinary characters. Nothing here checks that tags are paired; UiText tracks the open colours
 * itself.
 */
using System.Globalization;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

/// <summary>The markup a text understands: colour tags (and bold, italic and size tags, which only hide).</summary>
public static class RichText
{
    /// <summary>
    /// Length of the tag that starts at <paramref name="at"/>, or 0 when there is none. A colour tag
    /// gives its colour; a closing colour tag gives <paramref name="closesColor"/>.
    /// </summary>
    public static int TagLength(ReadOnlySpan<char> s, int at, out Color? color, out bool closesColor)
    {
        color = null;
        closesColor = false;
        if (at >= s.Length || s[at] != '<')
            return 0;
        var end = s[at..].IndexOf('>');
        // The index counts from the opening bracket, so this rejects both a missing '>' (-1) and
        // an empty "<>" (1), and body[0] below always exists.
        if (end < 2)
            return 0;
        var body = s.Slice(at + 1, end - 1);
        var closing = body[0] == '/';
        if (closing)
            body = body[1..];
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (closing)
        {
            // A closing tag takes no value, and "</>" fails here because its name is empty.
            if (eq >= 0 || !IsTagName(name))
                return 0;
            closesColor = name.Equals("color", StringComparison.OrdinalIgnoreCase);
            return end + 1;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            // A colour that does not parse leaves the whole tag visible.
            if (eq < 0 || !TryParseColor(body[(eq + 1)..].Trim('"'), out var c))
                return 0;
            color = c;
            return end + 1;
        }
        // The size value is not checked, only that an equals sign is there.
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            return eq > 0 ? end + 1 : 0;
        return eq < 0 && (name.Equals("b", StringComparison.OrdinalIgnoreCase) || name.Equals("i", StringComparison.OrdinalIgnoreCase)) ? end + 1 : 0;
    }

    private static bool IsTagName(ReadOnlySpan<char> name) =>
        name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("size", StringComparison.OrdinalIgnoreCase)
        || name.Equals("b", StringComparison.OrdinalIgnoreCase) || name.Equals("i", StringComparison.OrdinalIgnoreCase);

    /// <summary>"#RRGGBB", "#RRGGBBAA" or one of a few names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var n))
                return false;
            // Six digits get an opaque alpha byte: FF8000 becomes FF8000FF.
            if (hex.Length == 6)
                n = (n << 8) | 0xFF;
            color = Color.FromBytes((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        // Colour names match by exact case, unlike tag names: "red" parses, "Red" does not.
        Color? named = v switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => new Color(1f, 0f, 0f),
            "green" => new Color(0f, 0.5f, 0f),
            "blue" => new Color(0f, 0f, 1f),
            "yellow" => new Color(1f, 0.92f, 0.016f),
            "orange" => new Color(1f, 0.65f, 0f),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            _ => null,
        };
        if (named is null)
            return false;
        color = named.Value;
        return true;
    }

    /// <summary>Number of characters shown, tags left out.</summary>
    public static int VisibleLength(ReadOnlySpan<char> s, bool rich = true)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // The loop adds one itself, hence tag - 1 below: "<b>Hi</b>" skips 3, counts 2, skips
            // 4.
            var tag = rich ? TagLength(s, i, out _, out _) : 0;
            if (tag > 0)
                i += tag - 1;
            else
                n++;
        }
        return n;
    }
}
