using System.Globalization;
using System.Text;

namespace Engine.Ui;

/// <summary>
/// Splits a text with rich-text tags into characters with their run's colour and size. Known tags:
/// <c>&lt;color=#rrggbb&gt;</c>, <c>#rrggbbaa</c> or a colour name, <c>&lt;size=n&gt;</c>, <c>&lt;b&gt;</c> and
/// <c>&lt;i&gt;</c> (drawn in the regular face), each closed by its end tag and nestable. Anything else, and an end
/// tag with no open tag of its kind, shows as typed.
/// </summary>
public static class RichText
{
    /// <summary>One shown character: its code point, its run's colour (null: the text's own) and size (null: the text's own).</summary>
    public readonly record struct Char(int Codepoint, Color? Color, float? Size);

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = "#00ffff", ["black"] = "#000000", ["blue"] = "#0000ff", ["brown"] = "#a52a2a", ["cyan"] = "#00ffff",
        ["darkblue"] = "#0000a0", ["fuchsia"] = "#ff00ff", ["green"] = "#008000", ["grey"] = "#808080", ["gray"] = "#808080",
        ["lightblue"] = "#add8e6", ["lime"] = "#00ff00", ["magenta"] = "#ff00ff", ["maroon"] = "#800000", ["navy"] = "#000080",
        ["olive"] = "#808000", ["orange"] = "#ffa500", ["purple"] = "#800080", ["red"] = "#ff0000", ["silver"] = "#c0c0c0",
        ["teal"] = "#008080", ["white"] = "#ffffff", ["yellow"] = "#ffff00",
    };

    /// <summary>The characters of a text; with <paramref name="rich"/> false every character shows as typed.</summary>
    public static List<Char> Parse(string text, bool rich)
    {
        var result = new List<Char>(text.Length);
        var stack = new List<(string Tag, Color? Color, float? Size)>();
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, stack, out var end))
            {
                i = end;
                continue;
            }
            var rune = Rune.GetRuneAt(text, i);
            Color? color = null;
            float? size = null;
            foreach (var s in stack)
            {
                color = s.Color ?? color;
                size = s.Size ?? size;
            }
            result.Add(new Char(rune.Value, color, size));
            i += rune.Utf16SequenceLength;
        }
        return result;
    }

    /// <summary>The text as shown: tags removed.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in Parse(text, rich: true))
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (Names.TryGetValue(value, out var hex))
            value = hex;
        return Color.TryParseHex(value, out color) && value.StartsWith('#');
    }

    private static bool TryTag(string text, int start, List<(string Tag, Color? Color, float? Size)> stack, out int end)
    {
        end = start;
        var close = text.IndexOf('>', start + 1);
        if (close < 0)
            return false;
        var body = text.Substring(start + 1, close - start - 1);
        if (body.Length == 0 || body.Contains('<'))
            return false;
        end = close + 1;
        if (body[0] == '/')
        {
            var name = body[1..].Trim().ToLowerInvariant();
            var at = stack.FindLastIndex(s => s.Tag == name);
            if (at < 0)
                return false;
            stack.RemoveRange(at, stack.Count - at);
            return true;
        }
        var eq = body.IndexOf('=');
        var tag = (eq < 0 ? body : body[..eq]).Trim().ToLowerInvariant();
        var arg = eq < 0 ? null : body[(eq + 1)..];
        switch (tag)
        {
            case "color" when arg != null && TryParseColor(arg, out var c):
                stack.Add((tag, c, null));
                return true;
            case "size" when arg != null && float.TryParse(arg.Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0:
                stack.Add((tag, null, size));
                return true;
            case "b" or "i" when arg == null:
                stack.Add((tag, null, null));
                return true;
            default:
                return false;
        }
    }
}
