/*
 * Checks the order in which a ButtonEvent calls its handlers for presses, long presses, clicks,
 * drags and drops. ButtonEventTests calls the pointer methods directly and moves time on with
 * RunFrames, while ButtonEventOnAPanelTests opens a panel and queues pointer input, so that the
 * event system decides what reaches the button. Handlers and the click sound all append to one
 * list called calls, so comparing that list checks the order and the payload together.
 */
using Engine;
using Engine.Ui;
using Zorvane;

namespace OrvGame.Client.Tests.Ui.Binder;

public sealed class ButtonEventTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> calls = new();
    private readonly ButtonEvent button;

    public ButtonEventTests()
    {
        // Each frame lasts 0.1 s, so RunFrames(5) stands for half a second of holding.
        host.FrameStep = 0.1;
        GameC.eventManager = new EventManager();
        // The sound is recorded in the same list as the handlers, which is what lets the tests see
        // that it comes before the click.
        GameC.eventManager.Add(EventDefine.COMM_PLAYAUDIOCLICK, id => calls.Add("sound " + id));
        ClickSound.Use(new GameClickSound());
        button = SceneObject.Create("Hold", typeof(RectTransform)).AddComponent<ButtonEvent>();
        // The payload 4 is passed to each handler. The handlers are given in the order click, long
        // press, down, up, which is not the order in which they run.
        button.AddEvent(4, d => calls.Add("click " + d), d => calls.Add("long " + d), d => calls.Add("down " + d), d => calls.Add("up " + d));
        button.AddDragEvent(4, (d, _) => calls.Add("begin " + d), (d, _) => calls.Add("drag " + d), (d, _) => calls.Add("end " + d));
        button.AddDropEvent(() => calls.Add("drop"));
        host.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    private PointerEventData Pointer => new(EventSystem.current);

    /// <summary>
    /// Keeps only the button's own state messages and cuts off their prefix, leaving the state
    /// numbers in the order they were logged.
    /// </summary>
    private IEnumerable<string> StateLog => host.Log.Messages(LogLevel.Info)
        .Where(m => m.StartsWith(ButtonEvent.StateLogPrefix, StringComparison.Ordinal))
        .Select(m => m.Substring(ButtonEvent.StateLogPrefix.Length));

    [Fact]
    public void AHeldPress_GoesDownThenLongPressOnceThenUp_OnUnscaledTimeEvenWhenTheGameIsStopped_AndStillClicks()
    {
        // With the time scale at 0 scaled time stands still, so the long press can only arrive if
        // the button counts unscaled time.
        Time.TimeScale = 0;
        button.OnPointerDown(Pointer);
        host.RunFrames(4); // 0.4 s
        Assert.Equal(new[] { "down 4" }, calls);
        host.RunFrames(1); // 0.5 s
        host.RunFrames(5);
        // Checked after ten frames, 1.0 s, so a long press that repeated every half second would
        // show up here as a second entry.
        Assert.Equal(new[] { "down 4", "long 4" }, calls);
        Assert.Equal(ButtonState.LONG_PRESS, button.curState);

        button.OnPointerUp(Pointer);
        button.OnPointerClick(Pointer); // a long press does not cancel the release's click
        // This button has no AudioComponent, and its click is announced with sound id 1.
        Assert.Equal(new[] { "down 4", "long 4", "up 4", "sound 1", "click 4" }, calls);
        // One number is logged for each state entered, and the last, 0, is the NORMAL that the
        // button is back in.
        Assert.Equal(new[] { "1", "2", "3", "0" }, StateLog);
        Assert.Equal(ButtonState.NORMAL, button.curState);
    }

    [Fact]
    public void AShortPress_IsDownUpAndAClickWithItsSoundFirst()
    {
        // The id from the AudioComponent on the same object replaces the 1 that a button without
        // one plays.
        button.WithSound(9);
        button.OnPointerDown(Pointer);
        host.RunFrames(2);
        button.OnPointerUp(Pointer);
        button.OnPointerClick(Pointer);
        Assert.Equal(new[] { "down 4", "up 4", "sound 9", "click 4" }, calls);
    }

    [Fact]
    public void WithoutAClickHandler_AClickRaisesNoSound()
    {
        // No AddEvent is called on this button, so a click has nothing to run and must not raise
        // the sound event either.
        var plain = SceneObject.Create("Plain", typeof(RectTransform)).AddComponent<ButtonEvent>();
        plain.OnPointerClick(Pointer);
        Assert.Empty(calls);
    }

    [Fact]
    public void ADragAfterALongPress_SkipsOnlyItsBegin_WhileAnOrdinaryDragReportsAll()
    {
        button.OnPointerDown(Pointer);
        // Six frames, 0.6 s, are enough to make this a long press before the drag begins.
        host.RunFrames(6);
        button.OnBeginDrag(Pointer);
        // The begin of the drag neither calls its handler nor changes the state, yet the later
        // drag and end events still report. Code behind "drag" and "end" can therefore run without
        // a "begin" before it.
        Assert.Equal(ButtonState.LONG_PRESS, button.curState);
        button.OnDrag(Pointer);
        button.OnEndDrag(Pointer);
        button.OnPointerUp(Pointer);
        Assert.Equal(new[] { "down 4", "long 4", "drag 4", "end 4", "up 4" }, calls);

        calls.Clear();
        // The second press has no frames between down and begin, so it cannot become a long press,
        // and the drag goes through all its steps.
        button.OnPointerDown(Pointer);
        button.OnBeginDrag(Pointer);
        Assert.Equal(ButtonState.DRAG, button.curState);
        button.OnDrag(Pointer);
        button.OnEndDrag(Pointer);
        button.OnPointerUp(Pointer);
        button.OnDrop(Pointer);
        Assert.Equal(new[] { "down 4", "begin 4", "drag 4", "end 4", "up 4", "drop" }, calls);
    }

    [Fact]
    public void AGreyedControl_KeepsEveryHandler()
    {
        button.interactable = false;
        button.OnPointerDown(Pointer);
        host.RunFrames(10);
        button.OnDrag(Pointer);
        button.OnEndDrag(Pointer);
        button.OnPointerUp(Pointer);
        button.OnPointerClick(Pointer);
        button.OnDrop(Pointer);
        // "begin 4" is absent only because this test does not call OnBeginDrag. Everything that is
        // called runs its handler although interactable is false, so handlers must check for
        // themselves whether the action is allowed.
        Assert.Equal(new[] { "down 4", "long 4", "drag 4", "end 4", "up 4", "sound 1", "click 4", "drop" }, calls);
        Assert.Equal(ButtonState.NORMAL, button.curState);
    }

    [Fact]
    public void LaterHandlersReplaceOnlyTheOnesGiven_AndTheLastPayloadCounts()
    {
        button.AddEvent(8, null, null, d => calls.Add("new down " + d), null);
        button.OnPointerDown(Pointer);
        button.OnPointerUp(Pointer);
        // The null arguments leave the earlier handlers in place: "up 8" comes from the handler
        // set in the constructor, now given the new payload 8.
        Assert.Equal(new[] { "new down 8", "up 8" }, calls);
    }
}

