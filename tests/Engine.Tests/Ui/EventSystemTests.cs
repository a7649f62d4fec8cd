/*
 * Checks which object receives a pointer event, in what order events arrive and when a press
 * becomes a click. Each test builds a small canvas with UiFixture, sends mouse or touch input
 * through it, and then reads raycast hits, a button's click counter or the log of a Recorder.
 * Mouse and touch input pass through the same event system, which finds the graphic under the
 * pointer first and then looks up the tree for a handler. After building a layout, tests that
 * raycast directly run a frame before they ask for hits.
 */
using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

public class EventSystemTests
{
    /// <summary>A panel with its own canvas on top of the root canvas, as panels on layers are.</summary>
    private static RectTransform Panel(UiFixture ui, string name, int order, bool overrideSorting = true)
    {
        // Anchors stretched from corner to corner with a size of zero make the panel fill its
        // parent.
        var panel = ui.Rect(name, anchorMin: V(0, 0), anchorMax: V(1, 1), size: V(0, 0));
        var canvas = panel.SceneObject.AddComponent<Canvas>();
        canvas.overrideSorting = overrideSorting;
        canvas.sortingOrder = order;
        return panel;
    }

    [Fact]
    public void Raycast_OrdersNestedCanvasesBySortingOrder_TopmostFirst()
    {
        using var ui = new UiFixture();
        // The panels are created in the order 4000, 6000, 5000, so the creation order alone cannot
        // give the expected result.
        var low = Panel(ui, "Layer4", 4000);
        var high = Panel(ui, "Layer6", 6000);
        var mid = Panel(ui, "Layer5", 5000);
        // Under the lowest panel, a nested canvas without override draws within its parent's order, after its
        // parent's own image (it comes later among the siblings).
        var inner = ui.Rect("Inner", low, size: V(300, 300));
        inner.SceneObject.AddComponent<Canvas>();
        var names = new[] { (low, "Low"), (inner, "InnerImg"), (mid, "Mid"), (high, "High") };
        foreach (var (parent, name) in names)
            ui.Add<Image>(name, parent, size: V(200, 200));
        // Inner was created before the Low image, so it has to be moved behind it among the
        // siblings to draw over it.
        inner.SetAsLastSibling();
        ui.Frame();

        var hits = EventSystem.current.RaycastAll(ui.ScreenOf(ui.Root));
        Assert.Equal(new[] { "High", "Mid", "InnerImg", "Low" }, hits.Select(h => h.gameObject!.Name));
        // InnerImg reports 4000, the order of the parent canvas, because its own canvas does not
        // override sorting.
        Assert.Equal(new[] { 6000, 5000, 4000, 4000 }, hits.Select(h => h.sortingOrder));

        // Re-sorting moves the lowest to the top.
        low.SceneObject.GetComponent<Canvas>()!.sortingOrder = 7000;
        // No frame runs between the change of order and this raycast, so the new order must count
        // at once. InnerImg rises together with Low because it sorts within that canvas.
        hits = EventSystem.current.RaycastAll(ui.ScreenOf(ui.Root));
        Assert.Equal(new[] { "InnerImg", "Low", "High", "Mid" }, hits.Select(h => h.gameObject!.Name));
    }

    [Fact]
    public void Raycast_SkipsInactiveZeroScaleNonTargetsAndPassThroughGroups()
    {
        using var ui = new UiFixture();
        var shown = ui.Add<Image>("Shown");
        var inactive = ui.Add<Image>("Inactive");
        var zero = ui.Add<Image>("ZeroScale");
        var parentZero = ui.Rect("ZeroParent");
        var underZeroParent = ui.Add<Image>("UnderZeroParent", parentZero);
        var notTarget = ui.Add<Image>("NotTarget");
        var passGroup = ui.Rect("PassGroup");
        var inPassGroup = ui.Add<Image>("InPassGroup", passGroup);
        var disabled = ui.Add<Image>("Disabled");

        inactive.SceneObject.SetActive(false);
        // A scale of zero on X and Y leaves no area to hit. The parent below is flat on Y only,
        // which is enough to hide its child.
        zero.Transform.LocalScale = new Vector3(0, 0, 1);
        parentZero.LocalScale = new Vector3(1, 0, 1);
        notTarget.raycastTarget = false;
        // The group lets the pointer through for the graphics beneath it, though the image itself
        // is still a raycast target.
        passGroup.SceneObject.AddComponent<AlphaGroup>().blocksRaycasts = false;
        disabled.Enabled = false;
        ui.Frame();

        var hits = EventSystem.current.RaycastAll(ui.ScreenOf(ui.Root));
        // The images are placed alike, so a broken rule would add its image's name to this list.
        Assert.Equal(new[] { "Shown" }, hits.Select(h => h.gameObject!.Name));
    }

