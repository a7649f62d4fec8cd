/*
 * Drives the tip and the confirmation dialog in a headless client and checks what survives a close
 * and what the next open replaces. xUnit builds a new instance of the class for each test, so each
 * test has its own harness, torn down by Dispose. OpenConfirm opens a dialog and fills it, Member
 * finds a button by name, and the harness's Click presses it. A reopened panel is the same object,
 * so tests go on reading the reference from the first open.
 */
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Ui.Panels;

/// <summary>The tip and the confirmation dialog, opened from their templates through the UI manager.</summary>
public sealed class DialogPanelTests : IDisposable
{
    private readonly ClientHarness ui = new(HarnessOptions.Panels);

    public void Dispose() => ui.Dispose();

    [Fact]
    public void ATipOpenedAgain_ShowsTheNewText_AndClosesThreeSecondsAfterTheSecondOpen_EvenWithGameTimeStopped()
    {
        // With scaled time at a standstill, the tip can only close if its countdown uses unscaled
        // time.
        Time.TimeScale = 0;
        var tip = ui.Open<CommTipPanel>(UIPanelID.uiCommTipPanel, "第一条");
        Assert.Equal("第一条", tip.tipText!.text);
        ui.Run(1);
        Assert.Same(tip, ui.Open<CommTipPanel>(UIPanelID.uiCommTipPanel, "第二条"));
        Assert.Equal("第二条", tip.tipText.text);

        // This ends 3.9 s after the first open but 2.9 s after the second, so a countdown the
        // second open had not restarted would already have closed the tip. The next 0.2 s passes
        // the 3 s mark.
        ui.Run(2.9);
        Assert.True(ui.IsOpen(UIPanelID.uiCommTipPanel));
        ui.Run(0.2);
        Assert.False(ui.IsOpen(UIPanelID.uiCommTipPanel));

        ui.Open<CommTipPanel>(UIPanelID.uiCommTipPanel);
        Assert.Equal("第二条", tip.tipText.text);
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// Show runs inside OpenUI's callback, and frames run until that callback has set the local, so
    /// callers get a filled dialog even if the open finishes in a later frame.
    /// </summary>
    private ConfirmPanel OpenConfirm(string content, Action? sure, Action? cancel)
    {
        ConfirmPanel? shown = null;
        ui.Ui.OpenUI(UIPanelID.uiConfirmPanel, panel =>
        {
            shown = (ConfirmPanel)panel;
            shown.Show("提示", content, sure, cancel);
        }, null);
        ui.Host.RunUntil(() => shown != null);
        return shown!;
    }

    private Button Member(ConfirmPanel panel, string name) => panel.GetMember<Button>(name)!;

    [Theory]
    [InlineData("sureButton", "sure")]
    [InlineData("cancelButton", "cancel")]
    [InlineData("CloseBtn", "cancel")]
    public void EachButton_ClosesTheDialogFirst_ThenRunsItsAction(string button, string expected)
    {
        // Each entry pairs the action's name with whether the dialog was open when it ran; false
        // proves that closing came first.
        var ran = new List<(string, bool)>();
        var dialog = OpenConfirm("确定要离开吗？", () => ran.Add(("sure", ui.IsOpen(UIPanelID.uiConfirmPanel))), () => ran.Add(("cancel", ui.IsOpen(UIPanelID.uiConfirmPanel))));
        Assert.Equal("确定要离开吗？", dialog.content!.text);

        ui.Click(Member(dialog, button));

        Assert.Equal(new[] { (expected, false) }, ran);
        Assert.False(ui.IsOpen(UIPanelID.uiConfirmPanel));
    }

    [Fact]
    public void AnActionThatAsksAgain_GetsAFreshDialogWithItsOwnActions()
    {
        var log = new List<string>();
        var first = OpenConfirm("第一问", () =>
        {
            log.Add("first");
            ui.Ui.OpenUI(UIPanelID.uiConfirmPanel, p => ((ConfirmPanel)p).Show("提示", "第二问", () => log.Add("second"), null), null);
        }, null);
        ui.Click(Member(first, "sureButton"));
        ui.Host.RunFrame();

        Assert.True(ui.IsOpen(UIPanelID.uiConfirmPanel));
        Assert.Equal("第二问", first.content!.text);
        ui.Click(Member(first, "sureButton"));
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void ADialogOpenedWithoutShow_ShowsTheLastTexts_AndRunsTheLastActions()
    {
        var quits = 0;
        var dialog = OpenConfirm("退出战斗？", () => quits++, null);
        // The cancel action is null, so this only closes. The sure action stays stored, and the
        // reopen without Show runs it.
        ui.Click(Member(dialog, "cancelButton"));

        ui.Open<ConfirmPanel>(UIPanelID.uiConfirmPanel);
        Assert.Equal("退出战斗？", dialog.content!.text);
        ui.Click(Member(dialog, "sureButton"));

        Assert.Equal(1, quits);
        Assert.False(ui.IsOpen(UIPanelID.uiConfirmPanel));
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void AQuestionAskedWithoutATitle_ShowsTheTemplatesTitle_EvenAfterADialogWithAnotherTitle()
    {
        var dialog = OpenConfirm("第一问", null, null);
        // Leaves another title on the panel, so the null title passed to Ask must bring the
        // template's back.
        dialog.Show("别的标题", "第一问", null, null);
        ui.Click(Member(dialog, "CloseBtn"));

        ConfirmPanel.Ask(null, "版本过旧", "退出", () => { });
        ui.Host.RunUntil(() => ui.IsOpen(UIPanelID.uiConfirmPanel));

        // The template's own title, as its file holds it.
        Assert.Equal("提示", dialog.title!.text);
        Assert.Equal("版本过旧", dialog.content!.text);
    }

    [Fact]
    public void ButtonsWithoutActions_JustClose()
    {
        var dialog = OpenConfirm("只是看看", null, null);
        ui.Click(Member(dialog, "CloseBtn"));
        Assert.False(ui.IsOpen(UIPanelID.uiConfirmPanel));
        Assert.Empty(ui.Errors);
    }
}
