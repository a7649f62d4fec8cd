/*
 * Plays the launch story frame by frame and checks its layout, its timing and its exit. The panel
 * waits out an opening delay, reveals the columns one after another, pauses, fades, and then
 * leaves for a battle on a first play or for the login on a later one. The stored FIRST_PLAY_KEY
 * mark picks between them, so tests of a later run set it before opening the panel. A recording
 * scene manager notes scene changes instead of making them. The second class empties the tables to
 * reach the fallback to the login.
 */
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Ui.Panels;

/// <summary>The launch story from its template and the sample option row: columns, timing, and where it leads.</summary>
public sealed class LaunchPanelTests : IDisposable
{
    private readonly ClientHarness ui = new(HarnessOptions.Panels);
    private readonly RecordingScenesManager scenes = new();

    public LaunchPanelTests()
    {
        // Installed after the field initializers have built the harness, so this recorder is the
        // manager in place when the panel opens.
        HGameC.sceneManager = scenes;
    }

    public void Dispose() => ui.Dispose();

    private LaunchPanel Open() => ui.Open<LaunchPanel>(UIPanelID.uiLaunchPanel);

    /// <summary>
    /// Columns are revealed in turn, so their heights add up. The opening delay and the rounding of
    /// each column up to a whole frame are left out, which is why callers add a margin.
    /// </summary>
    private static float StoryTime(LaunchPanel panel) => panel.textStory.Sum(c => c.height) / LaunchPanel.NORMAL_SPEED;

