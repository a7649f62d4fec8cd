using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's input (gathered when the last frame was presented) and queues it as engine records: every
/// event in order through <see cref="WindowEvents"/>, else raylib's key and character queues and button states.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly InputTranslator translator = new();
    private WindowEvents? events;
    private bool installed;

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

    private RawInput Read()
    {
        var keys = new HashSet<Key>();
        foreach (var (native, key) in KeyMap.Pairs)
        {
            if (IsKeyDown(native))
                keys.Add(key);
        }
        return new RawInput
        {
            Pointer = GetMousePosition(),
            Buttons = Buttons.Select(b => (bool)IsMouseButtonDown(b)).ToArray(),
            Wheel = GetMouseWheelMoveV(),
            KeysDown = keys,
            Events = events?.Take() ?? Queued(),
        };
    }

    // Without the callbacks: raylib's queues of the presses and characters since the last poll, and its repeats.
    private static List<RawEvent> Queued()
    {
        var queued = new List<RawEvent>();
        for (var cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
            queued.Add(new RawChar(cp));
        for (var native = GetKeyPressed(); native != 0; native = GetKeyPressed())
            queued.Add(new RawKey(KeyMap.ToKey(native), RawKeyAction.Press));
        foreach (var (native, key) in KeyMap.Pairs)
        {
            if (IsKeyPressedRepeat(native))
                queued.Add(new RawKey(key, RawKeyAction.Repeat));
        }
        return queued;
    }
}
