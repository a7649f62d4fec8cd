/*
 * Plays whole fights of dungeon 1001 on a seeded FightRun, from entering the battle scene to the
 * result panel and back to the main scene. Each test builds its own run, enters through
 * EnterFromTheStageScreen, and then advances run.Host frame by frame until a panel or a state
 * appears. Open waits for a panel and hands it back typed, and LearnEveryNotice clicks through the
 * learn notices. Results are read from the static HGameC.uiManager, BattleData.Instance and
 * dungeonTable, so a fight has to be entered before its panels or data are looked at.
 */
using System;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>
/// Whole runs of the stand-in fight with every real panel, on the launched client and a fixed seed, played
/// through the pointer as a player plays them.
/// </summary>
public sealed class BattleRunTests
{
    /// <summary>
    /// Treats a RunUntil result below the limit as success, so a panel that is still closed after
    /// 4000 frames fails here with its id and not later on a null panel.
    /// </summary>
    private static T Open<T>(FightRun run, int id) where T : UIPanelBase
    {
        Assert.True(run.Host.RunUntil(() => HGameC.uiManager!.IsOpen(id), 4000) < 4000, "panel " + id + " did not open");
        // Past the opening animation.
        run.Host.RunFrames(12);
        return Assert.IsAssignableFrom<T>(HGameC.uiManager!.GetUIPanel(id)!.uiPanel);
    }

    /// <summary>
    /// Closes whatever is open, enters the battle scene with the dungeon id as its only argument,
    /// and returns once run.Fight exists, so callers may use run.Fight right after it.
    /// </summary>
    private static void EnterFromTheStageScreen(FightRun run, int dungeon, bool first = true)
    {
        // The login panel is awaited only on a fresh client; a second run starts from the main
        // scene and passes false.
        if (first)
            run.Host.RunUntil(() => HGameC.uiManager!.IsOpen(UIPanelID.uiLoginPanel), 600);
        HGameC.uiManager!.CloseAllUI();
        run.Client.Scenes.EnterScene(SceneID.BattleTest, new object[] { dungeon });
        Assert.True(run.Host.RunUntil(() => run.Fight != null, 2000) < 2000, "the fight did not start");
    }

    /// <summary>
    /// Clicks each learn notice away until the queue is empty and no notice is open. Learning can
    /// queue combinations as well, so the number of rounds is not fixed.
    /// </summary>
    private static void LearnEveryNotice(FightRun run)
    {
        // The first notice opens some frames after the card click. Without this wait the loop
        // could find an empty queue and a closed panel and end before anything was learned.
        run.Host.RunUntil(() => HGameC.uiManager!.IsOpen(UIPanelID.uiBattleSkillLearnPanel), 400);
        // Both conditions are needed: a shown notice has already left the queue, so the last one
        // is open while the count is 0.
        while (BattleData.Instance.skillLearnList.Count > 0 || HGameC.uiManager!.IsOpen(UIPanelID.uiBattleSkillLearnPanel))
        {
            var notice = Open<BattleSkillLearnPanel>(run, UIPanelID.uiBattleSkillLearnPanel);
            Assert.True(BattleData.Instance.bShowFullUI);
            BattlePanelHost.Click(run.Host, notice.LearnBtn!);
        }
    }

    [Fact]
    public void The_waves_banner_is_drawn_through_the_UI_camera_under_every_panel_over_it()
    {
        using var run = new FightRun(7);
        EnterFromTheStageScreen(run, 1001);
        // The offer opens with the first wave, its banner still up: the fight stands still under the offer.
        var offer = Open<BattleSkillChoosePanel>(run, UIPanelID.uiBattleSkillChoosePanel);
        var banner = run.Stage!.View!.Banner;
        Assert.True(banner.IsActiveAndEnabled);

        // One camera draws the panels and the banner, so that their orders compare; an overlay canvas would be
        // drawn over the whole frame.
        var ui = SceneObject.Find(Zorvane.Core.Launch.Runtime.InitEnvironment.UI_ROOT_NAME)!.GetComponent<Canvas>()!;
        var bannerCanvas = banner.canvas!.rootCanvas;
        Assert.Equal(RenderMode.ScreenSpaceCamera, bannerCanvas.renderMode);
        Assert.Same(ui.worldCamera, bannerCanvas.worldCamera);
        // The list is in drawing order: a graphic with a lower index is drawn earlier and so lies
        // under those after it.
        var entries = UiSystem.Current.BuildDrawList().Entries.Select(e => e.Graphic).ToList();
        var offerRoot = offer.panelObject!.Transform;
        var hud = HGameC.uiManager!.GetUIPanel(UIPanelID.uiBattleMainPanel)!.panelObject!.Transform;
        // Gives the index of the earliest drawn graphic at or below a panel's root, or -1 if the
        // panel draws nothing.
        int First(Transform root) => entries.FindIndex(g => g.Transform == root || g.Transform.IsChildOf(root));
        // The banner must come before the first graphic of both panels. A banner missing from the
        // list gives -1 and fails the lower bound; a panel that draws nothing makes the upper
        // bound -2, which fails as well.
        Assert.InRange(entries.IndexOf(banner), 0, Math.Min(First(offerRoot), First(hud)) - 1);
    }

