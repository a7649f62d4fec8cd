/*
 * Exercises the battle HUD on a real panel: cooldown display, skill clicks, counters, hiding
 * during a story and the pause button. OpenHud learns the skills before it opens the panel and
 * then runs a frame. Tests change BattleData, the state the HUD reads, and check the controls or
 * the events that ui.Listen records.
 */
using System;
using System.Linq;
using Engine;
using Hotfix;

namespace OrvGame.Client.Tests.Battle.Panels;

/// <summary>The HUD's skill buttons, counters and story switch.</summary>
public sealed class BattleHudTests : IDisposable
{
    private readonly BattlePanelHost ui = new();

    public void Dispose() => ui.Dispose();

    private BattleMainPanel OpenHud(params int[] skills)
    {
        ui.Learn(skills);
        var hud = ui.Open<BattleMainPanel>(UIPanelID.uiBattleMainPanel);
        ui.Run(0.1);
        return hud;
    }

    /// <summary>
    /// Fill is cd / maxcd, so 2.3 of 8 gives 0.2875. In carry mode the divisor is 0.5 whatever
    /// maxcd says: 0.4 gives 0.8, and 0.55 is capped at 1. A maxcd of 0 shows a full cover instead
    /// of dividing by it.
    /// </summary>
    [Theory]
    [InlineData(false, 8f, 2.3f, 0.2875f, "3")]
    [InlineData(false, 8f, 0f, 0f, "")]
    [InlineData(false, 8f, -0.01f, 0f, "")]
    [InlineData(true, 8f, 0.4f, 0.8f, "1")]
    [InlineData(true, 8f, 0.55f, 1f, "1")]
    [InlineData(false, 0f, 2f, 1f, "2")]
    public void A_cooling_button_shows_the_share_left_and_the_seconds_rounded_up(bool carry, float maxcd, float cd, float fill, string text)
    {
        var hud = OpenHud(1001);
        var skill = ui.Battle.skillSlots[0]!;
        ui.Battle.battleCarryMode = carry;
        skill.maxcd = maxcd;
        skill.cd = cd;
        ui.Run(0.1);

        Assert.Equal(fill, hud.skillButtonArray[0].cd!.fillAmount, 4);
        Assert.Equal(text, hud.skillButtonArray[0].cdText!.text);
    }

    [Fact]
    public void A_ready_button_raises_click_then_cast_and_a_cooling_or_empty_one_raises_nothing()
    {
        var hud = OpenHud(1001, 1002);
        ui.Listen(EventDefine.SCENE_EVENT__BATTLE_SKILLCLICK, EventDefine.SCENE_EVENT__BATTLE_SKILLCAST);
        ui.Battle.skillSlots[1]!.cd = 1;

        // Slot 0 is ready, slot 1 cooling, slot 2 empty, and 7 lies past the three buttons.
        ui.Click(hud.skillButtonArray[0].cellObject!.GetComponent<Engine.Ui.Button>()!);
        hud.SkillClick(1);
        hud.SkillClick(2);
        hud.SkillClick(7);

        Assert.Equal(new[] { (EventDefine.SCENE_EVENT__BATTLE_SKILLCLICK, (object?)1001), (EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, (object?)1001) }, ui.Events);
        Assert.False(hud.skillButtonArray[2].cellObject!.ActiveSelf);
        Assert.Equal(0, hud.skillButtonArray[2].id);
    }

    [Fact]
    public void The_buttons_follow_the_slots_and_the_counters_the_drops_and_hide_while_a_story_plays()
    {
        var hud = OpenHud(1001);
        Assert.Equal(new[] { true, false, false }, hud.skillButtonArray.Select(b => b.cellObject!.ActiveSelf));
        Assert.NotNull(hud.skillButtonArray[0].Icon!.sprite);

        // No frame is run after this or the drop, so the HUD must react to the change itself, not
        // at its next update.
        ui.Learn(1002);
        Assert.Equal(1002, hud.skillButtonArray[1].id);
        Assert.True(hud.skillButtonArray[1].cellObject!.ActiveSelf);

        ui.Battle.AddDrop(new BattleData.BattleDropParam(7, 3, 2));
        Assert.Equal("21", hud.jinbiNum!.text);
        Assert.Equal("7", hud.itenNum!.text);

        ui.Battle.BattleStory = true;
        Assert.False(hud.skillsNode!.SceneObject.ActiveSelf);
        ui.Battle.BattleStory = false;
        Assert.True(hud.skillsNode.SceneObject.ActiveSelf);
        // The HUD leaves this flag down, while the pause menu raises it.
        Assert.False(ui.Battle.bShowFullUI);
    }

    [Fact]
    public void The_pause_button_opens_the_pause_menu()
    {
        var hud = OpenHud();
        ui.Click(hud.pauseBtn!);
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiBattleSettingPanel));
        Assert.True(ui.Battle.bShowFullUI);
    }
}