    [Fact]
    public void TheColumns_RunRightToLeft_OneCharacterWide_WithTheirFullHeights_AndStartClosed()
    {
        var panel = Open();
        var story = optionTable.Get(LaunchPanel.STORY_OPTION_ID)!.stringParam.Split('|');

        Assert.Equal(story.Length, panel.textStory.Length);
        Assert.False(panel.Item!.ActiveSelf);
        var x0 = panel.textStory[0].tran.LocalPosition.X;
        for (var i = 0; i < story.Length; i++)
        {
            var column = panel.textStory[i];
            var size = column.text.fontSize;
            // The column's string as the table holds it, drawn a character to a cell, its punctuation upright.
            Assert.Equal(story[i], column.text.text);
            var layout = column.text.GetLayout()!;
            // One character to a line makes the line count equal the string's length.
            Assert.Equal(story[i].Length, layout.Lines.Count);
            Assert.Equal(story[i].Select(c => TextLayout.Upright(c)), layout.Chars.Select(c => c.Codepoint));
            Assert.DoesNotContain(layout.Chars, c => c.Codepoint is '，' or '。' or '…');
            // Columns step left by font size plus 70: at size 30, column 2 stands 200 left of
            // column 0.
            Assert.Equal(x0 - i * (size + 70), column.tran.LocalPosition.X, 3);
            // One font size plus a cell of size + 5 per character: ten characters at size 30 give
            // 30 + 10 * 35 = 380.
            Assert.Equal(size + story[i].Length * (size + 5), column.height, 3);
            // The outer rectangle is the mask and starts at height 0, hiding the text, while the
            // text's own rectangle already has the full height.
            Assert.Equal(new Vector2(size, 0), column.rectTran.sizeDelta);
            Assert.Equal(new Vector2(size, column.height), column.text.rectTransform!.sizeDelta);
            Assert.True(column.tran.SceneObject.ActiveInHierarchy);
        }
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void TheFirstRun_HasNoSkip_AndItsEndStoresTheMark_AndEntersTheFirstDungeonsBattle()
    {
        var panel = Open();
        Assert.False(panel.SkipBtn!.SceneObject.ActiveSelf);

        // Still within the opening delay, so the first mask has not moved.
        ui.Run(0.4);
        Assert.Equal(0, panel.textStory[0].rectTran.sizeDelta.Y);
        ui.Run(0.5 + StoryTime(panel) + 0.2);
        Assert.Equal(1, panel.showStep);
        var step = (float)(LaunchPanel.NORMAL_SPEED * ui.Host.FrameStep);
        // A mask is not cut back to its height after the last step, so it may exceed it by up to
        // one step.
        Assert.All(panel.textStory, c => Assert.InRange(c.rectTran.sizeDelta.Y, c.height, c.height + step));
        ui.Run(2.1);
        Assert.True(panel.mTitle!.SceneObject.ActiveSelf);
        Assert.False(panel.MaskTran!.SceneObject.ActiveSelf);
        // The fade: 2.5 s of delay and 0.4 s of change, from 2 s after the last column.
        ui.Run(2.0);
        Assert.True(ui.IsOpen(UIPanelID.uiLaunchPanel));
        ui.Run(0.3);

        Assert.False(ui.IsOpen(UIPanelID.uiLaunchPanel));
        Assert.False(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.Equal(1, StoredSettings.GetInt(LaunchPanel.FIRST_PLAY_KEY, 0));
        var (id, param) = Assert.Single(scenes.Entered);
        Assert.Equal(SceneID.BattleScene, id);
        Assert.Equal(new object[] { dungeonTable.GetByIndex(1)!.sn }, param);
    }

    [Fact]
    public void EachMaskGrowsByItsFrameStepPastItsHeight_TheNextColumnStartsAFrameLater_AndThePauseTheFrameAfterTheLast()
    {
        var panel = Open();
        // The opening delay, counted down in whole frames; the reveal starts on the frame after it ran out.
        for (var waited = 0; panel.startdelay > 0; waited++)
        {
            // Makes a delay that never runs out fail the test instead of hanging it.
            Assert.True(waited < 60, "the opening delay never runs out");
            ui.Host.RunFrame();
        }
        var step = (float)(LaunchPanel.NORMAL_SPEED * ui.Host.FrameStep);
        var columns = panel.textStory;
        for (var i = 0; i < columns.Length; i++)
        {
            // The column grows from 0, a whole step a frame, and is left where its last step put it.
            var frames = 0;
            // Until the mask reaches its height, the panel must stay on this column and in the
            // reveal step.
            while (columns[i].rectTran.sizeDelta.Y < columns[i].height)
            {
                Assert.Equal(0, panel.showStep);
                Assert.Equal(i, panel.vIndex);
                ui.Host.RunFrame();
                frames++;
                Assert.Equal(frames * step, columns[i].rectTran.sizeDelta.Y, 2);
                Assert.True(frames < 10_000, "column " + i + " never completes");
            }
            // Whole steps needed to cover the height. The 0.001 absorbs float noise: a quotient of
            // 40.0001 that should be 40 would otherwise round up to 41.
            Assert.Equal(MathF.Ceiling(columns[i].height / step - 0.001f) * step, columns[i].rectTran.sizeDelta.Y, 2);
            Assert.Equal(i + 1, panel.vIndex);
            if (i + 1 < columns.Length)
                Assert.Equal(0, columns[i + 1].rectTran.sizeDelta.Y);
        }
        // The frame the last column completed was still the reveal; the next one starts the pause, uncounted.
        Assert.Equal(0, panel.showStep);
        ui.Host.RunFrame();
        // The pause's first frame sets the 2 s without subtracting from it; the countdown begins a
        // frame later.
        Assert.Equal((1, 2f), (panel.showStep, panel.startdelay));
        ui.Host.RunFrame();
        Assert.Equal(2f - (float)ui.Host.FrameStep, panel.startdelay, 4);
    }

    [Fact]
    public void ALaterRun_ShowsSkip_WhichOpensTheLoginAtOnce_AndAPendingFadeThenGoesNowhere()
    {
        StoredSettings.SetInt(LaunchPanel.FIRST_PLAY_KEY, 1);
        var panel = Open();
        Assert.True(panel.SkipBtn!.SceneObject.ActiveSelf);
        // Past the reveal, while the fade waits: its end must not reopen the login.
        ui.Run(0.6 + StoryTime(panel) + 2.2);
        Assert.Equal(4, panel.showStep);

        ui.Click(panel.SkipBtn);
        Assert.False(ui.IsOpen(UIPanelID.uiLaunchPanel));
        ui.Host.RunFrames(3);
        Assert.True(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.False(ui.IsOpen(UIPanelID.uiLaunchPanel));
        // Closes the login so that a late reopening would show. The 3.5 s that follow outlast the
        // fade's 2.9 s.
        ui.Ui.CloseUI(UIPanelID.uiLoginPanel);
        ui.Run(3.5);

        Assert.False(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.Empty(scenes.Entered);
    }

    [Fact]
    public void ALaterRun_LetToItsEnd_OpensTheLogin()
    {
        StoredSettings.SetInt(LaunchPanel.FIRST_PLAY_KEY, 1);
        var panel = Open();
        // Opening delay with slack, story, 2 s pause, 2.9 s fade, and 0.3 s of margin.
        ui.Run(0.6 + StoryTime(panel) + 2 + 2.9 + 0.3);

        Assert.True(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.False(ui.IsOpen(UIPanelID.uiLaunchPanel));
        Assert.Empty(scenes.Entered);
    }

    [Fact]
    public void HoldingTheBackground_RevealsFourTimesAsFast_UntilReleased()
    {
        var panel = Open();
        ui.Run(0.5);
        var background = panel.GetMember<Zorvane.ButtonEvent>("BgBtn")!;
        var canvas = background.SceneObject.GetComponentInParent<Canvas>()!.rootCanvas;
        // The pointer works in screen coordinates, so the background's centre is taken from its
        // bounds under the root canvas.
        var at = UiDrawList.ScreenBounds((RectTransform)background.Transform, canvas).Center;
        ui.Host.Input.Enqueue(new PointerMoved(at));
        ui.Host.Input.Enqueue(new PointerButtonChanged(0, true));
        ui.Run(0.6);
        Assert.Equal(LaunchPanel.HELD_SPEED, panel.showdetal);
        // Measures growth over 0.1 s: at 2000 units a second about 200, with the range leaving
        // room for frame rounding. The first column must still be growing here, or the difference
        // would fall short.
        var before = panel.textStory[0].rectTran.sizeDelta.Y;
        ui.Run(0.1);
        Assert.InRange(panel.textStory[0].rectTran.sizeDelta.Y - before, 0.09f * 2000, 0.12f * 2000);

        ui.Host.Input.Enqueue(new PointerButtonChanged(0, false));
        ui.Host.RunFrame();
        Assert.Equal(LaunchPanel.NORMAL_SPEED, panel.showdetal);
        Assert.Contains(ui.Host.Log.Messages(LogLevel.Info), m => m == "22222222222222222222222222222222222");
    }

    [Fact]
    public void WithoutTheStoryRow_TheLoginOpens_AndTheGapIsLogged()
    {
        // The row has to go before the panel opens. With the mark set as well, the missing story
        // leads to the login, not to a battle.
        optionTable._Dic.Remove(LaunchPanel.STORY_OPTION_ID);
        StoredSettings.SetInt(LaunchPanel.FIRST_PLAY_KEY, 1);
        Open();
        ui.Run(0.1);

        Assert.True(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.False(ui.IsOpen(UIPanelID.uiLaunchPanel));
        Assert.Contains(ui.Errors, e => e.Contains("launch story missing"));
    }
}

/// <summary>What the launch panel does when its content cannot carry the story's end.</summary>
public sealed class LaunchPanelWithoutContentTests : IDisposable
{
    private readonly ClientHarness ui = new(HarnessOptions.Panels);
    private readonly RecordingScenesManager scenes = new();

    public LaunchPanelWithoutContentTests()
    {
        // Records scene changes, so the test can show that no battle was entered.
        HGameC.sceneManager = scenes;
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void AFirstPlayWithoutADungeonRow_StoresTheMark_LogsTheGap_AndOpensTheLoginInsteadOfABattle()
    {
        // No story either, so the end comes at once.
        optionTable._Dic.Remove(LaunchPanel.STORY_OPTION_ID);
        // Both collections are emptied, so no trace of a dungeon row remains in either.
        dungeonTable._Dic.Clear();
        dungeonTable._SnList.Clear();
        ui.Open<LaunchPanel>(UIPanelID.uiLaunchPanel);
        ui.Run(0.1);

        Assert.Empty(scenes.Entered);
        Assert.True(ui.IsOpen(UIPanelID.uiLoginPanel));
        Assert.False(ui.IsOpen(UIPanelID.uiLaunchPanel));
        // The mark is stored although no battle began, so the next open counts as a later run and
        // offers the skip button.
        Assert.Equal(1, StoredSettings.GetInt(LaunchPanel.FIRST_PLAY_KEY, 0));
        Assert.Contains(ui.Errors, e => e.Contains("first play: dungeonTable has no row"));
    }
}
