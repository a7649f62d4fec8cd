using System.Numerics;

namespace Engine.Raylib;

/// <summary>One poll of the window's input: what is held now, and the events that arrived since the last poll, in order.</summary>
internal sealed record RawInput
{
    public Vector2 Pointer { get; init; }

    /// <summary>Primary, secondary and middle button, held now.</summary>
    public bool[] Buttons { get; init; } = new bool[InputTranslator.ButtonCount];

    public Vector2 Wheel { get; init; }
    public IReadOnlySet<Key> KeysDown { get; init; } = new HashSet<Key>();

    /// <summary>Button, key and character events since the last poll, in the order they came.</summary>
    public IReadOnlyList<RawEvent> Events { get; init; } = Array.Empty<RawEvent>();
}

internal abstract record RawEvent;

/// <summary>A button went down or up with the pointer at <paramref name="Position"/>.</summary>
internal sealed record RawButton(int Button, bool Down, Vector2 Position) : RawEvent;

internal enum RawKeyAction
{
    Release,
    Press,
    Repeat,
}

internal sealed record RawKey(Key Key, RawKeyAction Action) : RawEvent;

/// <summary>A typed character as a Unicode code point.</summary>
internal sealed record RawChar(int Codepoint) : RawEvent;
