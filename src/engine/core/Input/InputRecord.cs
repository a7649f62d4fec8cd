using System.Numerics;

namespace Engine;

/// <summary>
/// A change of input state, queued by a host (or a test) and folded into <see cref="InputState"/> at the start
/// of the next frame, in the order queued: one frame may hold a press and the release that follows it, or many
/// presses of one key. Positions are window pixels with the origin at the top-left.
/// </summary>
public abstract record InputRecord;

public sealed record PointerMoved(Vector2 Position) : InputRecord;

/// <summary>A pointer button went down or up; button 0 is the primary one.</summary>
public sealed record PointerButtonChanged(int Button, bool Down) : InputRecord;

public sealed record ScrollChanged(Vector2 Delta) : InputRecord;

public sealed record KeyChanged(Key Key, bool Down) : InputRecord;

/// <summary>The system's key repeat of a key held down: text fields take it as one more press.</summary>
public sealed record KeyRepeated(Key Key) : InputRecord;

/// <summary>Characters typed, in order.</summary>
public sealed record TextTyped(string Text) : InputRecord;

public sealed record TouchChanged(int FingerId, Vector2 Position, TouchPhase Phase) : InputRecord;
