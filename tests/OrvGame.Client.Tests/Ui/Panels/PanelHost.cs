using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Assets;
using OrvGame.Client.Tests.Tables;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Ui.Panels;

/// <summary>
/// A headless runtime with the built content, the tables, the event bus, the UI root from its template and a
/// UI manager on it: the panels open from their real templates as the game opens them.
/// </summary>
internal sealed class PanelHost : IDisposable
{
    /// <param name="clock">The device's calendar clock; the system's when none is given.</param>
    public PanelHost(IWallClock? clock = null)
    {
        Host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(), WallClock = clock });
        ContentFixture.InstallLoader();
        DataLoader.LoadAllData(TableHost.Folder);
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        Root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        Root.Name = InitEnvironment.UI_ROOT_NAME;
        HGameC.uiManager = Ui = new UIManager();
        Ui.Init(Root);
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public UIManager Ui { get; }

    /// <summary>Every event of these ids raised, in order, with its payload.</summary>
    public List<(int Id, object? Payload)> Events { get; } = new();

    public void Listen(params int[] ids)
    {
        foreach (var id in ids)
            GameC.eventManager!.Add(id, payload => Events.Add((id, payload)));
    }

    public T Open<T>(int id, params object[]? param) where T : UIPanelBase
    {
        var panel = Ui.OpenUISync(id, param is { Length: > 0 } ? param : null);
        Assert.NotNull(panel);
        return Assert.IsType<T>(panel);
    }

    public bool IsOpen(int id) => Ui.IsOpen(id);

    /// <summary>Runs frames of <paramref name="seconds"/> of unscaled time at the host's frame step.</summary>
    public void Run(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds / Host.FrameStep));

    /// <summary>A click on the button, as the pointer makes it: down and up over its centre.</summary>
    public void Click(Selectable control) => Click(Host, control);

    /// <summary>A click on the button in that host's UI: down and up over its centre.</summary>
    public static void Click(HeadlessHost host, Selectable control)
    {
        var rect = (RectTransform)control.Transform;
        var canvas = control.SceneObject.GetComponentInParent<Canvas>()!.rootCanvas;
        var centre = UiDrawList.ScreenBounds(rect, canvas).Center;
        host.Input.Enqueue(new PointerMoved(centre));
        host.Input.Enqueue(new PointerButtonChanged(0, true));
        host.RunFrame();
        host.Input.Enqueue(new PointerButtonChanged(0, false));
        host.RunFrame();
    }

    public IReadOnlyList<string> Errors => Host.Log.Messages(LogLevel.Error);

    public void Dispose() => Host.Dispose();
}

/// <summary>A scene manager that only records the changes asked of it.</summary>
internal sealed class RecordingScenesManager : ScenesManager
{
    public List<(int Id, object[]? Param)> Entered { get; } = new();

    public override void EnterScene(int sceneId, object[]? param) => Entered.Add((sceneId, param));
}
