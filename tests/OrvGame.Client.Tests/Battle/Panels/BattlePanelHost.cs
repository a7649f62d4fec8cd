using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Ui.Panels;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>
/// The battle panels from their real templates over the sample tables: a run of dungeon 1001 set up (its
/// starting skills are not in the sample, so it starts without skills), a scripted battle random source, a main
/// camera, a scene manager that only records, and frames of 0.1 s.
/// </summary>
internal sealed class BattlePanelHost : IDisposable
{
    public const int Dungeon = 1001;
    public const string Folder = "Source/Data/Config";

    private readonly PanelHost ui = new();

    public BattlePanelHost(double frameStep = 0.1)
    {
        Host.FrameStep = frameStep;
        ShaderHelper.AddShader(new Shader("UI/OutlineEx", null, null));
        BattleRandom.Source = Random;
        HGameC.sceneManager = Scenes;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        Battle.Init(Dungeon);
        // The first frame has no time step; tests count time from the next one.
        Host.RunFrame();
    }

    public HeadlessHost Host => ui.Host;
    public UIManager Ui => ui.Ui;
    public ScriptedBattleRandom Random { get; } = new();
    public RecordingScenesManager Scenes { get; } = new();
    public BattleData Battle => BattleData.Instance;
    public List<(int Id, object? Payload)> Events => ui.Events;
    public IReadOnlyList<string> Errors => ui.Errors;

    public void Listen(params int[] ids) => ui.Listen(ids);

    public T Open<T>(int id, params object[]? param) where T : UIPanelBase =>
        Assert.IsAssignableFrom<T>(Ui.OpenUISync(id, param is { Length: > 0 } ? param : null));

    public bool IsOpen(int id) => ui.IsOpen(id);

    public T Panel<T>(int id) where T : UIPanelBase => Assert.IsType<T>(Ui.uiPanelsInstance[id]);

    public void Run(double seconds) => ui.Run(seconds);

    public void Click(Selectable control) => ui.Click(control);

    /// <summary>A click on a control as the pointer makes it, on any host.</summary>
    public static void Click(HeadlessHost host, Selectable control) => Drag(host, Centre(control.Transform), Centre(control.Transform), 0);

    /// <summary>Loads a table from the text given in place of the packaged one.</summary>
    public static void Replace(string table, string text, Action load)
    {
        var packaged = TableText.Source;
        TableText.Source = path => Path.GetFileNameWithoutExtension(path) == table ? text : packaged(path);
        try
        {
            load();
        }
        finally
        {
            TableText.Source = packaged;
        }
    }

    /// <summary>Skills of the sample added to the run as a skill-learned panel adds them.</summary>
    public void Learn(params int[] sns)
    {
        foreach (var sn in sns)
            Battle.AddSkill(sn, false);
    }

    /// <summary>The centre of a widget in screen pixels.</summary>
    public static Vector2 Centre(Transform t)
    {
        var canvas = t.SceneObject.GetComponentInParent<Canvas>()!.rootCanvas;
        return UiDrawList.ScreenBounds((RectTransform)t, canvas).Center;
    }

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

    public void Dispose() => ui.Dispose();
}
