using System.Text;

namespace Engine.Gui;

/// <summary>The one-line editing of a focused text field: typed characters appended, Backspace takes the last one.</summary>
internal static class GuiTextEditing
{
    public static string Apply(string text, string typed, bool backspace)
    {
        if (backspace && text.Length > 0)
            text = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? text[..^2] : text[..^1];
        if (string.IsNullOrEmpty(typed))
            return text;
        var sb = new StringBuilder(text);
        foreach (var c in typed)
        {
            // One line: line breaks, tabs and other control characters are not text.
            if (!char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>At most <paramref name="maxLength"/> UTF-16 units (a pair is not split); below 0: no limit.</summary>
    public static string Limit(string text, int maxLength)
    {
        if (maxLength < 0 || text.Length <= maxLength)
            return text;
        var end = maxLength;
        if (end > 0 && char.IsHighSurrogate(text[end - 1]))
            end--;
        return text[..end];
    }
}
