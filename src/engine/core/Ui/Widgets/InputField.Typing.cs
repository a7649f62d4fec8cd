using System.Text;

namespace Engine.Ui;

// Typing while focused: the frame's characters and key presses in order, Tab moving the focus on, the Ctrl
// commands and the clipboard.
public sealed partial class InputField
{
    /// <summary>
    /// Typing while focused: the characters and key presses of the records the focus update covers, in the order
    /// they came, each key press and each of the system's repeats of a held key taken once.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        var input = EngineRuntime.RequireCurrent().Input;
        var records = input.FrameRecords;
        var to = Math.Min(eventData.recordsTo, records.Count);
        for (var r = eventData.recordsFrom; r < to; r++)
        {
            if (!isFocused)
                return;
            switch (records[r])
            {
                case TextTyped typed:
                    foreach (var rune in typed.Text.EnumerateRunes())
                    {
                        var s = rune.ToString();
                        if (s.Length == 1 && char.IsControl(s[0]))
                            continue;
                        Insert(s);
                    }
                    break;
                case KeyChanged { Down: true, Key: Key.Tab }:
                    if (Neighbour((input.ModifiersAt(r) & KeyModifiers.Shift) != 0) is { } next)
                    {
                        // The rest of the frame's typing goes to the field the focus moved to.
                        EventSystem.current.SetSelectedGameObject(next.SceneObject);
                        var rest = new BaseEventData(EventSystem.current) { recordsFrom = r + 1, recordsTo = to };
                        if (next.isFocused)
                            next.OnUpdateSelected(rest);
                        return;
                    }
                    break;
                case KeyChanged { Down: true } press:
                    Press(press.Key, repeat: false, input.ModifiersAt(r));
                    break;
                case KeyRepeated repeat:
                    Press(repeat.Key, repeat: true, input.ModifiersAt(r));
                    break;
            }
        }
    }

    /// <summary>
    /// The next (or previous) field that takes the focus among the fields of this field's canvas, in hierarchy order,
    /// round from the last to the first; null when there is no other.
    /// </summary>
    private InputField? Neighbour(bool back)
    {
        var scope = SceneObject.GetComponentInParent<Canvas>()?.SceneObject ?? SceneObject.Transform.Root.SceneObject;
        var fields = scope.GetComponentsInChildren<InputField>();
        fields.RemoveAll(f => f != this && (!f.IsActiveAndEnabled || !f.IsInteractable()));
        var at = fields.IndexOf(this);
        if (at < 0 || fields.Count < 2)
            return null;
        return fields[(at + (back ? fields.Count - 1 : 1)) % fields.Count];
    }

    private void Press(Key key, bool repeat, KeyModifiers modifiers)
    {
        if (TextCommands.Of(key, modifiers, repeat) is not TextCommand.None and var command)
        {
            Run(command);
            return;
        }
        switch (key)
        {
            case Key.Backspace:
                Backspace();
                break;
            case Key.Delete:
                ForwardDelete();
                break;
            case Key.Left:
                MoveCaret(-1);
                break;
            case Key.Right:
                MoveCaret(1);
                break;
            case Key.Home when !repeat:
                MoveCaret(-m_Text.Length);
                break;
            case Key.End when !repeat:
                MoveCaret(m_Text.Length);
                break;
            case Key.Enter when multiLine:
                Insert("\n");
                break;
            case Key.Enter or Key.Escape when !repeat:
                EventSystem.current.SetSelectedGameObject(null);
                break;
        }
    }

    private void Run(TextCommand command)
    {
        switch (command)
        {
            case TextCommand.SelectAll:
                SelectAll();
                break;
            case TextCommand.Copy:
                if (m_InputType != InputType.Password && HasSelection)
                    EngineRuntime.RequireCurrent().Input.Clipboard.SetText(SelectedText);
                break;
            case TextCommand.Paste:
                if (m_InputType != InputType.Password)
                    Paste(EngineRuntime.RequireCurrent().Input.Clipboard.GetText());
                break;
        }
    }

    // Pasted text goes in as typed text does: checked character by character, a one-line field taking no line breaks.
    private void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        if (!multiLine)
            text = text.Replace("\r", "").Replace("\n", "").Replace("\t", "");
        var sb = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            var r = rune.ToString();
            if (!(r.Length == 1 && char.IsControl(r[0]) && r[0] != '\n'))
                sb.Append(r);
        }
        if (sb.Length > 0)
            Insert(sb.ToString());
    }
}
