using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>
/// The battle panels from their real templates over the sample tables: a run of dungeon 1001 set up (its
/// starting skills are not in the sample, so it starts without skills), a scripted battle random source, a main
/// camera, a scene manager that only records, and frames of 0.1 s.
/// </summary>
internal sealed class BattlePanelHost : ClientHarness
{
    public const int Dungeon = 1001;
    public const string Folder = TableFolder;

    public BattlePanelHost(double frameStep = 0.1) : base(HarnessOptions.Panels with
    {
        FrameStep = frameStep,
        Scenes = () => new RecordingScenesManager(),
    })
    {
        ShaderHelper.AddShader(new Shader("UI/OutlineEx", null, null));
        BattleRandom.Source = Random;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        Battle.Init(Dungeon);
        // The first frame has no time step; tests count time from the next one.
        Host.RunFrame();
    }

    public ScriptedBattleRandom Random { get; } = new();
    public new RecordingScenesManager Scenes => (RecordingScenesManager)base.Scenes;
    public BattleData Battle => BattleData.Instance;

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
}
