/*
 * Checks that a press on a debug GUI window does not reach a UI button beneath it. Frame queues
 * input, runs a host frame and then the GUI pass, and Click builds on it with three frames. The
 * test compares the click counts of a covered and an uncovered button.
 */
using Engine.Gui;
using Engine.Tests.Ui;
using Rect = Engine.Gui.Rect;

namespace Engine.Tests.Gui;

/// <summary>The debug GUI's windows over the UI: a press on a window does not reach the UI below it.</summary>
public sealed class GuiOverUiTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class Overlay : Component
    {
        public bool Show = true;
        public Rect Window = new(0, 0, 720, 700);

        protected internal override void OnGui()
        {
            if (Show)
                Window = GUI.Window(0, Window, _ => { }, "over");
        }
    }

    private void Frame(params InputRecord[] records)
    {
        foreach (var r in records)
            ui.Host.Input.Enqueue(r);
        ui.Host.RunFrame();
        GuiSystem.Current.RunGuiPass();
    }

    private void Click(System.Numerics.Vector2 at)
    {
        // Move, press and release each get their own frame, so each is handled before the next
        // arrives.
        Frame(new PointerMoved(at));
        Frame(new PointerButtonChanged(0, true));
        Frame(new PointerButtonChanged(0, false));
    }

    [Fact]
    public void AButtonUnderAWindowIsNotClicked_ButIsOnceTheWindowHides_OrOutsideIt()
    {
        var (under, underClicks) = ui.Button("Under", position: UiFixture.V(0, 400));
        var (below, belowClicks) = ui.Button("Below", position: UiFixture.V(0, -300));
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        Frame();

        Click(ui.ScreenOf(under.rectTransform!));
        Click(ui.ScreenOf(below.rectTransform!));
        Assert.Equal((0, 1), (underClicks(), belowClicks()));

        overlay.Show = false;
        // Overlay reads Show only in OnGui, so a GUI pass must run before the hidden window stops
        // counting.
        Frame();
        Click(ui.ScreenOf(under.rectTransform!));
        Assert.Equal(1, underClicks());
    }
}
