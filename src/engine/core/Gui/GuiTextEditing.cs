using System.Text;

namespace Engine.Gui;

/// <summary>
/// The one-line editing of a focused text field: typed characters appended, Backspace takes the last one; Ctrl+A
/// (the fields' one rule, <see cref="TextCommands"/>) selects the whole text, which what is typed next or a
/// Backspace replaces.
/// </summary>
internal static class GuiTextEditing
{
    /// <summary>The frame's typing applied in order: characters appended, each Backspace press or repeat taking one off.</summary>
    /// <param name="selected">Whether the whole text is selected, before the frame's typing and after it.</param>
    public static string Apply(string text, ref bool selected, InputState input)
    {
        var sb = new StringBuilder(text);
        var records = input.FrameRecords;
        for (var r = 0; r < records.Count; r++)
        {
            switch (records[r])
            {
                case KeyChanged { Down: true, Key: Key.Backspace }:
                case KeyRepeated { Key: Key.Backspace }:
                    if (selected)
                        sb.Clear();
                    else if (sb.Length > 0)
                        sb.Length -= sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
                    selected = false;
                    break;
                case KeyChanged { Down: true } press when TextCommands.Of(press.Key, input.ModifiersAt(r), false) == TextCommand.SelectAll:
                    selected = sb.Length > 0;
                    break;
                case TextTyped typed:
                    // One line: line breaks, tabs and other control characters are not text.
                    foreach (var c in typed.Text)
                    {
                        if (char.IsControl(c))
                            continue;
                        if (selected)
                            sb.Clear();
                        selected = false;
                        sb.Append(c);
                    }
                    break;
            }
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