    [Fact]
    public void Click_ReachesButtonUnderPointer_NotOneCoveredOrHidden()
    {
        using var ui = new UiFixture();
        // The second value returned by Button is a function that reads the click count so far, so
        // it can be asked again after further clicks.
        var (left, leftClicks) = ui.Button("Left", position: V(-200, 0));
        var (covered, coveredClicks) = ui.Button("Covered", position: V(200, 0));
        var (hidden, hiddenClicks) = ui.Button("Hidden", position: V(0, 300));
        var (under, underClicks) = ui.Button("UnderHidden", position: V(0, 300));
        // A dialog panel on a higher canvas covers the right button; its background blocks the pointer.
        var dialog = Panel(ui, "Dialog", 100);
        dialog.SceneObject.AddComponent<AlphaGroup>();
        // The background spans x 50 to 350 and y -150 to 150. It covers the centre of the right
        // button and leaves the left one and the pair at y 300 free.
        ui.Add<Image>("DialogBg", dialog, V(200, 0), V(300, 300));
        // Scaled to zero: a hidden pooled cell.
        hidden.Transform.SetAsLastSibling();
        hidden.Transform.LocalScale = Vector3.Zero;
        ui.Frame();

        ui.Click((RectTransform)left.Transform);
        ui.Click((RectTransform)covered.Transform);
        ui.Click((RectTransform)hidden.Transform);
        Assert.Equal(1, leftClicks());
        Assert.Equal(0, coveredClicks());
        Assert.Equal(0, hiddenClicks());
        Assert.Equal(1, underClicks());

        // Letting the pointer through the dialog lets the covered button take clicks.
        dialog.SceneObject.GetComponent<AlphaGroup>()!.blocksRaycasts = false;
        // The dialog image is still in front, but its group no longer blocks the pointer, so the
        // same click now arrives.
        ui.Click((RectTransform)covered.Transform);
        Assert.Equal(1, coveredClicks());
    }

    [Fact]
    public void Button_NotInteractable_ByItselfOrItsGroup_IgnoresClicks()
    {
        using var ui = new UiFixture();
        var group = ui.Rect("Group", size: V(400, 400)).SceneObject.AddComponent<AlphaGroup>();
        var (button, clicks) = ui.Button("Button", group.Transform);
        var rt = (RectTransform)button.Transform;

        button.interactable = false;
        ui.Click(rt);
        Assert.Equal(0, clicks());

        button.interactable = true;
        // The button's own flag is true again here, so the group alone must stop the click. Both
        // have to allow interaction.
        group.interactable = false;
        ui.Click(rt);
        Assert.Equal(0, clicks());
        // The change in the group also reaches the button's tint, although nothing on the button
        // was set.
        Assert.Equal(button.colors.disabledColor, button.targetGraphic!.TintColor);

        group.interactable = true;
        ui.Click(rt);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Button_PressTintsTarget_ReleaseOutsideDoesNotClick()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.Button("Button");
        var rt = (RectTransform)button.Transform;
        ui.MoveTo(ui.ScreenOf(rt));
        ui.Press();
        Assert.Equal(button.colors.pressedColor, button.targetGraphic!.TintColor);
        // The pointer leaves the button while still pressed, so the release happens away from the
        // object that took the press.
        ui.MoveTo(ui.ScreenOf(rt) + V(300, 0));
        ui.Release();
        Assert.Equal(0, clicks());
        // Released and keeping the focus it took.
        Assert.Equal(button.colors.selectedColor, button.targetGraphic.TintColor);
    }

