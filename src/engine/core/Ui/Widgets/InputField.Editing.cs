/*
 * Holds the field's edits, which reach the text by two paths. Keyed edits work out the next
 * string, move caret and anchor to where they belong in it, then hand it to ChangeText, which
 * stores it, redraws the label and tells the listeners. SetText replaces the whole value and keeps
 * the caret within it. Both paths filter characters through Validate.
 */
using System.Text;

namespace Engine.Ui;

// Changing the text: inserting and removing at the caret or over the selection, checked against the content
// type and the character limit.
public sealed partial class InputField
{
    private void Insert(string s)
    {
        if (m_ReadOnly)
            return;
        // Goes first so the removed text makes room under the limit; it stays removed even if the
        // new characters are all refused.
        DeleteSelection();
        foreach (var c in s)
        {
            if (m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit)
                break;
            var v = Validate(m_Text, caret, c);
            if (v == '\0')
                continue;
            var next = m_Text.Insert(caret, v.ToString());
            // Moved before ChangeText, since UpdateLabel scrolls by the caret.
            anchor = ++caret;
            ChangeText(next);
        }
    }

    private void Backspace()
    {
        // DeleteSelection does its work inside the condition: when it removed a selection, the key
        // press is used up.
        if (m_ReadOnly || DeleteSelection() || caret == 0)
            return;
        anchor = --caret;
        ChangeText(m_Text.Remove(caret, 1));
    }

    private void ForwardDelete()
    {
        if (m_ReadOnly || DeleteSelection() || caret >= m_Text.Length)
            return;
        ChangeText(m_Text.Remove(caret, 1));
    }

    // Removes the selected text; false when nothing was selected.
    private bool DeleteSelection()
    {
        if (!HasSelection)
            return false;
        var start = Math.Min(anchor, caret);
        var next = m_Text.Remove(start, Math.Abs(anchor - caret));
        caret = anchor = start;
        ChangeText(next);
        return true;
    }

    private void MoveCaret(int by)
    {
        caret = anchor = Math.Clamp(caret + by, 0, m_Text.Length);
        blinkStart = UnscaledNow;
        UpdateLabel();
    }

    private void ChangeText(string next)
    {
        // Restarts the blink even when the text stays the same, so the caret shows right after a
        // key press.
        blinkStart = UnscaledNow;
        if (next == m_Text)
            return;
        m_Text = next;
        UpdateLabel();
        onValueChanged.Invoke(m_Text);
    }

    private void SetText(string? value, bool notify)
    {
        value = (value ?? "").Replace("\0", "");
        if (!multiLine)
            value = value.Replace("\n", "").Replace("\r", "").Replace("\t", "");
        // Rebuilt character by character because a character's validity depends on those accepted
        // before it. Refused ones don't count towards the limit: "a1b2" as Integer with limit 2
        // gives "12".
        if (m_CharacterValidation != CharacterValidation.None)
        {
            var sb = new StringBuilder();
            foreach (var c in value)
            {
                if (m_CharacterLimit > 0 && sb.Length >= m_CharacterLimit)
                    break;
                var v = Validate(sb.ToString(), sb.Length, c);
                if (v != '\0')
                    sb.Append(v);
            }
            value = sb.ToString();
        }
        else if (m_CharacterLimit > 0 && value.Length > m_CharacterLimit)
        {
            value = value[..m_CharacterLimit];
        }
        if (value == m_Text)
            return;
        m_Text = value;
        // Clamped before UpdateLabel, which measures the shown text up to the caret and would read
        // past the end of a shorter one.
        caret = Math.Min(caret, m_Text.Length);
        anchor = Math.Min(anchor, m_Text.Length);
        UpdateLabel();
        if (notify)
            onValueChanged.Invoke(m_Text);
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    private char Validate(string current, int pos, char c)
    {
        switch (m_CharacterValidation)
        {
            case CharacterValidation.Integer:
                if (c is >= '0' and <= '9')
                    return c;
                return c == '-' && pos == 0 && !current.Contains('-') ? c : '\0';
            case CharacterValidation.Decimal:
                if (c is >= '0' and <= '9')
                    return c;
                if (c == '-' && pos == 0 && !current.Contains('-'))
                    return c;
                // A comma is stored as a dot, so "1,5" becomes "1.5"; a second separator is
                // refused.
                return c is '.' or ',' && !current.Contains('.') ? '.' : '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            default:
                return c;
        }
    }
}
