using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Turns pointer input into UI events once a frame (after start hooks, before update): the mouse on desktop, and
/// touches by finger when there are any. Each pointer is raycast against all UI; enter/exit, down, up, click,
/// begin drag, drag, end drag, drop and scroll go to the nearest handler at or above the topmost hit. A press
/// becomes a drag once the pointer moves <see cref="pixelDragThreshold"/> pixels. Also keeps the selected
/// object (keyboard focus) and calls it every frame. Main thread only.
/// </summary>
public sealed partial class EventSystem
{
    private const int MousePointerId = -1;

    private readonly UiSystem ui;
    private readonly EngineRuntime runtime;
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly List<RaycastResult> hits = new();
    private SceneObject? selected;
    private bool selecting;
    private BaseEventData? selectedData;

    internal EventSystem(UiSystem ui, EngineRuntime runtime)
    {
        this.ui = ui;
        this.runtime = runtime;
    }

    /// <summary>The UI of the running runtime's event system.</summary>
    public static EventSystem current => UiSystem.Current.EventSystem;

    /// <summary>How far (pixels) a pressed pointer moves before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Switch pointer handling off (input still reaches game code).</summary>
    public bool sendNavigationEvents { get; set; } = true;

    public SceneObject? currentSelectedGameObject => selected is { IsDestroyed: false } s ? s : null;

    public bool alreadySelecting => selecting;

    /// <summary>Whether the mouse (or a finger of that id) is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;

