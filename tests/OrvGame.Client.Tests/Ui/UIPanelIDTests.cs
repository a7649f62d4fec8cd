/*
 * Checks that panel ids, class names and panel classes agree, and that the built-in panel settings
 * match the catalogue in the sample content. Each fixture owns a headless host and disposes it
 * after the test; an id without a panel shows as a null result plus an error in that host's log.
 * The settings test loads the catalogue table before it initialises the settings, then compares
 * the two row by row.
 */
using Engine;
using Hotfix;

namespace OrvGame.Client.Tests.Ui;

public sealed class UIPanelIDTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void EveryIdNamesItsClass_AndGetInstanceMakesANewOneOrAnswersNullLogged()
    {
        Assert.Equal(43, UIPanelID.list.Length);
        Assert.Equal("LaunchPanel", UIPanelID.ClassName(UIPanelID.uiLaunchPanel));
        Assert.Equal("BattleRunWinResultPanel", UIPanelID.ClassName(104));
        foreach (var id in UIPanelID.list)
        {
            var name = UIPanelID.ClassName(id)!;
            var panel = UIPanelID.GetInstance(id);
            if (panel == null)
            {
                // A null is accepted only with the error that names this id and its class, so a
                // class still absent passes and a silent null fails.
                Assert.True(host.Log.Contains($"UIPanelID: panel {id} has no class Hotfix.{name} yet", LogLevel.Error));
                continue;
            }
            Assert.Equal("Hotfix." + name, panel.GetType().FullName);
            Assert.NotSame(panel, UIPanelID.GetInstance(id));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(999)]
    public void AnIdThatIsNoPanel_AnswersNullLogged(int id)
    {
        Assert.Null(UIPanelID.ClassName(id));
        Assert.Null(UIPanelID.GetInstance(id));
        Assert.True(host.Log.Contains($"UIPanelID: {id} is not a panel id", LogLevel.Error));
    }
}

public sealed class UIDataSettingTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions
    {
        PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "SampleContent"),
    });

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheLegacyRowsAreTheDefaultsOfTheShippedCatalogue()
    {
        uiPanelTable.Load("Source/Data/Config");
        new UIDataSetting().Init();
        Assert.Equal(32, UIDataSetting.uiDataSettingDic.Count);
        foreach (var (id, param) in UIDataSetting.uiDataSettingDic)
        {
            var row = UIManager.CatalogueRow(id);
            Assert.NotNull(row);
            // The literal false stands opposite param.isSync, so that flag must be off in each
            // row; it is not compared with the catalogue.
            Assert.Equal((param.resPath, param.layer, param.fullScreen, false), (row.resPath, row.layer, row.fullScreen, param.isSync));
        }
        Assert.Equal("Source/UI/Battle/BattleRunWInResultPanel.template", UIDataSetting.uiDataSettingDic[UIPanelID.uiBattleRunWinResultPanel].resPath);
    }
}
