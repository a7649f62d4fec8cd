namespace Engine;

/// <summary>What a key press does to a text field beyond typing.</summary>
public enum TextCommand
{
    None,
    SelectAll,
    Copy,
    Paste,
}

/// <summary>
/// The text fields' shortcut keys, one rule for the UI's fields and the immediate-mode GUI's: Control without Alt
/// with A selects all, with C copies, with V pastes (a held V pastes again; a held A or C does nothing more).
/// </summary>
public static class TextCommands
{
    public static TextCommand Of(Key key, KeyModifiers modifiers, bool repeat)
    {
        if ((modifiers & (KeyModifiers.Control | KeyModifiers.Alt)) != KeyModifiers.Control)
            return TextCommand.None;
        return key switch
        {
            Key.A when !repeat => TextCommand.SelectAll,
            Key.C when !repeat => TextCommand.Copy,
            Key.V => TextCommand.Paste,
            _ => TextCommand.None,
        };
    }
}
