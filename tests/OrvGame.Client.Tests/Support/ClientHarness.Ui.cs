using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Support;

public partial class ClientHarness
{
    /// <summary>Whether the panel is open; a launched game whose UI manager is not made yet has none open.</summary>
    public bool IsOpen(int id) => Options.Launch ? LiveUi?.IsOpen(id) == true : Ui.IsOpen(id);

    /// <summary>The UI manager made so far: the harness's or the launched game's.</summary>
    private UIManager? LiveUi => ui ?? (Options.Launch ? HGameC.uiManager : null);

    /// <summary>Opens a panel at once, as the game opens it; it must be of exactly that class.</summary>
    public T Open<T>(int id, params object[]? param) where T : UIPanelBase
    {
        return Assert.IsType<T>(OpenPanel(id, param));
    }

    /// <summary>Opens a panel at once, whatever its class.</summary>
    public UIPanelBase OpenPanel(int id, params object[]? param)
    {
        var panel = Ui.OpenUISync(id, param is { Length: > 0 } ? param : null);
        Assert.NotNull(panel);
        return panel;
    }

    /// <summary>The open panel of that id, after the frames its load takes.</summary>
    public T Panel<T>(int id) where T : UIPanelBase
    {
        Until(() => IsOpen(id), "the open of panel " + id);
        return Assert.IsType<T>(Ui.GetUIPanel(id)!.uiPanel);
    }

    /// <summary>A click on the control, as the pointer makes it: down and up over its centre.</summary>
    public void Click(Selectable control) => Click(Host, control);

    /// <summary>A click on the control in that host's UI: down and up over its centre.</summary>
    public static void Click(HeadlessHost host, Selectable control) => Drag(host, Centre(control.Transform), Centre(control.Transform), 0);

    /// <summary>A pointer drag: down at <paramref name="from"/>, a few moves, up at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to) => Drag(Host, from, to, 4);

    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int moves)
    {
        host.Input.Enqueue(new PointerMoved(from));
        host.Input.Enqueue(new PointerButtonChanged(0, true));
        host.RunFrame();
        for (var i = 1; i <= moves; i++)
        {
            host.Input.Enqueue(new PointerMoved(Vector2.Lerp(from, to, i / (float)moves)));
            host.RunFrame();
        }
        host.Input.Enqueue(new PointerButtonChanged(0, false));
        host.RunFrame();
    }

    /// <summary>The centre of a widget in screen pixels.</summary>
    public static Vector2 Centre(Transform t)
    {
        var canvas = t.SceneObject.GetComponentInParent<Canvas>()!.rootCanvas;
        return UiDrawList.ScreenBounds((RectTransform)t, canvas).Center;
    }

    /// <summary>Clicks into the field and types the text in the next frame; the field then holds it.</summary>
    public void Type(InputField field, string text)
    {
        Click(field);
        Host.Input.Enqueue(new TextTyped(text));
        Host.RunFrame();
        Assert.Equal(text, field.text);
    }
}
