/*
 * Tests buttons, text fields, windows, drag areas, layout and styles. A test puts its GUI calls in
 * the hook's Draw and then calls Frame, which queues input, runs a host frame and runs the GUI
 * pass that invokes Draw. Results are read from variables the lambda captures or from the elements
 * and labels GuiSystem holds after the pass. Focus, held buttons and the pointer position carry
 * over from one Frame to the next, so the order of the calls is part of each test.
 */
using System.Numerics;
using Engine.Gui;

namespace Engine.Tests.Gui;

/// <summary>The immediate-mode controls driven through input records, one GUI pass per frame.</summary>
public sealed class GuiControlTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Hook hook;

    public GuiControlTests() => hook = new SceneObject("gui").AddComponent<Hook>();

    public void Dispose() => host.Dispose();

    private sealed class Hook : Component
    {
        /// <summary>
        /// Null until a test sets it, and a pass then draws nothing. It runs once per Frame, so a
        /// list filled here gets one entry for each.
        /// </summary>
        public Action? Draw;

        protected internal override void OnGui() => Draw?.Invoke();
    }

    /// <summary>Applies the records as one frame and runs the GUI pass of that frame.</summary>
    private void Frame(params InputRecord[] records)
    {
        foreach (var r in records)
            host.Input.Enqueue(r);
        host.RunFrame();
        GuiSystem.Current.RunGuiPass();
    }

    private static InputRecord At(float x, float y) => new PointerMoved(new Vector2(x, y));
    private static InputRecord Down => new PointerButtonChanged(0, true);
    private static InputRecord Up => new PointerButtonChanged(0, false);

    // A press and a release as (x, y) points; the button covers (10, 10)-(110, 50).
    [Theory]
    [InlineData(50, 30, 60, 40, true)]
    [InlineData(50, 30, 300, 300, false)]
    [InlineData(300, 300, 50, 30, false)]
    [InlineData(110, 30, 110, 30, false)]
    public void AButtonClicksWhenPressedAndReleasedOverIt(float downX, float downY, float upX, float upY, bool clicks)
    {
        // In the last case x = 110 is 10 + 100, the right edge, which counts as outside the
        // button.
        var results = new List<bool>();
        hook.Draw = () => results.Add(GUI.Button(new Rect(10, 10, 100, 40), "ok"));
        Frame(At(downX, downY), Down);
        Frame(At(upX, upY), Up);
        Frame();
        // The click is reported in the pass of the release alone; the third, empty frame gives
        // false again.
        Assert.Equal(new[] { false, clicks, false }, results);
    }

    [Fact]
    public void AButtonClicksOnAPressAndReleaseInOneFrame()
    {
        var results = new List<bool>();
        hook.Draw = () => results.Add(GUI.Button(new Rect(10, 10, 100, 40), "ok"));
        // Both records arrive before the one pass, when the button is already up again, yet the
        // click must still be seen.
        Frame(At(50, 30), Down, Up);
        Frame();
        Assert.Equal(new[] { true, false }, results);
    }

    [Fact]
    public void AHeldButtonDrawsInItsActiveState()
    {
        // A copy, so that the red background does not get into the shared skin.
        var style = new GUIStyle(GUI.skin.button);
        style.active.background = Color.Red;
        hook.Draw = () => GUI.Button(new Rect(0, 0, 100, 40), "ok", style);
        Frame(At(5, 5), Down);
        Assert.Contains(GuiSystem.Current.Elements, e => e is GuiBox { Fill: var f } && f == Color.Red);
        Frame(Up);
        Assert.DoesNotContain(GuiSystem.Current.Elements, e => e is GuiBox { Fill: var f } && f == Color.Red);
    }

    [Fact]
    public void ATextFieldTakesTypingOnlyWhileFocused_UpToItsMaximumLength()
    {
        var text = "";
        hook.Draw = () => text = GUI.TextField(new Rect(0, 0, 200, 30), text, 5);

        Frame(new TextTyped("lost"));
        Assert.Equal("", text);

        Frame(At(10, 10), Down);
        Frame(Up, new TextTyped("at 1"));
        Assert.Equal("at 1", text);
        Frame(new TextTyped("0\n\t01"));
        // The newline and tab are dropped. "at 1" has four characters, so the first 0 fills the
        // limit of five and the remaining "01" is cut.
        Assert.Equal("at 10", text);
        Frame(new KeyChanged(Key.Backspace, true));
        Assert.Equal("at 1", text);
        Frame(new KeyChanged(Key.Backspace, false), new TextTyped("添加"));
        // Four characters plus two typed would make six, so just the first of the two fits.
        Assert.Equal("at 1添", text);
        // Every Backspace of one frame, and each repeat, takes one, in order with the typing around them.
        Frame(new KeyChanged(Key.Backspace, true), new KeyChanged(Key.Backspace, false), new KeyChanged(Key.Backspace, true),
            new KeyRepeated(Key.Backspace), new TextTyped("7"));
        // Two presses and one repeat take three characters from "at 1添", leaving "at", and then
        // the 7 is added.
        Assert.Equal("at7", text);

        // A press elsewhere gives the keyboard back.
        Frame(new KeyChanged(Key.Backspace, false), At(500, 500), Down);
        Frame(Up, new TextTyped("x"));
        Assert.Equal("at7", text);
        Assert.Equal(0, GuiSystem.Current.KeyboardControl);
    }

    [Fact]
    public void ATextField_CutsAGivenTextToItsLength_AndLosesFocusOnEscapeOrWhenNotDrawn()
    {
        var text = "0123456789";
        var show = true;
        hook.Draw = () =>
        {
            if (show)
                text = GUI.TextField(new Rect(0, 0, 200, 30), text, 4);
        };
        Frame();
        // The cut to four characters happens on drawing, without focus or typing.
        Assert.Equal("0123", text);

        Frame(At(10, 10), Down);
        Frame(Up, new KeyChanged(Key.Escape, true));
        Frame(new KeyChanged(Key.Escape, false), new TextTyped("x"));
        Assert.Equal("0123", text);

        // The pointer is still at (10, 10), so a press alone focuses the field again.
        Frame(Down);
        Frame(Up, new KeyChanged(Key.Backspace, true));
        Assert.Equal("012", text);
        show = false;
        Frame(new KeyChanged(Key.Backspace, false));
        Frame();
        show = true;
        Frame(new TextTyped("y"));
        // "012" has room for one more character within the limit of four, so the missing y shows
        // that focus went while the field was not drawn.
        Assert.Equal("012", text);
    }

    [Fact]
    public void ADragAreaMovesTheWindow_ButAControlInsideTakesItsPressFirst()
    {
        var rect = new Rect(100, 100, 200, 200);
        var clicks = 0;
        // GUI.Window returns the moved rectangle, and the drag is lost unless it is assigned back
        // for the next pass. DragWindow without an argument takes presses in the body too, such as
        // (150, 250) below.
        hook.Draw = () => rect = GUI.Window(0, rect, _ =>
        {
            if (GUILayout.Button("b"))
                clicks++;
            GUI.DragWindow();
        }, "w");
        Frame();
        var button = GuiSystem.Current.Elements.OfType<GuiBox>().ElementAt(1).Position;

        Frame(At(150, 250), Down);
        Frame(At(200, 300));
        Assert.Equal(new Rect(150, 150, 200, 200), rect);
        // The pointer goes from (200, 300) to (260, 330), so the window moves by (60, 30) to (210,
        // 180). The frame of the release still moves it; the one after does not.
        Frame(At(260, 330), Up);
        Frame(At(400, 400));
        Assert.Equal(new Rect(210, 180, 200, 200), rect);

        // Kept on the 720x1280 screen.
        Frame(At(220, 190), Down);
        Frame(At(2000, -500));
        // The window is held at 720 - 200 = 520 on the right and at 0 on top, however far the
        // pointer goes.
        Assert.Equal(new Rect(520, 0, 200, 200), rect);
        Frame(Up);

        // A press on the button clicks it and does not drag.
        button = GuiSystem.Current.Elements.OfType<GuiBox>().ElementAt(1).Position;
        var onButton = new Vector2(button.x + 5, button.y + 5);
        Frame(At(onButton.X, onButton.Y), Down);
        Frame(At(onButton.X + 1, onButton.Y), Up);
        Frame(At(0, 0));
        Assert.Equal(1, clicks);
        Assert.Equal(new Rect(520, 0, 200, 200), rect);
    }

    [Fact]
    public void APressOverAWindowIsTheWindowsAlone()
    {
        var below = 0;
        var rect = new Rect(0, 0, 300, 300);
        hook.Draw = () =>
        {
            if (GUI.Button(new Rect(10, 10, 100, 40), "below"))
                below++;
            rect = GUI.Window(3, rect, _ => GUI.DragWindow(), "top");
        };
        // The button below is called before GUI.Window in a pass, so it can know that a window
        // covers it just from an earlier pass. This empty frame provides that pass.
        Frame();
        Frame(At(20, 20), Down);
        Frame(Up);
        Assert.Equal(0, below);
    }

    [Fact]
    public void LayoutStacksControlsDownTheWindowBelowItsTitle()
    {
        var style = new GUIStyle(GUI.skin.label) { fontSize = 20 };
        hook.Draw = () => GUI.Window(1, new Rect(10, 20, 300, 400), _ =>
        {
            GUILayout.Space(50);
            GUILayout.Label("a", style);
            GUILayout.Label("b", style);
        }, "title", GUI.skin.window);
        Frame();
        var labels = GuiSystem.Current.Labels;
        Assert.Equal(new[] { "title", "a", "b" }, labels.Select(l => l.Text));
        var (a, b) = (labels[1].Position, labels[2].Position);
        var window = GUI.skin.window;
        Assert.Equal(10 + window.padding, a.x);
        Assert.Equal(300 - 2 * window.padding, a.width);
        // From the window's top at 20 come one padding, the title line, a second padding and the
        // 50 of the Space call.
        Assert.Equal(20 + window.LineHeight + 2 * window.padding + 50, a.y);
        Assert.True(b.y >= a.yMax, "the second label overlaps the first");
        Assert.Equal(20, labels[1].FontSize);
    }

    [Fact]
    public void StylesByNameAreCopiesOfTheSkin()
    {
        GUIStyle label = "Label";
        // The constructor copies, down to the normal state: the new size and colour leave the
        // skin's label at 0 and white.
        var copy = new GUIStyle(label) { fontSize = 30 };
        copy.normal.textColor = Color.Green;
        Assert.Equal("Label", copy.name);
        Assert.Equal(0, GUI.skin.label.fontSize);
        Assert.Equal(Color.White, GUI.skin.label.normal.textColor);
        Assert.Equal(Engine.Ui.TextAnchor.MiddleCenter, new GUIStyle("button").alignment);
        // An unknown name does not throw; it gives a style that bears the name and logs a message.
        Assert.Equal("Nothing", new GUIStyle("Nothing").name);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("no GUI style named \"Nothing\""));
    }
}
