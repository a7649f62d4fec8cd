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

    /// <summary>The frame's event pass: focus update, then each pointer.</summary>
    internal void Process()
    {
        if (currentSelectedGameObject is { } sel)
        {
            selectedData ??= new BaseEventData(this);
            selectedData.Reset();
            ExecuteEvents.Execute(sel, selectedData, ExecuteEvents.updateSelectedHandler);
        }
        if (!sendNavigationEvents)
            return;
        var input = runtime.Input;
        if (input.TouchCount > 0)
        {
            var touches = input.Touches;
            for (var t = 0; t < touches.Count; t++)
            {
                var touch = touches[t];
                var data = Pointer(touch.FingerId, touch.Position, out var isNew);
                if (isNew)
                    data.delta = Vector2.Zero;
                var pressed = touch.Phase == TouchPhase.Began;
                var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(data, pressed, released, Vector2.Zero, hover: false);
                if (released)
                    pointers.Remove(touch.FingerId);
            }
            return;
        }
        var mouse = Pointer(MousePointerId, input.PointerPosition, out _);
        ProcessPointer(mouse, input.GetPointerButtonDown(0), input.GetPointerButtonUp(0), input.ScrollDelta, hover: true);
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
