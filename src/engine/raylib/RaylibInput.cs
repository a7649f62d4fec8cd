using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's input (gathered when the last frame was presented) and queues it as engine records: every
/// event in order and every turn of the wheel through <see cref="WindowEvents"/>, else raylib's key and character
/// queues, button states and last wheel turn.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly InputTranslator translator = new();
    private WindowEvents? events;
    private bool installed;

    // One poll's state, filled anew each time, so that a poll in which nothing moved makes nothing.
    private readonly HashSet<Key> keys = new();
    private readonly bool[] buttons = new bool[Buttons.Length];
    private RawInput? last;

    public void Poll(InputState input)
    {
        if (!installed)
        {
            installed = true;
            events = WindowEvents.Install();
            if (events == null)
                EngineLog.Warning("input: the window's event callbacks were not found; a press released within one frame is not seen");
        }
        foreach (var record in translator.Translate(Read()))
            input.Enqueue(record);
    }

    /// <summary>Whether the window tells when its picture was lost (so that a kept picture can be drawn again).</summary>
    public bool HearsExposes => events?.HearsExposes ?? false;

    /// <summary>Whether the window asked for its picture again since the last call.</summary>
    public bool TakeExposed() => events?.TakeExposed() ?? false;

    private RawInput Read()
    {
        keys.Clear();
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            if (IsKeyDown(pairs[i].Native))
                keys.Add(pairs[i].Key);
        }
        for (var b = 0; b < Buttons.Length; b++)
            buttons[b] = IsMouseButtonDown(Buttons[b]);
        var pointer = GetMousePosition();
        var wheel = events is { HasWheel: true } ? events.TakeWheel() : GetMouseWheelMoveV();
        var pending = events?.Take() ?? Queued();
        // Held states are filled in place; a new poll record only when the pointer, the wheel or the events moved.
        if (last == null || last.Pointer != pointer || last.Wheel != wheel || pending.Count > 0 || last.Events.Count > 0)
            last = new RawInput { Pointer = pointer, Buttons = buttons, Wheel = wheel, KeysDown = keys, Events = pending };
        return last;
    }

    // Without the callbacks: raylib's queues of the presses and characters since the last poll, and its repeats.
    private static List<RawEvent> Queued()
    {
        List<RawEvent>? queued = null;
        for (var cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
            (queued ??= new()).Add(new RawChar(cp));
        for (var native = GetKeyPressed(); native != 0; native = GetKeyPressed())
            (queued ??= new()).Add(new RawKey(KeyMap.ToKey(native), RawKeyAction.Press));
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            if (IsKeyPressedRepeat(pairs[i].Native))
                (queued ??= new()).Add(new RawKey(pairs[i].Key, RawKeyAction.Repeat));
        }
        return queued ?? WindowEvents.NoEvents;
    }
}
