/*
 * Forwards each read to the InputState of the current runtime and keeps no input of its own.
 * Button, key and touch answers are those left by that state's last BeginFrame, so records queued
 * since then do not show yet.
 */
using System.Numerics;

namespace Engine;

/// <summary>The current runtime's input snapshot, for game code that reads it statically.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every access, not cached, so reads follow whichever runtime is current.
    /// </summary>
    private static InputState State => EngineRuntime.RequireCurrent().Input;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static Vector2 ScrollDelta => State.ScrollDelta;
    public static string TypedText => State.TypedText;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static int TouchCount => State.TouchCount;
    public static bool IsMobile => State.IsMobile;

    public static bool GetPointerButton(int button) => State.GetPointerButton(button);
    public static bool GetPointerButtonDown(int button) => State.GetPointerButtonDown(button);
    public static bool GetPointerButtonUp(int button) => State.GetPointerButtonUp(button);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
}
