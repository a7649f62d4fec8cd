using System.Globalization;
using System.Numerics;
using Engine;
using Hotfix;
using OrvGame.Client.Tests.Game;
using OrvGame.Fight;

namespace OrvGame.Client.Tests.Battle;

/// <summary>The game's battle UI object, recording each call before it does its work.</summary>
internal sealed class RecordingBattleUI : HBattleUIUtil
{
    public readonly List<string> Calls = new();

    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public override void Init() { Calls.Add("Init"); base.Init(); }
    public override void Release() { Calls.Add("Release"); base.Release(); }
    public override void ShowWaring(Color _col, float _showTime) { Calls.Add($"ShowWaring {N(_col.R)},{N(_col.G)},{N(_col.B)} {N(_showTime)}"); base.ShowWaring(_col, _showTime); }
    public override void CreateHp(int _id, float _hp, float _maxHp, Vector3 _scale, int _count) { Calls.Add($"CreateHp {_id} {N(_hp)} {N(_maxHp)} {_count}"); base.CreateHp(_id, _hp, _maxHp, _scale, _count); }
    public override void SetHp(int _id, float _hp, float _maxhp) { Calls.Add($"SetHp {_id} {N(_hp)}"); base.SetHp(_id, _hp, _maxhp); }
    public override void SetWorldPos(int _id, Vector3 _wPos) { Calls.Add($"SetWorldPos {_id}"); base.SetWorldPos(_id, _wPos); }
    public override void AddHit(Vector3 _pos, int _value, int _hurtType, float _scale) { Calls.Add($"AddHit {_value} {_hurtType}"); base.AddHit(_pos, _value, _hurtType, _scale); }
    public override void OpenSKillChoosePanel(int _index) { Calls.Add($"OpenSKillChoosePanel {_index}"); base.OpenSKillChoosePanel(_index); }
    public override void OpenRevivePanel() { Calls.Add("OpenRevivePanel"); base.OpenRevivePanel(); }
    public override void OpenFailResultPanel(float _progress) { Calls.Add($"OpenFailResultPanel {N(_progress)}"); base.OpenFailResultPanel(_progress); }
    public override void OpenWinResultPanel(int _chapte, int _curIndex, int _bestIndex) { Calls.Add($"OpenWinResultPanel {_chapte} {_curIndex} {_bestIndex}"); base.OpenWinResultPanel(_chapte, _curIndex, _bestIndex); }
    public override void OpenRunWinResultPanel() { Calls.Add("OpenRunWinResultPanel"); base.OpenRunWinResultPanel(); }

    /// <summary>The calls without the per-frame positions.</summary>
    public List<string> Story => Calls.Where(c => !c.StartsWith("SetWorldPos", StringComparison.Ordinal)).ToList();
}

/// <summary>
/// The launched client (past its first play) entering a battle scene, with the battle's draws on a fixed seed
/// and the battle UI recorded. Frames are 0.05 s long.
/// </summary>
internal sealed class FightRun : IDisposable
{
    public readonly LaunchedClient Client;
    public readonly RecordingBattleUI Ui;

    public FightRun(int seed, Action? beforeLaunch = null)
    {
        Client = new LaunchedClient(beforeLaunch: () =>
        {
            StoredSettings.SetInt(LaunchPanel.FIRST_PLAY_KEY, 1);
            beforeLaunch?.Invoke();
        });
        Client.Host.FrameStep = 0.05;
        BattleRandom.Source = new SeededBattleRandom(seed);
        Ui = new RecordingBattleUI();
        GameC.battleUIUtil = HGameC.battleUIUtil = Ui;
    }

    public HeadlessHost Host => Client.Host;

    public FightStage? Stage => SceneObject.Find("Fight")?.GetComponent<FightStage>();

    public Fight.Fight? Fight => Stage?.Current;

    /// <summary>Runs until the launch has reached its first panel (the player model exists then).</summary>
    public void Launched() =>
        Host.RunUntil(() => HGameC.uiManager!.IsOpen(UIPanelID.uiLoginPanel) || HGameC.uiManager.IsOpen(UIPanelID.uiLaunchPanel), 600);

    /// <summary>
    /// After the launch, a role that fights with 20000 hit points and 600 attack: a worn robe and sword with the
    /// role's own attributes that the fight's scale turns into those.
    /// </summary>
    public void Strong()
    {
        Launched();
        var player = HGameC.player!;
        var own = FightStrength.BaseOf(player);
        var n = FightStrength.NewRole;
        int Needed(float fight, float scale, float role) => (int)MathF.Round(fight * role / scale - role);
        Wear(player, EquipGridType.clothing, 2035001, AttributeType.HP, Needed(20000, n.Hp, own.Hp));
        Wear(player, EquipGridType.weapon, 2015001, AttributeType.Attack, Needed(600, n.Attack, own.Attack));
    }

    /// <summary>Puts an item on a grid with one base attribute and its washes (buff, value in thousandths), as a wear answer does.</summary>
    public static void Wear(global::Player player, int grid, int item, int attribute, int value, int level = 1, params (int Buff, int Value)[] washes) =>
        player.equipGridPart.SetEquipGridData(new OrvGame.Message.EquipGridMO
        {
            Index = grid,
            ItemId = item,
            StrongLevel = level,
            BaseAttributesList = new List<OrvGame.Message.DIntMO> { new() { Key = attributeTableEx.TableKey(attribute), Value = value } },
            WashAttributesList = washes.Select((w, slot) => new OrvGame.Message.DInt3MO { Key = slot, Value1 = w.Buff, Value2 = w.Value }).ToList(),
        });

    /// <summary>Enters a scene and runs until its fight has started.</summary>
    public Fight.Fight Enter(int sceneId, params object[] param)
    {
        Launched();
        Client.Scenes.EnterScene(sceneId, param);
        Assert.True(Host.RunUntil(() => Fight != null, 2000) < 2000, "the fight did not start");
        return Fight!;
    }

    /// <summary>Runs frames until the condition holds, answering the panels that hold the fight as a player would.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Host.RunFrames(1);
            Panels.BattlePanelAnswers.Step();
        }
        Assert.True(condition(), "the condition did not hold after " + maxFrames + " frames");
    }

    /// <summary>Runs until the fight is over, answering each revive offer in turn (1 takes it, 0 declines).</summary>
    public void PlayOut(params int[] reviveAnswers)
    {
        var answers = new Queue<int>(reviveAnswers);
        var frames = 0;
        while (!Fight!.Over && frames++ < 40000)
        {
            Host.RunFrames(1);
            Panels.BattlePanelAnswers.Step(answers);
        }
        Assert.True(Fight.Over, "the fight did not end: " + string.Join("\n", Fight.Log.TakeLast(20)));
    }

    public void Dispose() => Client.Dispose();
}
