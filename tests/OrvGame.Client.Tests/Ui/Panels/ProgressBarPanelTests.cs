/*
 * Checks how the loading bar follows reported progress and ends a scene change. Opening it stops
 * game time, and load events then set how far the bar may rise. Once full, it waits briefly,
 * closes itself and the loading panel, restores the time scale and raises the close event. The
 * constructor subscribes to that event before any panel opens, so the harness's event list counts
 * finished changes.
 */
using Engine;
using Hotfix;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Ui.Panels;

/// <summary>The loading bar: game time, the bar's pace, the dots, and how it ends a change.</summary>
public sealed class ProgressBarPanelTests : IDisposable
{
    private readonly ClientHarness ui = new(HarnessOptions.Panels);

    public ProgressBarPanelTests()
    {
        ui.Listen(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE);
    }

    public void Dispose() => ui.Dispose();

    private ProgressBarPanel OpenBoth()
    {
        // Both panels are opened because the bar's end must close the two together.
        ui.Open<LoadingPanel>(UIPanelID.uiLoadingPanel);
        return ui.Open<ProgressBarPanel>(UIPanelID.uiProgressBarPanel);
    }

    [Fact]
    public void GameTimeStopsWhileOpen_AndTheLoadedBarRisesAtTwoAndAHalfPerSecond_ThenClosesHalfASecondAfterFull()
    {
        var bar = OpenBoth();
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(ProgressBarPanel.LOADING_TEXT, bar.loadingText!.text);
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 0.5f);
        // At half loaded, the bar reaches only about 0.2 in 0.4 s.
        ui.Run(0.4);
        Assert.InRange(bar.progressSlider!.value, 0.17f, 0.22f);

        GameC.eventManager.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 1f);
        // From about 0.2, a further 0.2 s at 2.5 a second adds 0.5, giving 0.7. The remaining 0.3
        // takes 0.12 s, so the bar fills during the next run and the half second starts there.
        ui.Run(0.2);
        Assert.InRange(bar.progressSlider.value, 0.64f, 0.73f);
        ui.Run(0.2);
        Assert.True(bar.endFlag);
        ui.Run(0.4);
        Assert.True(ui.IsOpen(UIPanelID.uiProgressBarPanel));
        Assert.Empty(ui.Events);
        ui.Run(0.2);

        Assert.False(ui.IsOpen(UIPanelID.uiProgressBarPanel));
        Assert.False(ui.IsOpen(UIPanelID.uiLoadingPanel));
        Assert.Equal(1, Time.TimeScale);
        Assert.Single(ui.Events);
    }

    [Fact]
    public void TheTimeScaleIsBackAtOne_BeforeTheNewSceneHearsTheClose()
    {
        // Starts at -1, so an event that never arrives fails the test too.
        var scaleHeard = -1f;
        GameC.eventManager!.Add(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, _ => scaleHeard = Time.TimeScale);
        OpenBoth();
        GameC.eventManager.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 1f);
        ui.Run(1.5);
        Assert.Equal(1, scaleHeard);
    }

    [Fact]
    public void ABarThatHasNotLoaded_HoldsAndWaits()
    {
        var bar = OpenBoth();
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 0.9f);
        ui.Run(3);
        Assert.True(ui.IsOpen(UIPanelID.uiProgressBarPanel));
        // The bar may pass the reported 0.9 by part of a step but must not creep on to full,
        // however long it waits.
        Assert.InRange(bar.showValue, 0.9f, 0.92f);
        Assert.Equal(0, Time.TimeScale);
    }

    [Fact]
    public void TheDots_GrowFromOneToSix_AndStartOver()
    {
        var bar = OpenBoth();
        var seen = new List<int>();
        for (var i = 0; i < 90; i++)
        {
            ui.Host.RunFrame();
            // Whatever follows the three-character label counts as dots, so a text of nine
            // characters has six.
            var dots = bar.loadingText!.text.Length - "加载中".Length;
            // Only changes are kept, so neighbours in the list are successive dot counts, and the
            // pair (6, 1) below proves the direct wrap.
            if (seen.Count == 0 || seen[^1] != dots)
                seen.Add(dots);
        }
        Assert.Equal(1, seen.Min());
        Assert.Equal(6, seen.Max());
        Assert.Contains(seen.Zip(seen.Skip(1)), p => p.First == 6 && p.Second == 1);
    }

    [Fact]
    public void ASecondChange_ClosesOnLoadAlone_WithoutAnotherInitEvent()
    {
        OpenBoth();
        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_INIT_SUCCESS);
        GameC.eventManager.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 1f);
        ui.Run(1.5);
        Assert.False(ui.IsOpen(UIPanelID.uiProgressBarPanel));

        var bar = OpenBoth();
        // The init event of the first change must not carry over: the flag is down again, and
        // loading alone still closes the bar.
        Assert.False(bar.netInitFinish);
        GameC.eventManager.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 1f);
        ui.Run(1.5);
        Assert.False(ui.IsOpen(UIPanelID.uiProgressBarPanel));
        Assert.Equal(2, ui.Events.Count);
    }
}
