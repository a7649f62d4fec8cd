/*
 * Checks that the battle UI object opens and drives the right panels, and that the battle scenes
 * start, stop and clean up a run. The BattleUITests constructor builds a UI root with a small
 * panel catalogue, supplies recording panels for the hp and hurt ids and installs one
 * HBattleUIUtil in the game's statics. Tests then call that object, or take a scene through Awake,
 * EnterScene and ExitScene, and compare recorded calls, open panels and TimeDriver's update count.
 * Scene tests need LoadDungeons first, and much of their state passes through the statics GameC,
 * HGameC, TimeDriver and BattleData. The debug key test builds its own HeadlessHost instead.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Hotfix;
using OrvGame.Client.Tests.Ui;

namespace OrvGame.Client.Tests.Battle;

/// <summary>Test panels standing in for the hp, warning and hurt panels: they record what reaches them.</summary>
internal sealed class ViewPanel : UIPanelBase, IBattleHpView, IBattleWarningView, IBattleHurtView
{
    /// <summary>
    /// Not cleared on closing, so one list spans a panel's first opening and its reopening.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Runs at each opening, so a second "Init" in Calls marks a reopening of the same instance,
    /// not a new panel.
    /// </summary>
    public override void Init(object[]? param)
    {
        base.Init(param);
        Calls.Add("Init");
    }

    public void CreateHp(int _id, float _hp, float _maxHp, Vector3 _scale, int _count) => Calls.Add($"CreateHp {_id} {_hp} {_maxHp} {_count}");
    /// <summary>
    /// The maximum is left out of the text, so the -1 that tests pass for it is not checked.
    /// </summary>
    public void SetHp(int _id, float _hp, float _maxhp) => Calls.Add($"SetHp {_id} {_hp}");
    public void SetHpSliderSpeed(int _id, float _alphaTime, float _sliderDelta) => Calls.Add($"SetHpSliderSpeed {_id}");
    /// <summary>
    /// Only X is written, so positions that differ just in Y or Z read the same.
    /// </summary>
    public void SetWorldPos(int _id, Vector3 _wPos) => Calls.Add($"SetWorldPos {_id} {_wPos.X}");
    public void ShowWaring(Color _col, float _showTime) => Calls.Add($"ShowWaring {_showTime}");
    public void AddHit(Vector3 _pos, int _value, int _hurtType, float _scale) => Calls.Add($"AddHit {_value} {_hurtType}");
}

/// <summary>A scene manager that records the changes asked of it.</summary>
internal sealed class AskedScenes : ScenesManager
{
    public readonly List<int> Asked = new();

    /// <summary>
    /// The base is not called, so asking for a scene changes nothing but this list, and the test's
    /// own scene stays in place.
    /// </summary>
    public override void EnterScene(int sceneId, object[]? param) => Asked.Add(sceneId);
}

/// <summary>The battle UI object and the battle scenes on the UI manager of a test UI root with test panels.</summary>
public sealed class BattleUITests : IDisposable
{
    private static readonly int Hp = UIPanelID.uiBattleHpPanel, Warning = UIPanelID.uiBattleWarningPanel, Hurt = UIPanelID.uiBattleHurtPanel;
    private static readonly int[] Probed =
    {
        UIPanelID.uiBattleMainPanel, UIPanelID.uiBattleSkillChoosePanel, UIPanelID.uiBattleFailResultPanel,
        UIPanelID.uiBattleRunWinResultPanel, UIPanelID.uiBattleWinResultPanel, UIPanelID.uiBattleRevivePanel,
    };

    private readonly UiHost host;
    private readonly HBattleUIUtil battle = new();

    public BattleUITests()
    {
        // Panels 101 to 110 on the test template; 107 is left out of the catalogue, so it cannot open.
        var rows = Probed.Concat(new[] { Hp, Hurt }).Select((id, i) => $"{20 + i}\t{id}\tBattlePanel{id}\tSource/UI/Test/APanel.template\t4\t0\t0\t0\t0\n");
        // The six probed panels take rows 20 to 25, the hp panel 26 and the hurt panel 27.
        host = new UiHost(string.Concat(rows));
        host.Ui.Probed.UnionWith(Probed);
        host.Ui.Make = id => id == Hp || id == Hurt || id == Warning ? new ViewPanel() : null;
        // Both statics get the same object, so a call through either one lands on this test's
        // panels.
        GameC.battleUIUtil = HGameC.battleUIUtil = battle;
        // Read after the host is built, so a later difference counts only the updates a scene
        // adds.
        baseUpdates = TimeDriver.instance.UpdateCount;
    }

    private readonly int baseUpdates;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Also finds a closed panel, because the instance stays in uiPanelsInstance after CloseAllUI;
    /// the cast fails for an id that Make does not give a ViewPanel.
    /// </summary>
    private ViewPanel View(int id) => (ViewPanel)host.Ui.uiPanelsInstance[id];

    private int Made(int id) => host.Ui.Made.Count(m => m == id);

    [Fact]
    public void Held_panels_open_once_and_later_calls_go_straight_to_them()
    {
        // SetHp and SetWorldPos never open the hp panel; with none open they do nothing, and
        // neither call shows up in the list compared below.
        battle.SetHp(-1, 5, 10);
        battle.SetWorldPos(-1, Vector3.One);
        Assert.False(host.Ui.IsOpen(Hp));

        // The first hit opens the hurt panel and the second reuses it, hence one "Init" and two
        // "AddHit" entries; CreateHp does the same for the hp panel.
        battle.AddHit(Vector3.Zero, 12, 1, 1);
        battle.AddHit(Vector3.Zero, 30, 2, 1);
        battle.CreateHp(-999, 100, 100, Vector3.One, 4);
        battle.CreateHp(3, 50, 50, Vector3.One, 1);
        battle.SetHp(3, 20, -1);
        battle.SetHpSliderSpeed(3, 1, 1);
        battle.SetWorldPos(3, new Vector3(2, 0, 0));

        Assert.Equal(new[] { "Init", "AddHit 12 1", "AddHit 30 2" }, View(Hurt).Calls);
        Assert.Equal(new[] { "Init", "CreateHp -999 100 100 4", "CreateHp 3 50 50 1", "SetHp 3 20", "SetHpSliderSpeed 3", "SetWorldPos 3 2" }, View(Hp).Calls);
        Assert.Same(View(Hp), battle.battleHpPanel);
        Assert.Equal((1, 1), (Made(Hp), Made(Hurt)));
    }

    [Fact]
    public void After_all_panels_closed_a_second_run_reaches_open_panels_again()
    {
        battle.CreateHp(-1, 10, 10, Vector3.One, 1);
        battle.AddHit(Vector3.Zero, 1, 1, 1);
        host.Ui.CloseAllUI();

        // Closed: the bar operations that do not open find nothing to drive.
        battle.SetHp(-1, 4, -1);
        // View still returns the closed instance, so this proves the call was dropped and not sent
        // to a hidden panel.
        Assert.DoesNotContain("SetHp -1 4", View(Hp).Calls);

        // The test battle reopens the hurt panel itself; the next hit takes that open one.
        host.Ui.OpenUI(Hurt);
        host.Host.RunUntil(() => host.Ui.IsOpen(Hurt), 120);
        battle.AddHit(Vector3.Zero, 2, 1, 1);
        battle.CreateHp(-1, 10, 10, Vector3.One, 1);
        battle.SetHp(-1, 7, -1);

        Assert.True(host.Ui.IsOpen(Hp));
        // Two entries come from the first run and three from the second: the reopening, the new
        // bar and the value 7. The 4 set while closed is missing.
        Assert.Equal(new[] { "Init", "CreateHp -1 10 10 1", "Init", "CreateHp -1 10 10 1", "SetHp -1 7" }, View(Hp).Calls);
        Assert.Equal(new[] { "Init", "AddHit 1 1", "Init", "AddHit 2 1" }, View(Hurt).Calls);
        // One instance made per id, although each panel was opened twice.
        Assert.Equal((1, 1), (Made(Hp), Made(Hurt)));
    }

    [Fact]
    public void A_panel_that_cannot_open_is_logged_once()
    {
        battle.ShowWaring(new Color(1, 0, 0, 1), 3);
        battle.ShowWaring(new Color(1, 0, 0, 1), 3);
        // Two warnings are asked for but one error is expected, so the failed opening must be
        // remembered between calls.
        Assert.Single(host.Log.Messages(LogLevel.Error), m => m.StartsWith("HBattleUIUtil: panel " + Warning));
        Assert.Null(battle.battleWarningPanel);
    }

    /// <summary>
    /// Each row gives a name, the call, the panel it must open and the parameters that panel must
    /// receive. The fail progress is held within 0 to 1: 0.4 passes as it is, 1.5 becomes 1, and
    /// NaN becomes 0, which needs its own handling because an ordinary clamp lets NaN through.
    /// </summary>
    public static TheoryData<string, Action<BattleUIUtil>, int, object[]?> Opens => new()
    {
        { "offer", b => b.OpenSKillChoosePanel(3), UIPanelID.uiBattleSkillChoosePanel, new object[] { 3 } },
        { "revive", b => b.OpenRevivePanel(), UIPanelID.uiBattleRevivePanel, null },
        { "fail", b => b.OpenFailResultPanel(0.4f), UIPanelID.uiBattleFailResultPanel, new object[] { 0.4f } },
        { "fail above 1", b => b.OpenFailResultPanel(1.5f), UIPanelID.uiBattleFailResultPanel, new object[] { 1f } },
        { "fail not a number", b => b.OpenFailResultPanel(float.NaN), UIPanelID.uiBattleFailResultPanel, new object[] { 0f } },
        { "win", b => b.OpenWinResultPanel(2, 7, 9), UIPanelID.uiBattleWinResultPanel, new object[] { 2, 7, 9 } },
        { "run win", b => b.OpenRunWinResultPanel(), UIPanelID.uiBattleRunWinResultPanel, null },
    };

    [Theory]
    [MemberData(nameof(Opens))]
    public void Offer_revive_and_result_panels_open_at_every_call_with_their_boxed_values(string _, Action<BattleUIUtil> call, int id, object[]? param)
    {
        call(battle);
        host.Host.RunUntil(() => host.Ui.IsOpen(id), 120);
        // The second call comes while the panel is already open and must still deliver its
        // parameters again.
        call(battle);
        var panel = host.Panel(id);
        // When values are expected, null entries in Params are skipped; when null is expected,
        // they are kept and compared.
        Assert.Equal(new[] { param, param }, panel.Params.Where(p => p != null || param == null).Take(2));
        // The boxed types count too: a float boxed as 1f cannot be unboxed as an int.
        if (param != null)
            Assert.Equal(param.Select(p => p.GetType()), panel.Params[0]!.Select(p => p.GetType()));
    }

    [Fact]
    public void The_base_does_nothing_and_the_newest_object_is_current()
    {
        var plain = new BattleUIUtil();
        Assert.Same(plain, BattleUIUtil.Instance);
        plain.OpenRevivePanel();
        plain.CreateHp(-1, 1, 1, Vector3.One, 1);
        // The battle panel ids lie in this range, so other panels made by the host do not matter.
        Assert.DoesNotContain(host.Ui.Made, id => id >= 100 && id < 200);
        // Constructing the object is enough to make it BattleUIUtil.Instance.
        var game = new HBattleUIUtil();
        Assert.Same(game, BattleUIUtil.Instance);
    }

    // ---- scenes ---------------------------------------------------------------------------------------------

    private readonly List<int> exits = new();

    /// <summary>
    /// Must run before a scene enters, as the run looks up its dungeon in this table. The listener
    /// adds one entry to exits per exit event, so tests can tell whether a scene announced its
    /// exit.
    /// </summary>
    private void LoadDungeons(bool withDefault)
    {
        var rows = new List<(int, string)[]> { BattleTables.Dungeon(1002, 2, 500, "1,2"), BattleTables.Dungeon(1003, 3, 600, "1,2") };
        if (withDefault)
            rows.Add(BattleTables.Dungeon(BattleTestScene.DefaultDungeon, 9, 700, "1,2"));
        host.SetTable("dungeonTable", BattleTables.Rows(43, rows.ToArray()));
        dungeonTable.Load(BattleTables.Folder);
        GameC.eventManager!.Add(EventDefine.SCENE_EVENT__BATTLE_EXITSCENE, _ => exits.Add(1));
    }

    /// <summary>
    /// Columns are whether the table holds the default dungeon, the sn given on entering and the sn
    /// expected to be played.
    /// </summary>
    [Theory]
    [InlineData(true, null, BattleTestSceneDefault)]
    [InlineData(false, null, BattleTestSceneDefault)]
    [InlineData(true, 1003, 1003)]
    public void The_test_battle_starts_the_run_on_its_dungeon_without_raising_the_progress(bool withDefault, int? given, int played)
    {
        LoadDungeons(withDefault);
        var scene = new BattleTestScene { sceneId = SceneID.BattleTest };
        scene.Awake();
        // Awake alone registers exactly one update, before the scene is entered.
        Assert.Equal(1, TimeDriver.instance.UpdateCount - BaseUpdates);
        // No sn is passed as null, not as an empty array, which ChooseDungeon would log as a wrong
        // parameter.
        scene.EnterScene(given is { } g ? new object[] { g } : null);
        host.Host.RunFrames(3);

        Assert.Equal(played, BattleData.Instance.dungeonId);
        Assert.True(BattleData.Instance.battleStart);
        Assert.Equal(0, BattleData.Instance.BattleClearanceProgress);
        Assert.True(host.Ui.IsOpen(UIPanelID.uiBattleMainPanel));
        Assert.Same(host.Ui.GetUIPanel(Hurt)!.uiPanel, scene.battleHurtInstance);
        // Without parameters the default is played even when the table lacks it: the run then has no dungeon.
        Assert.Equal(!withDefault && given == null, BattleData.Instance.dungeonData == null);
        Assert.Equal(!withDefault && given == null, host.Log.Contains("dungeon " + BattleTestScene.DefaultDungeon + " is not in dungeonTable"));

        scene.ExitScene();
        // The test battle leaves without the exit event that the story battle raises, and takes
        // its skill cast listener with it.
        Assert.Empty(exits);
        Assert.Equal(0, GameC.eventManager!.ListenerCount(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST));
    }

    /// <summary>
    /// Expected value of the first two cases; it has to match BattleTestScene.DefaultDungeon.
    /// </summary>
    private const int BattleTestSceneDefault = 10101001;

    [Fact]
    public void A_test_battle_entered_with_a_parameter_that_is_no_dungeon_sn_plays_no_dungeon_and_logs_it()
    {
        LoadDungeons(true);
        var logged = 0;
        // An empty array, a string and a boxed long all fail: 1002 is in the table, but only a
        // boxed int counts as an sn.
        foreach (var param in new[] { new object[0], new object[] { "1002" }, new object[] { 1002L } })
        {
            Assert.Equal(0, BattleTestScene.ChooseDungeon(param));
            Assert.Equal(++logged, host.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("BattleTestScene: parameter 0 is not a dungeon sn")));
        }
    }

    private int BaseUpdates => baseUpdates;

    [Fact]
    public void A_test_battle_of_a_missing_dungeon_says_so_once_started_and_goes_back_to_the_main_scene()
    {
        LoadDungeons(true);
        var scenes = new AskedScenes();
        HGameC.sceneManager = scenes;
        var scene = new BattleTestScene { sceneId = SceneID.BattleTest };
        scene.Awake();
        scene.EnterScene(new object[] { 4242 });
        // Entering does not leave at once; the scene waits for the loading panel's close event,
        // raised by hand below.
        Assert.Empty(scenes.Asked);
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE);
        host.Host.RunUntil(() => host.Ui.IsOpen(UiHost.A), 120);

        Assert.Equal(new[] { SceneID.MainScene }, scenes.Asked);
        Assert.Equal(new object[] { BattleTestScene.DUNGEON_MISSING_TIP }, host.Panel(UiHost.A).Params.Last());
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("4242"));
        scene.ExitScene();
    }

    [Fact]
    public void The_story_battle_opens_its_hud_before_its_scenery_leaves_the_run_stopped_and_announces_its_exit()
    {
        LoadDungeons(false);
        var recording = new RecordingBattleUI();
        HGameC.battleUIUtil = recording;
        var scene = new BattleScene { sceneId = SceneID.BattleScene };
        scene.Awake();
        // Taken after Awake, so it includes the scene's own update, which ExitScene must remove
        // again.
        var awake = TimeDriver.instance.UpdateCount;
        Assert.True(host.Ui.IsOpen(UIPanelID.uiBattleMainPanel));
        Assert.Equal(new[] { "Init" }, recording.Calls);
        scene.isLoad = true;
        scene.EnterScene(new object[] { 1003 });

        Assert.Equal(1003, BattleData.Instance.dungeonId);
        // Unlike the test battle, entering here only sets the dungeon and does not start the run.
        Assert.False(BattleData.Instance.battleStart);
        scene.ExitScene();
        Assert.Equal(new[] { "Init", "Release" }, recording.Calls);
        Assert.Single(exits);
        // The run's cooldown step is gone; the HUD stays open until the panels are closed.
        Assert.Equal(awake - 1, TimeDriver.instance.UpdateCount);
    }
}

/// <summary>The debug keys of the test scenery, on a runtime of their own.</summary>
public sealed class BattleTestKeysTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Debug_keys_act_only_in_debug_builds_off_mobile_and_skip_missing_objects(bool debug, bool mobile, bool acts)
    {
        // The build kind is fixed when the host is made, so each case needs a new one.
        using var own = new HeadlessHost(new HostOptions { IsDebugBuild = debug });
        own.Input.IsMobile = mobile;
        var recording = new RecordingBattleUI();
        GameC.battleUIUtil = recording;
        // Enemy1 is the one target placed, so "SetWorldPos 1" is the only position expected.
        new SceneObject("Enemy1").Transform.Position = new Vector3(4, 0, 0);
        new SceneObject("keys").AddComponent<BattleTest>();
        // Gives the component a frame before the keys arrive.
        own.RunFrames(1);
        foreach (var key in new[] { Key.Q, Key.W, Key.I, Key.L, Key.K })
            own.Input.Enqueue(new KeyChanged(key, true));
        own.RunFrames(1);

        var expected = acts
            ? new[] { "CreateHp 1 20000 20000 10", "CreateHp -1 20000 20000 10", "CreateHp -999 20000 20000 10", "SetWorldPos 1",
                      "SetHp -1", "SetHp -999", "SetHp 1", "OpenSKillChoosePanel 1", "AddHit 566 2", "OpenWinResultPanel 1 14 15" }
            : Array.Empty<string>();
        // SetHp entries are cut to name and id, as in "SetHp -1", so the hit points left are not
        // compared.
        Assert.Equal(expected, recording.Calls.Select(c => c.StartsWith("SetHp") ? string.Join(' ', c.Split(' ').Take(2)) : c));
    }
}
