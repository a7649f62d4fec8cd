/*
 * Turns one pointer's position and button changes into handler calls. ProcessPointer raycasts,
 * then runs press, release, hover, drag and scroll in that order. The steps share the pointer's
 * PointerEventData, which carries state between calls: ProcessPress stores the pressed and drag
 * objects, ProcessDrag acts on them, and ProcessRelease uses and then clears them. Hover is
 * tracked apart from the press, in pointerEnter and hovered.
 */
using System.Numerics;

namespace Engine.Ui;

public sealed partial class EventSystem
{
    private const float DoubleClickTime = 0.3f;

    private void ProcessPointer(PointerEventData data, bool pressed, bool released, Vector2 scroll, bool hover)
    {
        RaycastAll(data.position, hits);
        data.raycasts.Clear();
        data.raycasts.AddRange(hits);
        data.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = data.pointerCurrentRaycast.gameObject;
        // The debug GUI's windows are drawn over the UI: what they cover is theirs.
        if (over != null && Gui.GuiSystem.WindowCovers(data.position))
            over = null;

        if (pressed)
        {
            // A touch does not hover, so its enter events are sent just before the press and its
            // exit events right after the release.
            if (!hover)
                HandlePointerExitAndEnter(data, over);
            ProcessPress(data, over);
        }
        if (released)
        {
            ProcessRelease(data, over);
            if (!hover)
                HandlePointerExitAndEnter(data, null);
        }
        if (hover)
            HandlePointerExitAndEnter(data, over);
        if (!released)
            ProcessDrag(data);
        if (scroll != Vector2.Zero)
        {
            data.scrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        // Set again on each press, before initializePotentialDrag runs below, so a handler that
        // clears it there makes the drag begin at the first movement.
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing outside the focused control takes the focus away.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != currentSelectedGameObject)
            SetSelectedGameObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        // With no down handler, the click handler counts as the pressed object, so a component
        // that only handles clicks can still match at release.
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        var now = runtime.Time.UnscaledTime;
        // Each press is timed from the one before: presses on one object at 1.0, 1.2 and 1.4 s
        // count 1, 2, 3, while a next one at 1.8 s starts again at 1.
        if (pressed != null && pressed == data.lastPress && now - data.clickTime < DoubleClickTime)
            data.clickCount++;
        else
            data.clickCount = 1;
        data.clickTime = now;

        data.pointerPress = pressed;
        data.lastPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void ProcessRelease(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // The click needs the same object at press and release. A drag handled by the pressed
        // object itself leaves eligibleForClick set, so it can still end in a click.
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

        // Cleared only after up, click and drop, whose handlers can still read the press; the
        // end-drag handler below already sees pointerPress as null.
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;

        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || !data.IsPointerMoving())
            return;
        // Compares squared lengths: with the default threshold of 10, a move of (6, 8) from the
        // press position gives 100 >= 100 and begins the drag.
        if (!data.dragging && (!data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            // Set after the begin-drag call, so that handler still sees dragging as false; the
            // first OnDrag follows in this same call.
            data.dragging = true;
        }
        if (!data.dragging)
            return;
        // A drag that a different object handles cancels the press: no click follows.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? enter)
    {
        if (enter == null || data.pointerEnter == null)
        {
            // Loops over a copy, so a handler that changes hovered does not break the enumeration.
            foreach (var h in data.hovered.ToArray())
                ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (enter == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == enter)
            return;
        var common = CommonRoot(data.pointerEnter, enter);
        // Exits climb from the old object and stop below the common ancestor, which stays hovered.
        // Moving between two children of one panel exits the first and enters the second, and the
        // panel gets neither event.
        for (var t = data.pointerEnter?.Transform; t != null; t = t.Parent)
        {
            if (common != null && t == common.Transform)
                break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Remove(t.SceneObject);
        }
        data.pointerEnter = enter;
        for (var t = enter.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
            return null;
        // Climbs from a itself, so the first match is the nearest shared ancestor; null means
        // separate trees, and the caller then walks both up to their roots.
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t))
                return t.SceneObject;
        return null;
    }
}