    /// <summary>
    /// Logs a short word for each pointer event it receives, so a test can compare the whole
    /// sequence at once. It has no graphic of its own and relies on an image on a child object to
    /// be hit.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnDrop(PointerEventData e) => Log.Add("drop");
    }

    [Fact]
    public void Events_GoToNearestHandlerUpTheTree_InOrder()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("Handler", size: V(300, 300));
        var recorder = parent.SceneObject.AddComponent<Recorder>();
        var child = ui.Add<Image>("Graphic", parent, size: V(300, 300));
        ui.Frame();

        ui.Click((RectTransform)child.Transform);
        // The image has no handlers, so its events climb to the Recorder on the parent. The enter
        // comes first because the click moves the pointer there.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, recorder.Log);

        recorder.Log.Clear();
        var start = ui.ScreenOf((RectTransform)child.Transform);
        ui.Drag(start, start + V(0, 60), steps: 3);
        // No enter is logged as the pointer is already inside. Here one object takes both the
        // press and the drag, and the release still clicks; the drop arrives before the drag ends.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "click", "drop", "end" }, recorder.Log);

        recorder.Log.Clear();
        ui.MoveTo(V(5, 5));
        Assert.Equal(new[] { "exit" }, recorder.Log);
    }

    [Fact]
    public void RecordsOfOneFrame_AreTakenInOrder_EachWhereThePointerWas()
    {
        using var ui = new UiFixture();
        // Each box is 200 wide and centred at -200 or 200, so the boxes do not touch and a pointer
        // is over one at most.
        RectTransform Box(string name, float x)
        {
            var rt = ui.Rect(name, position: V(x, 0), size: V(200, 200));
            ui.Add<Image>("Graphic", rt, size: V(200, 200));
            return rt;
        }
        var a = Box("A", -200);
        var b = Box("B", 200);
        var left = a.SceneObject.AddComponent<Recorder>();
        var right = b.SceneObject.AddComponent<Recorder>();
        ui.Frame();

        // A press and its release between two frames: an instant click. (The mouse's enter follows its press.)
        ui.Frame(new PointerMoved(ui.ScreenOf(a)), new PointerButtonChanged(0, true), new PointerButtonChanged(0, false));
        Assert.Equal(new[] { "down", "enter", "up", "click" }, left.Log);

        // Held on A, then in one frame released there, moved to B and clicked there.
        left.Log.Clear();
        ui.Frame(new PointerButtonChanged(0, true));
        ui.Frame(new PointerButtonChanged(0, false), new PointerMoved(ui.ScreenOf(b)), new PointerButtonChanged(0, true), new PointerButtonChanged(0, false));
        // The first down belongs to the frame before. The release clicks A because the pointer
        // moves to B only after it.
        Assert.Equal(new[] { "down", "up", "click", "exit" }, left.Log);
        Assert.Equal(new[] { "down", "enter", "up", "click" }, right.Log);

        // A finger's tap within one frame clicks as well.
        right.Log.Clear();
        ui.Frame(new TouchChanged(2, ui.ScreenOf(b), TouchPhase.Began), new TouchChanged(2, ui.ScreenOf(b), TouchPhase.Ended));
        // The finger is a pointer of its own: it enters B although the mouse is already there, and
        // it exits when lifted.
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, right.Log);
    }

    [Fact]
    public void Drag_BelowThreshold_StillClicks_AboveThresholdInScrollView_Cancels()
    {
        using var ui = new UiFixture();
        var view = ui.Rect("View", size: V(300, 300));
        // The content is 900 high in a view of 300, so there is something to scroll.
        view.SceneObject.AddComponent<ScrollView>().content = ui.Rect("Content", view, size: V(300, 900));
        var (button, clicks) = ui.Button("Row", view.Find("Content"), size: V(300, 100));
        var at = ui.ScreenOf((RectTransform)button.Transform);

        // A total move of 6 stays under the drag threshold, so the release counts as a click.
        ui.Drag(at, at + V(0, 6), steps: 2);
        Assert.Equal(1, clicks());
        ui.Drag(at, at + V(0, 40), steps: 4);
        // The count stays at 1: a move of 40 becomes a drag taken by the scroll view, and the
        // button loses its click.
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Touches_FeedTheSamePath()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.Button("Button");
        var at = ui.ScreenOf((RectTransform)button.Transform);
        ui.Touch(3, at, TouchPhase.Began);
        ui.Touch(3, at, TouchPhase.Ended);
        Assert.Equal(1, clicks());
        // Once lifted, finger 3 is over nothing, even though its last position was on the button.
        Assert.False(EventSystem.current.IsPointerOverGameObject(3));
    }

    private sealed class Thrower : Component, IPointerClickHandler
    {
        /// <summary>
        /// The message is the text that the test looks for in the log.
        /// </summary>
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler fault");
    }

    [Fact]
    public void HandlerException_IsLogged_OtherHandlersStillRun()
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.Button("Button");
        // Button and Thrower sit on the same object, so one click is meant for both.
        button.AddComponent<Thrower>();
        ui.Click((RectTransform)button.Transform);
        Assert.Equal(1, clicks());
        // The exception does not come out of ui.Click; it ends up in the host's log at the
        // Exception level.
        Assert.True(ui.Host.Log.Contains("handler fault", LogLevel.Exception));
    }
}