    /// <summary>Moves keyboard focus: deselect the old object, then select the new one.</summary>
    public void SetSelectedGameObject(SceneObject? obj, BaseEventData? data = null)
    {
        if (selecting)
            return;
        if (obj == currentSelectedGameObject)
            return;
        data ??= new BaseEventData(this);
        selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            selected = obj;
            ExecuteEvents.Execute(obj, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Every graphic that takes hits at a screen point (window pixels, top-left origin), topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        var drawList = ui.BuildDrawList();
        // The same point over the same UI hits what it hit: a pointer at rest costs no walk of the graphics.
        var key = (screenPosition, drawList.Builds, UiSystem.Changes.Geometry, UiSystem.Changes.Hits);
        if (drawList.HitRulesAre(hitRulesSeen) && lastRaycast == key && ReferenceEquals(lastRaycastList, drawList))
        {
            results.AddRange(lastHits);
            return;
        }
        Raycast(drawList, screenPosition, results);
        lastHits.Clear();
        lastHits.AddRange(results);
        lastRaycast = key;
        lastRaycastList = drawList;
    }

    private readonly List<RaycastResult> lastHits = new();
    private readonly List<bool> hitRulesSeen = new();
    private (Vector2, int, int, int)? lastRaycast;
    private UiDrawList? lastRaycastList;

    private static void Raycast(UiDrawList drawList, Vector2 screenPosition, List<RaycastResult> results)
    {
        var list = drawList.Entries;
        Canvas? lastRoot = null;
        var world = Vector3.Zero;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            var g = e.Graphic;
            if (!g.raycastTarget || !e.BlocksRaycasts)
                continue;
            if (e.Raycaster is not { IsActiveAndEnabled: true } raycaster)
                continue;
            if (e.Clip is { } clip && !clip.Contains(screenPosition))
                continue;
            if (g.rectTransform is not { } rt)
                continue;
            var m = rt.WorldMatrix;
            if (raycaster.ignoreReversedGraphics && Vector3.TransformNormal(Vector3.UnitZ, m).Z < 0)
                continue;
            // The screen point on the canvas's plane, once per root canvas.
            var root = e.Canvas.rootCanvas;
            if (root != lastRoot)
            {
                world = e.Canvas.ScreenToWorld(screenPosition);
                lastRoot = root;
            }
            var local = Vector3.Transform(world, rt.WorldInverse);
            var p = new Vector2(local.X, local.Y);
            if (!rt.rect.Contains(p) || !g.Raycast(p))
                continue;
            results.Add(new RaycastResult
            {
                gameObject = g.SceneObject,
                graphic = g,
                module = raycaster,
                depth = i,
                sortingOrder = e.SortingOrder,
                index = results.Count,
                screenPosition = screenPosition,
                worldPosition = world,
            });
        }
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPosition, results);
        return results;
    }

    /// <summary>
    /// The frame's event pass: button and touch records are taken one by one in the order they came, each where the
    /// pointer was then, so a press and its release in one frame still click. The focused object's update takes the
    /// records up to each press, so keys typed after a press that moved the focus go to the newly focused field.
    /// </summary>
    internal void Process()
    {
        var input = runtime.Input;
        var records = input.FrameRecords;
        updatedTo = 0;
        if (!sendNavigationEvents)
        {
            UpdateSelected(records.Count);
            return;
        }
        if (ProcessTouches(input))
        {
            UpdateSelected(records.Count);
            return;
        }

        var at = pointers.TryGetValue(MousePointerId, out var last) ? last.position : input.PointerPosition;
        var processedAt = (Vector2?)null;
        for (var r = 0; r < records.Count; r++)
        {
            var record = records[r];
            if (record is PointerMoved moved)
                at = moved.Position;
            else if (record is PointerButtonChanged { Button: 0 } button)
            {
                if (button.Down)
                    UpdateSelected(r);
                ProcessPointer(Pointer(MousePointerId, at, out _), button.Down, !button.Down, Vector2.Zero, hover: true);
                processedAt = at;
            }
        }
        UpdateSelected(records.Count);
        // Once more for where the pointer ended up (hover, drag) and the wheel, unless a button record already was there.
        if (processedAt != input.PointerPosition || input.ScrollDelta != Vector2.Zero)
            ProcessPointer(Pointer(MousePointerId, input.PointerPosition, out _), false, false, input.ScrollDelta, hover: true);
    }

    // How far into the frame's records the focused object's update has gone.
    private int updatedTo;

    // The focused object's update over the records from where the last one stopped up to `to`; the last call of a
    // frame is made even when it covers nothing, so the focused object is updated every frame.
    private void UpdateSelected(int to)
    {
        var last = to >= runtime.Input.FrameRecords.Count;
        if (to <= updatedTo && !last)
            return;
        if (currentSelectedGameObject is { } sel)
        {
            selectedData ??= new BaseEventData(this);
            selectedData.Reset();
            selectedData.recordsFrom = updatedTo;
            selectedData.recordsTo = to;
            ExecuteEvents.Execute(sel, selectedData, ExecuteEvents.updateSelectedHandler);
        }
        updatedTo = Math.Max(updatedTo, to);
    }

    // Fingers: each touch record in order, then every finger still down that had none this frame. False when no finger is down.
    private bool ProcessTouches(InputState input)
    {
        recordedFingers.Clear();
        var records = input.FrameRecords;
        for (var r = 0; r < records.Count; r++)
        {
            if (records[r] is TouchChanged touch)
            {
                recordedFingers.Add(touch.FingerId);
                if (touch.Phase == TouchPhase.Began)
                    UpdateSelected(r);
                ProcessTouch(touch.FingerId, touch.Position, touch.Phase);
            }
        }
        var touches = input.Touches;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            if (!recordedFingers.Contains(touch.FingerId))
                ProcessTouch(touch.FingerId, touch.Position, touch.Phase);
        }
        return recordedFingers.Count > 0 || input.TouchCount > 0;
    }

    // The fingers that had a record this frame; kept, so a frame allocates nothing.
    private readonly HashSet<int> recordedFingers = new();

    private void ProcessTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        var data = Pointer(fingerId, position, out var isNew);
        if (isNew)
            data.delta = Vector2.Zero;
        var released = phase is TouchPhase.Ended or TouchPhase.Canceled;
        ProcessPointer(data, phase == TouchPhase.Began, released, Vector2.Zero, hover: false);
        if (released)
            pointers.Remove(fingerId);
    }

    private PointerEventData Pointer(int id, Vector2 position, out bool isNew)
    {
        isNew = !pointers.TryGetValue(id, out var data);
        if (data == null)
        {
            data = new PointerEventData(this) { pointerId = id, position = position };
            pointers[id] = data;
        }
        data.Reset();
        data.delta = position - data.position;
        data.position = position;
        return data;
    }
}
