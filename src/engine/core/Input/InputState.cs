using System.Collections.Concurrent;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// This frame's input: what is held after the frame's records, what was pressed and released during the frame, and
/// the records themselves in order for readers that must see every event (the UI's pointer events, text fields).
/// A press and a release of one button in one frame is both "down" and "up" that frame and leaves it not held.
/// Hosts enqueue <see cref="InputRecord"/>s from any thread; <see cref="BeginFrame"/> applies them on the main thread.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;

    private readonly ConcurrentQueue<InputRecord> pending = new();
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] buttonsPressed = new bool[ButtonCount];
    private readonly bool[] buttonsReleased = new bool[ButtonCount];
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> keysPressed = new();
    private readonly HashSet<Key> keysReleased = new();
    private readonly Dictionary<int, Touch> touches = new();
    private readonly List<Touch> frameTouches = new();
    private readonly List<InputRecord> frameRecords = new();
    private readonly List<KeyModifiers> frameModifiers = new();
    private readonly StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => frameTouches;
    public int TouchCount => frameTouches.Count;

    /// <summary>
    /// The records of this frame that changed something, in the order they arrived: a button or key going down
    /// while it is already down, or up while it is up, is left out.
    /// </summary>
    public IReadOnlyList<InputRecord> FrameRecords => frameRecords;

    /// <summary>The modifier keys held once the frame record of that index was applied (a Ctrl+C reads Control at its C).</summary>
    public KeyModifiers ModifiersAt(int record) =>
        record >= 0 && record < frameModifiers.Count ? frameModifiers[record] : Modifiers;

    /// <summary>The modifier keys held once this frame's records are in.</summary>
    public KeyModifiers Modifiers =>
        (keys.Contains(Key.LeftShift) || keys.Contains(Key.RightShift) ? KeyModifiers.Shift : 0)
        | (keys.Contains(Key.LeftControl) || keys.Contains(Key.RightControl) ? KeyModifiers.Control : 0)
        | (keys.Contains(Key.LeftAlt) || keys.Contains(Key.RightAlt) ? KeyModifiers.Alt : 0);

    /// <summary>The system's clipboard as the host reaches it; headless, a clipboard of the process's own.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>False on desktop; the game's mobile-only paths stay off.</summary>
    public bool IsMobile { get; set; }

    public void Enqueue(InputRecord record) => pending.Enqueue(record ?? throw new ArgumentNullException(nameof(record)));

    /// <summary>Held once this frame's records are in.</summary>
    public bool GetPointerButton(int button) => InRange(button) && buttons[button];

    /// <summary>Went down during this frame (it may have come up again in the same frame).</summary>
    public bool GetPointerButtonDown(int button) => InRange(button) && buttonsPressed[button];

    /// <summary>Came up during this frame.</summary>
    public bool GetPointerButtonUp(int button) => InRange(button) && buttonsReleased[button];

    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => keysPressed.Contains(key);
    public bool GetKeyUp(Key key) => keysReleased.Contains(key);

    /// <summary>Folds the queued records into this frame, in order.</summary>
    internal void BeginFrame()
    {
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        keysPressed.Clear();
        keysReleased.Clear();
        frameRecords.Clear();
        frameModifiers.Clear();
        typed.Clear();
        ScrollDelta = Vector2.Zero;

        // Touches that ended last frame are gone; the rest are stationary until a record moves them.
        if (touches.Count > 0)
        {
            foreach (var id in touches.Where(t => t.Value.Phase is TouchPhase.Ended or TouchPhase.Canceled).Select(t => t.Key).ToList())
                touches.Remove(id);
            foreach (var id in touches.Keys.ToList())
                touches[id] = touches[id] with { Phase = TouchPhase.Stationary };
        }

        while (pending.TryDequeue(out var record))
        {
            if (Apply(record))
            {
                frameRecords.Add(record);
                frameModifiers.Add(Modifiers);
            }
        }

        TypedText = typed.ToString();
        frameTouches.Clear();
        if (touches.Count > 0)
            frameTouches.AddRange(touches.Values.OrderBy(t => t.FingerId));
    }

    // False for a record that changes nothing.
    private bool Apply(InputRecord record)
    {
        switch (record)
        {
            case PointerMoved m:
                PointerPosition = m.Position;
                return true;
            case PointerButtonChanged b when InRange(b.Button) && buttons[b.Button] != b.Down:
                buttons[b.Button] = b.Down;
                (b.Down ? buttonsPressed : buttonsReleased)[b.Button] = true;
                return true;
            case ScrollChanged s:
                ScrollDelta += s.Delta;
                return true;
            case KeyChanged k:
                if (!(k.Down ? keys.Add(k.Key) : keys.Remove(k.Key)))
                    return false;
                (k.Down ? keysPressed : keysReleased).Add(k.Key);
                return true;
            case KeyRepeated r:
                return keys.Contains(r.Key);
            case TextTyped t when t.Text.Length > 0:
                typed.Append(t.Text);
                return true;
            case TouchChanged t:
                touches[t.FingerId] = new Touch(t.FingerId, t.Position, t.Phase);
                return true;
            default:
                return false;
        }
    }

    private static bool InRange(int button) => button is >= 0 and < ButtonCount;
}
