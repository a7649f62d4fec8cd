using System.Linq;
using System.Numerics;
using Engine;
using Engine.Gui;

namespace OrvGame.Client.Tests.Gm;

/// <summary>Drives a headless host's immediate-mode GUI: one frame and one GUI pass per step, clicks on drawn texts.</summary>
internal sealed class GuiInput(HeadlessHost host)
{
    public void Frame(params InputRecord[] records)
    {
        foreach (var r in records)
            host.Input.Enqueue(r);
        host.RunFrame();
        GuiSystem.Current.RunGuiPass();
    }

    /// <summary>The middle of the first text drawn this frame that reads <paramref name="text"/>.</summary>
    public static Vector2 CentreOf(string text)
    {
        var label = GuiSystem.Current.Labels.First(l => l.Text == text);
        return new Vector2(label.Position.x + label.Position.width / 2, label.Position.y + label.Position.height / 2);
    }

    /// <summary>Presses on the text in one frame and lets go in the next, with the other records of that frame.</summary>
    public void Click(string text, params InputRecord[] withRelease)
    {
        Frame(new PointerMoved(CentreOf(text)), new PointerButtonChanged(0, true));
        Frame(withRelease.Prepend(new PointerButtonChanged(0, false)).ToArray());
    }
}
