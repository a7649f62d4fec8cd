/*
 * Opens the hub's panels on a HubHost and checks how the main bar's tabs move between screens. The
 * first test is one run of clicks: the bar opens with its third tab chosen, and the steps compare
 * the open screens and the grey amounts, 1 for a grey tab and 0 for the chosen one. The second
 * opens a row of panels and then reads the logged errors. xUnit builds the class anew for each
 * test, so the two share no hub.
 */
using System.Linq;
using Engine;
using Hotfix;
using Zorvane;

namespace OrvGame.Client.Tests.Screens.Hub;

public sealed class MainPanelTests : IDisposable
{
    private readonly HubHost hub = new();

    public void Dispose() => hub.Dispose();

    private float[] Greys(MainPanel bar) => bar.imgGrays.Select(g => g!.grayScaleAmount).ToArray();

    [Fact]
    public void OpensOnTheStageScreen_TabsSwapScreens_AndOnlyTheChosenTabIsInColour()
    {
        var bar = hub.Open<MainPanel>(UIPanelID.uiMainPanel);
        hub.Until(() => hub.IsOpen(UIPanelID.uiChallengePanel), "the stage screen");
        Assert.Equal(new[] { 30, 32, 4, 21, 40 }, bar.TabsPanelIds);
        Assert.Equal(3, bar.selectTabIndex);
        Assert.Equal(new[] { 1f, 1f, 0f, 1f, 1f }, Greys(bar));

        // This tab is already chosen, so the click must leave its screen open and the index, which
        // counts from one, at 3.
        hub.Click(bar.tiaozhanBtn!);
        Assert.True(hub.IsOpen(UIPanelID.uiChallengePanel));
        Assert.Equal(3, bar.selectTabIndex);

        hub.Click(bar.shangdianBtn!);
        Assert.False(hub.IsOpen(UIPanelID.uiChallengePanel));
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 0f }, Greys(bar));
        hub.Until(() => hub.IsOpen(UIPanelID.uiShopPanel), "the shop screen");

        hub.Click(bar.tiaozhanBtn!);
        hub.Until(() => hub.IsOpen(UIPanelID.uiChallengePanel), "the stage screen again");
        Assert.Equal(new[] { 1f, 1f, 0f, 1f, 1f }, Greys(bar));
        // The bar that the stage screen opened is not closed by a tab change.
        Assert.True(hub.IsOpen(UIPanelID.uiResourceBarPanel));
    }

    [Fact]
    public void EveryHubTemplateGivesItsPanelEveryMemberItReads()
    {
        hub.SetRole();
        foreach (var id in new[] { UIPanelID.uiMainPanel, UIPanelID.uiChallengePanel, UIPanelID.uiLevelViewPanel, UIPanelID.uiDailyPanel,
                     UIPanelID.uiResourceBarPanel, UIPanelID.uiCurrencyBuyPanel, UIPanelID.uiRewardPanel })
            Assert.NotNull(hub.Ui.OpenUISync(id, id == UIPanelID.uiCurrencyBuyPanel ? new object[] { CurrencyType.coin } : null));
        hub.Ui.OpenUISync(UIPanelID.uiLevelDetailPanel, new object[] { 1001 });
        // Errors raised in the frames after the opening count too, so they are read only after
        // these.
        hub.Host.RunFrames(3);
        Assert.DoesNotContain(hub.Errors, m => m.Contains("member") || m.Contains("no sprite") || m.Contains("did not load"));
    }
}
