using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads the window's input (gathered when the last frame was presented) and queues it as engine records.</summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly InputTranslator translator = new();

    public void Poll(InputState input)
    {
        foreach (var record in translator.Translate(Read()))
            input.Enqueue(record);
    }

    private static RawInput Read()
    {
        var keys = new HashSet<Key>();
        foreach (var (native, key) in KeyMap.Pairs)
        {
            if (IsKeyDown(native))
                keys.Add(key);
        }
        var codepoints = new List<int>();
        for (var cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
            codepoints.Add(cp);
        return new RawInput
        {
            Pointer = GetMousePosition(),
            Buttons = Buttons.Select(b => (bool)IsMouseButtonDown(b)).ToArray(),
            Wheel = GetMouseWheelMoveV(),
            KeysDown = keys,
            Codepoints = codepoints,
        };
    }
}
