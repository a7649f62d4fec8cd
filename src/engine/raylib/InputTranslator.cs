using System.Numerics;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Turns successive polls of the window's input into engine input records: a record only for what changed
/// since the previous poll, so held keys and buttons do not repeat.
/// </summary>
internal sealed class InputTranslator
{
    public const int ButtonCount = 3;

    // What a poll in which nothing changed answers; never added to.
    private static readonly List<InputRecord> NoRecords = new();

    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly HashSet<Key> keys = new();
    private Vector2? pointer;

    public List<InputRecord> Translate(RawInput raw)
    {
        if (Unchanged(raw))
            return NoRecords;
        var records = new List<InputRecord>();
        if (pointer != raw.Pointer)
        {
            pointer = raw.Pointer;
            records.Add(new PointerMoved(raw.Pointer));
        }
        for (var b = 0; b < ButtonCount; b++)
        {
            var down = b < raw.Buttons.Length && raw.Buttons[b];
            if (down == buttons[b])
                continue;
            buttons[b] = down;
            records.Add(new PointerButtonChanged(b, down));
        }
        foreach (var released in keys.Where(k => !raw.KeysDown.Contains(k)).Order().ToList())
        {
            keys.Remove(released);
            records.Add(new KeyChanged(released, false));
        }
        foreach (var pressed in raw.KeysDown.Where(k => k != Key.None && !keys.Contains(k)).Order().ToList())
        {
            keys.Add(pressed);
            records.Add(new KeyChanged(pressed, true));
        }
        if (raw.Wheel != Vector2.Zero)
            records.Add(new ScrollChanged(raw.Wheel));
        var text = Text(raw.Codepoints);
        if (text.Length > 0)
            records.Add(new TextTyped(text));
        return records;
    }

    // Nothing to record: the same pointer, buttons and keys, no wheel, nothing typed.
    private bool Unchanged(RawInput raw)
    {
        if (pointer != raw.Pointer || raw.Wheel != Vector2.Zero || raw.Codepoints.Count > 0 || raw.KeysDown.Count != keys.Count)
            return false;
        for (var b = 0; b < ButtonCount; b++)
            if ((b < raw.Buttons.Length && raw.Buttons[b]) != buttons[b])
                return false;
        foreach (var k in keys)
            if (!raw.KeysDown.Contains(k))
                return false;
        return true;
    }

    private static string Text(IReadOnlyList<int> codepoints)
    {
        if (codepoints.Count == 0)
            return "";
        var text = new StringBuilder();
        foreach (var cp in codepoints)
        {
            // Only real characters: no surrogate halves or out-of-range values, no control codes.
            if (!Rune.IsValid(cp) || Rune.IsControl(new Rune(cp)))
                continue;
            text.Append(new Rune(cp).ToString());
        }
        return text.ToString();
    }
}