    [Fact]
    public void A_run_of_1001_is_played_through_its_panels_and_ends_back_on_the_main_scene()
    {
        using var run = new FightRun(7);
        // Listening starts before the fight is entered, so the revive check at the end sees every
        // such event of the run.
        var seen = run.Client.Listen(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, EventDefine.SCENE_EVENT__BATTLE_REVIVE);
        EnterFromTheStageScreen(run, 1001);
        var fight = run.Fight!;

        var offer = Open<BattleSkillChoosePanel>(run, UIPanelID.uiBattleSkillChoosePanel);
        // Read before the click, while the offer is still open; the slot, HUD and cast checks
        // below all compare with this id.
        var picked = offer.choosedSKills[0];
        var at = fight.Time;
        BattlePanelHost.Click(run.Host, offer.skillsNode!.GetChild(0).SceneObject.GetComponent<Button>()!);
        LearnEveryNotice(run);
        // Held from the offer to the last notice; the fight goes on in the frame that notice closes.
        Assert.InRange(fight.Time - at, 0f, 0.051f);
        // All slots were empty, so the first skill learned lands in slot 0.
        Assert.Equal(picked, BattleData.Instance.skillSlots[0]!.id);

        var hud = Assert.IsType<BattleMainPanel>(HGameC.uiManager!.GetUIPanel(UIPanelID.uiBattleMainPanel)!.uiPanel);
        // The sample's 1001 is of type 2, whose pause menu hides the skills: shown as type 1 while it is open.
        var row = dungeonTable.Get(1001)!;
        row.dungeonType = 1;
        BattlePanelHost.Click(run.Host, hud.pauseBtn!);
        var menu = Open<BattleSettingPanel>(run, UIPanelID.uiBattleSettingPanel);
        // Slot 1 is empty, so the drag moves the skill instead of swapping: slot 0 becomes null
        // and slot 1 holds the picked id.
        BattlePanelHost.Drag(run.Host, BattlePanelHost.Centre(menu.slots!.GetChild(0)), BattlePanelHost.Centre(menu.slots.GetChild(1)), 4);
        Assert.Null(BattleData.Instance.skillSlots[0]);
        Assert.Equal(picked, BattleData.Instance.skillSlots[1]!.id);
        BattlePanelHost.Click(run.Host, menu.GetMember<Button>("sureBtn")!);
        // Put back before the fight ends, because the result panel at the end of this test depends
        // on type 2.
        row.dungeonType = 2;
        Assert.False(BattleData.Instance.bShowFullUI);
        // The HUD is another panel than the menu, so this shows that the move reached its buttons
        // too.
        Assert.Equal(picked, hud.skillButtonArray[1].id);

        // The cast is clicked only once the cooldown has run down to 0.
        run.Host.RunUntil(() => BattleData.Instance.skillSlots[1]!.cd <= 0, 400);
        BattlePanelHost.Click(run.Host, hud.skillButtonArray[1].cellObject!.GetComponent<Button>()!);
        Assert.Contains((EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, (object?)picked), seen);

        // The bars and numbers of the fight are on their open panels.
        Assert.True(HGameC.uiManager.IsOpen(UIPanelID.uiBattleHpPanel));
        Assert.True(HGameC.uiManager.IsOpen(UIPanelID.uiBattleHurtPanel));

        // Later offers take their first card; the revive offer is let run out.
        var frames = 0;
        // Ends on the revive offer, on the end of the fight or after 20000 frames. The cap turns a
        // stuck fight into a failing Open below instead of an endless loop.
        while (!HGameC.uiManager.IsOpen(UIPanelID.uiBattleRevivePanel) && !fight.Over && frames++ < 20000)
        {
            run.Host.RunFrame();
            BattlePanelAnswers.Step(new System.Collections.Generic.Queue<int>());
        }
        var revive = Open<BattleRevivePanel>(run, UIPanelID.uiBattleRevivePanel);
        Assert.True(BattleData.Instance.bShowFullUI);
        // Nothing is clicked, so only the countdown can close the panel. The reference taken above
        // stays usable, and its text is read after the closing.
        run.Host.RunUntil(() => !HGameC.uiManager.IsOpen(UIPanelID.uiBattleRevivePanel), 400);
        Assert.Equal("0", revive.countDownText!.text);
        // Exactly one revive event is expected, with payload 0; a second event or another payload
        // fails the comparison.
        Assert.Equal(new object?[] { 0 }, seen.Where(e => e.Id == EventDefine.SCENE_EVENT__BATTLE_REVIVE).Select(e => e.Payload));

        // Dungeon 1001 is of type 2: a loss shows the win panel's end view.
        var win = Open<BattleWinResultPanel>(run, UIPanelID.uiBattleWinResultPanel);
        Assert.True(fight.Over);
        Assert.True(win.endNode!.ActiveSelf);
        // A loss leaves the progress at 0, while the full clear in the next test raises it to the
        // row's dungeonSerial.
        Assert.Equal(0, BattleData.Instance.BattleClearanceProgress);
        Assert.Contains(win.content!.Children, c => c.SceneObject.ActiveSelf);
        BattlePanelHost.Click(run.Host, win.receiveBtn!);
        // Both conditions matter: the main scene has to be current and the change to it finished
        // before the battle data is checked.
        Assert.True(run.Host.RunUntil(() => run.Client.Scenes.mCurrentScene is MainScene && !run.Client.Scenes.IsChanging, 2000) < 2000);
        Assert.False(BattleData.Instance.bShowFullUI);
        Assert.Empty(BattleData.Instance.skillList);
    }

