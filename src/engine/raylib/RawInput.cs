using System.Numerics;

namespace Engine.Raylib;

/// <summary>One poll of the window's input state: what is held now, and what arrived since the last poll.</summary>
internal sealed record RawInput
{
    public Vector2 Pointer { get; init; }

    /// <summary>Primary, secondary and middle button.</summary>
    public bool[] Buttons { get; init; } = new bool[InputTranslator.ButtonCount];

    public Vector2 Wheel { get; init; }
    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();

    /// <summary>Characters typed since the last poll, as Unicode code points, in order.</summary>
    public IReadOnlyList<int> Codepoints { get; init; } = Array.Empty<int>();
}
