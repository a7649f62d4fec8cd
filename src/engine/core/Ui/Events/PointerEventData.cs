using System.Numerics;

namespace Engine.Ui;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public EventSystem eventSystem { get; }

    public SceneObject? selectedObject => eventSystem.currentSelectedGameObject;

    public bool used { get; private set; }

    public void Use() => used = true;

    /// <summary>
    /// For the focus update: the frame's input records it covers, [from, to). A press that moves the focus splits
    /// the frame, so what was typed after it goes to the new field. The whole frame unless the event system says less.
    /// </summary>
    public int recordsFrom { get; internal set; }

    public int recordsTo { get; internal set; } = int.MaxValue;

    internal void Reset()
    {
        used = false;
        recordsFrom = 0;
        recordsTo = int.MaxValue;
    }
}

/// <summary>
/// One pointer (the mouse, id -1, or a finger by its id) as the event system tracks it across frames. Positions are
/// window pixels with the origin at the top-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    public int pointerId;
    public int button;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;

    /// <summary>The object the pointer is over and every object above it that got an enter.</summary>
    public SceneObject? pointerEnter;
    public readonly List<SceneObject> hovered = new();

    /// <summary>The object that took the press (a down handler, else a click handler).</summary>
    public SceneObject? pointerPress;
    public SceneObject? lastPress;
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;

    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>Everything under the pointer this frame, topmost first.</summary>
    public readonly List<RaycastResult> raycasts = new();

    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

/// <summary>One graphic under a screen point.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public Graphic? graphic;
    public GraphicRaycaster? module;
    public int depth;
    public int sortingOrder;
    public int index;
    public Vector2 screenPosition;
    public Vector3 worldPosition;

    public readonly bool isValid => gameObject != null;
}
