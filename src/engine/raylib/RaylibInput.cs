using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads the window's input (gathered when the last frame was presented) and queues it as engine records.</summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly InputTranslator translator = new();

    // One poll's state, filled anew each time, so that a poll in which nothing moved makes nothing.
    private readonly HashSet<Key> keys = new();
    private readonly List<int> codepoints = new();
    private readonly bool[] buttons = new bool[Buttons.Length];
    private RawInput? last;

    public void Poll(InputState input)
    {
        foreach (var record in translator.Translate(Read()))
            input.Enqueue(record);
    }

    private RawInput Read()
    {
        keys.Clear();
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            if (IsKeyDown(pairs[i].Native))
                keys.Add(pairs[i].Key);
        }
        codepoints.Clear();
        for (var cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
            codepoints.Add(cp);
        for (var b = 0; b < Buttons.Length; b++)
            buttons[b] = IsMouseButtonDown(Buttons[b]);
        var pointer = GetMousePosition();
        var wheel = GetMouseWheelMoveV();
        if (last == null || last.Pointer != pointer || last.Wheel != wheel)
            last = new RawInput { Pointer = pointer, Buttons = buttons, Wheel = wheel, KeysDown = keys, Codepoints = codepoints };
        return last;
    }
}