    /// <summary>
    /// Wins once to check the progress, then enters the same dungeon again on the same client and
    /// samples the fight's display panels on every frame.
    /// </summary>
    [Fact]
    public void A_full_clear_raises_the_progress_and_a_second_run_shows_its_bars_flash_and_numbers()
    {
        using var run = new FightRun(7);
        var row = dungeonTable.Get(1001)!;
        run.Strong();
        EnterFromTheStageScreen(run, 1001);
        run.PlayOut();
        var win = Open<BattleWinResultPanel>(run, UIPanelID.uiBattleWinResultPanel);
        Assert.True(win.winNode!.ActiveSelf);
        Assert.Equal(row.dungeonSerial, BattleData.Instance.BattleClearanceProgress);
        BattlePanelHost.Click(run.Host, win.receiveBtn!);
        run.Host.RunUntil(() => run.Client.Scenes.mCurrentScene is MainScene && !run.Client.Scenes.IsChanging, 2000);

        EnterFromTheStageScreen(run, 1001, first: false);
        var ui = HGameC.uiManager!;
        // Bars, flashes and numbers come and go, so each flag is gathered with |= over the frames
        // and stays true once its display was seen.
        var bossSeen = false;
        var flashSeen = false;
        var numbersSeen = false;
        var enemyBarsSeen = false;
        var frames = 0;
        while (!run.Fight!.Over && frames++ < 40000)
        {
            run.Host.RunFrame();
            BattlePanelAnswers.Step(new System.Collections.Generic.Queue<int>());
            // A panel that is not there gives null and fails the type pattern, so that frame adds
            // nothing.
            if (ui.GetUIPanel(UIPanelID.uiBattleHpPanel)?.uiPanel is BattleHpPanel hp)
            {
                bossSeen |= hp.bossHpNode!.ActiveInHierarchy;
                // Only keys above 0 count as enemies, so a visible bar under another key cannot
                // satisfy this check.
                enemyBarsSeen |= hp.hpItemDic.Keys.Any(id => id > 0 && hp.hpItemDic[id].barObject!.ActiveInHierarchy);
            }
            // The alpha has to pass 0.5, so a panel that is open but nearly transparent does not
            // count as a flash.
            if (ui.GetUIPanel(UIPanelID.uiBattleWarningPanel)?.uiPanel is BattleWarningPanel warning)
                flashSeen |= warning.bShow && warning.panelObject!.ActiveInHierarchy && warning.canvasGroup!.alpha > 0.5f;
            if (ui.GetUIPanel(UIPanelID.uiBattleHurtPanel)?.uiPanel is BattleHurtPanel hurt)
                numbersSeen |= hurt.activeNode!.ChildCount > 0 && hurt.panelObject!.ActiveInHierarchy;
        }
        // The loop may also stop at the frame cap, so the end of the fight is checked before the
        // flags.
        Assert.True(run.Fight.Over);
        Assert.True(enemyBarsSeen, "no enemy bar showed");
        Assert.True(bossSeen, "no boss bar showed");
        Assert.True(flashSeen, "no warning flash showed");
        Assert.True(numbersSeen, "no damage number showed");
    }
}
