using System.Numerics;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Turns successive polls of the window's input into engine input records: each event of the poll in order (a press
/// and its release within one poll stay two records), then whatever the held states say changed without an event,
/// so held keys and buttons do not repeat and a missed event cannot leave one stuck.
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
        var text = new StringBuilder();
        void FlushText()
        {
            if (text.Length == 0)
                return;
            records.Add(new TextTyped(text.ToString()));
            text.Clear();
        }

        foreach (var e in raw.Events)
        {
            if (e is RawChar c)
            {
                // Only real characters: no surrogate halves or out-of-range values, no control codes.
                if (Rune.IsValid(c.Codepoint) && !Rune.IsControl(new Rune(c.Codepoint)))
                    text.Append(new Rune(c.Codepoint).ToString());
                continue;
            }
            FlushText();
            switch (e)
            {
                case RawButton b when b.Button is >= 0 and < ButtonCount && buttons[b.Button] != b.Down:
                    MoveTo(b.Position, records);
                    SetButton(b.Button, b.Down, records);
                    break;
                case RawKey { Key: Key.None }:
                    break;
                case RawKey { Action: RawKeyAction.Release } k:
                    if (keys.Contains(k.Key))
                        SetKey(k.Key, false, records);
                    break;
                case RawKey { Action: RawKeyAction.Repeat } k when keys.Contains(k.Key):
                    records.Add(new KeyRepeated(k.Key));
                    break;
                case RawKey k:
                    // A second press with no release between: the release was missed.
                    if (keys.Contains(k.Key))
                        SetKey(k.Key, false, records);
                    SetKey(k.Key, true, records);
                    break;
            }
        }
        FlushText();

        MoveTo(raw.Pointer, records);
        for (var b = 0; b < ButtonCount; b++)
        {
            var down = b < raw.Buttons.Length && raw.Buttons[b];
            if (down != buttons[b])
                SetButton(b, down, records);
        }
        foreach (var released in keys.Where(k => !raw.KeysDown.Contains(k)).Order().ToList())
            SetKey(released, false, records);
        foreach (var pressed in raw.KeysDown.Where(k => k != Key.None && !keys.Contains(k)).Order().ToList())
            SetKey(pressed, true, records);
        if (raw.Wheel != Vector2.Zero)
            records.Add(new ScrollChanged(raw.Wheel));
        return records;
    }

    // Nothing to record: the same pointer, buttons and keys, no wheel, nothing typed.
    private bool Unchanged(RawInput raw)
    {
        if (pointer != raw.Pointer || raw.Wheel != Vector2.Zero || raw.Events.Count > 0 || raw.KeysDown.Count != keys.Count)
            return false;
        for (var b = 0; b < ButtonCount; b++)
            if ((b < raw.Buttons.Length && raw.Buttons[b]) != buttons[b])
                return false;
        foreach (var k in keys)
            if (!raw.KeysDown.Contains(k))
                return false;
        return true;
    }

    private void MoveTo(Vector2 position, List<InputRecord> records)
    {
        if (pointer == position)
            return;
        pointer = position;
        records.Add(new PointerMoved(position));
    }

    private void SetButton(int button, bool down, List<InputRecord> records)
    {
        buttons[button] = down;
        records.Add(new PointerButtonChanged(button, down));
    }

    private void SetKey(Key key, bool down, List<InputRecord> records)
    {
        if (down)
            keys.Add(key);
        else
            keys.Remove(key);
        records.Add(new KeyChanged(key, down));
    }
}
