using System.Collections.Concurrent;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Input as two snapshots, the previous frame's and this frame's, so "pressed" and "released" are edges.
/// Hosts enqueue <see cref="InputRecord"/>s from any thread; <see cref="BeginFrame"/> applies them on the main thread.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;

    private readonly ConcurrentQueue<InputRecord> pending = new();
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] previousButtons = new bool[ButtonCount];
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> previousKeys = new();
    private readonly Dictionary<int, Touch> touches = new();
    private readonly List<Touch> frameTouches = new();
    private readonly StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => frameTouches;
    public int TouchCount => frameTouches.Count;

    /// <summary>False on desktop; the game's mobile-only paths stay off.</summary>
    public bool IsMobile { get; set; }

    public void Enqueue(InputRecord record) => pending.Enqueue(record ?? throw new ArgumentNullException(nameof(record)));

    public bool GetPointerButton(int button) => InRange(button) && buttons[button];
    public bool GetPointerButtonDown(int button) => InRange(button) && buttons[button] && !previousButtons[button];
    public bool GetPointerButtonUp(int button) => InRange(button) && !buttons[button] && previousButtons[button];

    public bool GetKey(Key key) => keys.Contains(key);
    public bool GetKeyDown(Key key) => keys.Contains(key) && !previousKeys.Contains(key);
    public bool GetKeyUp(Key key) => !keys.Contains(key) && previousKeys.Contains(key);

    /// <summary>Folds the queued records into this frame's snapshot.</summary>
    internal void BeginFrame()
    {
        Array.Copy(buttons, previousButtons, ButtonCount);
        previousKeys.Clear();
        previousKeys.UnionWith(keys);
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
            Apply(record);

        TypedText = typed.ToString();
        frameTouches.Clear();
        if (touches.Count > 0)
            frameTouches.AddRange(touches.Values.OrderBy(t => t.FingerId));
    }

    private void Apply(InputRecord record)
    {
        switch (record)
        {
            case PointerMoved m:
                PointerPosition = m.Position;
                break;
            case PointerButtonChanged b when InRange(b.Button):
                buttons[b.Button] = b.Down;
                break;
            case ScrollChanged s:
                ScrollDelta += s.Delta;
                break;
            case KeyChanged k when k.Down:
                keys.Add(k.Key);
                break;
            case KeyChanged k:
                keys.Remove(k.Key);
                break;
            case TextTyped t:
                typed.Append(t.Text);
                break;
            case TouchChanged t:
                touches[t.FingerId] = new Touch(t.FingerId, t.Position, t.Phase);
                break;
        }
    }

    private static bool InRange(int button) => button is >= 0 and < ButtonCount;
}