internal static class ButtonEventTestExtensions
{
    /// <summary>
    /// Adds an AudioComponent on each call, so it is meant to be used once per button.
    /// </summary>
    public static void WithSound(this ButtonEvent button, int audioId) =>
        button.SceneObject.AddComponent<AudioComponent>().audioId = audioId;
}

/// <summary>A button event of a panel opened by the UI manager, pressed through the event system.</summary>
public sealed class ButtonEventOnAPanelTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    private void Press(ButtonEvent button, int frames)
    {
        // The button's world position is turned into screen coordinates through the root canvas,
        // since queued pointer input is given in screen points. The move is queued before the
        // press so that the pointer is already over the button when it goes down.
        var at = ui.Root.GetComponent<Canvas>()!.WorldToScreen(button.Transform.Position);
        ui.Host.Input.Enqueue(new PointerMoved(at));
        ui.Host.Input.Enqueue(new PointerButtonChanged(0, true));
        ui.Host.RunFrames(frames);
        ui.Host.Input.Enqueue(new PointerButtonChanged(0, false));
        // The release is only queued above; this frame lets the event system deliver the up and
        // click before the caller checks the list.
        ui.Host.RunFrames(1);
    }

    [Fact]
    public void APressOfTheTemplatesButton_ReachesItsHandlers_GreyedToo_AndADisabledOneGetsNoEvent()
    {
        UiSystem.Current.ScreenSize = new System.Numerics.Vector2(720, 1280);
        var panel = ui.Open(UiHost.A)!;
        var hold = panel.GetMember<ButtonEvent>("Hold")!;
        // The long press threshold comes from the template here. Holding for one frame stays below
        // these 0.3 s and five frames go past them, which the two presses below rely on.
        Assert.Equal(0.3f, hold.duration);
        var calls = new List<string>();
        GameC.eventManager!.Add(EventDefine.COMM_PLAYAUDIOCLICK, id => calls.Add("sound " + id));
        hold.AddEvent(2, d => calls.Add("click " + d), d => calls.Add("long " + d), d => calls.Add("down " + d), d => calls.Add("up " + d));

        Press(hold, 1);
        // The sound id 6 arrives without the test adding an AudioComponent, so it comes with the
        // opened panel's button.
        Assert.Equal(new[] { "down 2", "up 2", "sound 6", "click 2" }, calls);

        calls.Clear();
        Press(hold, 5);
        Assert.Equal(new[] { "down 2", "long 2", "up 2", "sound 6", "click 2" }, calls);

        calls.Clear();
        // interactable set to false does not keep the event system from delivering the press, so
        // the result equals the first one.
        hold.interactable = false;
        Press(hold, 1);
        Assert.Equal(new[] { "down 2", "up 2", "sound 6", "click 2" }, calls);

        // A control switched off (an empty slot) is left out by the event system itself.
        calls.Clear();
        hold.Enabled = false;
        Press(hold, 5);
        Assert.Empty(calls);
    }
}
