using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using Zorvane;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using RectF = Engine.RectF;

namespace Window.Tests.Screens.Hub;

/// <summary>
/// The hub panels drawn in a real window from their templates, through the UI root and the UI manager, with the
/// packed tables, sprites and shaders. Each picture is saved under artifacts/screenshots/ and checked where its
/// widgets are: frames, buttons, icons and Chinese text that shows.
/// </summary>
public sealed class HubScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = Engine.DeviceInfo.DefaultPackagedDataPath() });
    private readonly SceneObject root;
    private readonly UIManager ui;

    public HubScreenshotTests()
    {
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        var shaders = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true)?.Bundle;
        if (shaders is { IsLoaded: true })
        {
            var all = shaders.LoadAllAssets<Shader>();
            ShaderHelper.Init(all.Length);
            foreach (var shader in all)
                ShaderHelper.AddShader(shader);
        }
        root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        HGameC.uiManager = ui = new UIManager();
        ui.Init(root);
        HGameC.player = new global::Player();
        HGameC.player.Init();
        HGameC.player.InitClient(new InitClientMO
        {
            Role = new RolePartMO
            {
                PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = 150, SignNum = 3, IsDaySign = false,
                CurrencieList = new() { new CurrencieMO { Type = CurrencyType.power, Value = 28 }, new CurrencieMO { Type = CurrencyType.coin, Value = 1_234_567 }, new CurrencieMO { Type = CurrencyType.cash, Value = 360 } },
            },
            Bag = new BagPartMO(),
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
        });
        BattleData.Instance.BattleClearanceProgress = 3;
    }

    public void Dispose() => host.Dispose();

    private Canvas RootCanvas => root.GetComponent<Canvas>()!;

    private RectF Bounds(Component c) => UiDrawList.ScreenBounds((RectTransform)c.Transform, RootCanvas);

    private RectF Bounds(SceneObject o) => UiDrawList.ScreenBounds((RectTransform)o.Transform, RootCanvas);

    private T Open<T>(int id, params object[] param) where T : UIPanelBase => Assert.IsType<T>(ui.OpenUISync(id, param.Length > 0 ? param : null));

    private T Panel<T>(int id) where T : UIPanelBase
    {
        for (var i = 0; i < 120 && !ui.IsOpen(id); i++)
            host.RunFrame();
        return Assert.IsType<T>(ui.GetUIPanel(id)!.uiPanel);
    }

    private void Run(double seconds) => host.RunFrames((int)Math.Ceiling(seconds * 60));

    private static int Ink(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsInk);

    private static int Parchment(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsParchment);

    private static int Light(UiShot shot, RectF r) => shot.In(r).Count(p => p.R > 200 && p.G > 200 && p.B > 200);

    private static bool Cinnabar(Px p) => p.R > p.G + 60 && p.R > 140;

    // An icon or picture: pixels that are neither the black behind the UI nor one flat colour.
    private static int Coloured(UiShot shot, RectF r) => shot.In(r).Select(p => (p.R / 32, p.G / 32, p.B / 32)).Distinct().Count();

    private void NoErrors() => Assert.Empty(host.Log.Messages(LogLevel.Error));

    private static Text Label(Component control) => control.SceneObject.GetComponentInChildren<Text>()!;

    [DisplayFact]
    public void TheHub_TabBarStageScreenAndResourceBar()
    {
        var bar = Open<MainPanel>(UIPanelID.uiMainPanel);
        var stage = Panel<ChallengePanel>(UIPanelID.uiChallengePanel);
        var resources = Panel<ResourceBarPanel>(UIPanelID.uiResourceBarPanel);
        Run(0.5);
        var shot = UiShot.Draw(host, "hub.png", Width, Height);

        foreach (var tab in new[] { bar.mijiBtn!, bar.zhaoshiBtn!, bar.tiaozhanBtn!, bar.zhuangbeiBtn!, bar.shangdianBtn! })
        {
            Assert.True(Parchment(shot, Bounds(Label(tab))) > 20, "the caption of " + tab.Name + " shows");
            Assert.True(Coloured(shot, Bounds(tab.SceneObject.Transform.Find("Icon")!.SceneObject)) > 6, "the icon of " + tab.Name + " shows");
        }
        var chosen = shot.In(Bounds(bar.tiaozhanBtn!.SceneObject.Transform.Find("Icon")!.SceneObject));
        var grey = shot.In(Bounds(bar.mijiBtn!.SceneObject.Transform.Find("Icon")!.SceneObject));
        Assert.True(chosen.Count(p => Math.Abs(p.R - p.G) > 30 || Math.Abs(p.G - p.B) > 30) > grey.Count(p => Math.Abs(p.R - p.G) > 30 || Math.Abs(p.G - p.B) > 30),
            "the chosen tab is in colour, the others grey");

        Assert.Equal("1-4 落雁峡", stage.guankaName!.text);
        Assert.True(Parchment(shot, Bounds(stage.guankaName)) > 150, "the dungeon's name shows on its plate");
        Assert.True(shot.In(Bounds(stage.tiaozhanBtn!)).Count(Cinnabar) > 1000, "the start button is the main action's red");
        Assert.True(Parchment(shot, Bounds(Label(stage.tiaozhanBtn!))) > 100, "the start button's label shows");
        foreach (var side in ChallengePanel.SideButtonNames)
            Assert.True(Parchment(shot, Bounds(Label(stage.GetMember<Button>(side)!))) > 15, "the caption of " + side + " shows");
        foreach (var slot in resources.currencyObjects)
        {
            Assert.True(Parchment(shot, Bounds(slot.value!)) > 15, "the amount " + slot.value!.text + " shows");
            Assert.True(Coloured(shot, Bounds(slot.icon!)) > 4, "the currency icon shows");
        }
        Assert.True(Parchment(shot, Bounds(resources.name!)) > 50, "the role's name shows");
        NoErrors();
    }

    [DisplayFact]
    public void TheChapterList_ClearedCurrentAndLockedRows()
    {
        var list = Open<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        Run(0.6);
        var shot = UiShot.Draw(host, "chapter-list.png", Width, Height);

        var rows = Enumerable.Range(0, 5).Select(i => list.content!.GetChild(i)).ToList();
        foreach (var row in rows)
        {
            Assert.True(Light(shot, Bounds(row.Find("Name")!.SceneObject)) + Ink(shot, Bounds(row.Find("Name")!.SceneObject)) > 200, "the row's name shows");
            Assert.True(shot.In(Bounds(row.Find("DetailBtn")!.SceneObject)).Count(p => p.G > p.R + 30) > 300, "the detail button is jade");
        }
        Assert.True(shot.In(Bounds(rows[4].Find("Progress")!.SceneObject)).Count(Cinnabar) > 40, "a locked row names its lock in red");
        NoErrors();
    }

    [DisplayFact]
    public void TheDungeonDetail_AttributesAgainstTheRecommendedAndTheDrops()
    {
        var detail = Open<LevelDetailPanel>(UIPanelID.uiLevelDetailPanel, 1004);
        Run(0.6);
        var shot = UiShot.Draw(host, "level-detail.png", Width, Height);

        Assert.True(Parchment(shot, Bounds(detail.name!)) > 150, "the dungeon's name shows on the title bar");
        foreach (var label in new[] { detail.hpName!, detail.attName!, detail.defenseName! })
            Assert.True(Ink(shot, Bounds(label)) > 60, "the label " + label.text + " shows");
        Assert.True(shot.In(Bounds(detail.attValue!)).Count(p => p.R > p.G + 40) > 30, "an attribute short of the recommendation is red-brown");
        var drops = Enumerable.Range(0, detail.content!.ChildCount).Select(i => detail.content.GetChild(i)).Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(drops);
        Assert.All(drops, d => Assert.True(Coloured(shot, Bounds(d.SceneObject)) > 6, "a drop's frame and icon show"));
        NoErrors();
    }

    [DisplayFact]
    public void TheSignIn_ThirtyDaysFiveARow_ClaimedMarksAndTheClaimButton()
    {
        var daily = Open<DailyPanel>(UIPanelID.uiDailyPanel);
        Run(0.6);
        var shot = UiShot.Draw(host, "sign-in.png", Width, Height);

        var cells = Enumerable.Range(0, 30).Select(i => daily.Reward!.GetChild(i)).ToList();
        Assert.Equal(5, cells.Select(c => (int)Bounds(c.SceneObject).X).Distinct().Count());
        Assert.Equal(6, cells.Select(c => (int)Bounds(c.SceneObject).Y).Distinct().Count());
        foreach (var cell in cells)
        {
            Assert.True(Ink(shot, Bounds(cell.Find("Name")!.SceneObject)) > 20, "the day's name shows: " + cell.Name);
            Assert.True(Coloured(shot, Bounds(cell.Find("Item")!.SceneObject)) > 4, "the day's reward shows: " + cell.Name);
        }
        Assert.True(Parchment(shot, Bounds(cells[0].Find("Item/Flag2")!.SceneObject)) > 30, "a claimed day is marked");
        Assert.True(shot.In(Bounds(daily.GetBtn!)).Count(Cinnabar) > 800, "the claim button is the main action's red");
        NoErrors();
    }

    private static SCRewardRequest Grant(int count) => new()
    {
        Way = 27,
        Level = 12,
        Num = 1,
        Reward = new RewardMO
        {
            CurrencysList = new() { new DIntLongMO { Key = CurrencyType.coin, Value = 5000 }, new DIntLongMO { Key = CurrencyType.cash, Value = 20 } },
            ItemsList = new[] { 1001001, 1001002, 3001001, 3001002 }.Take(count - 2).Select(k => new DIntMO { Key = k, Value = 2 }).ToList(),
        },
    };

    [DisplayFact]
    public void TheRewardPopUp_FourEntriesInTheSmallLayout() => RewardPopUp(4, "reward-single.png");

    [DisplayFact]
    public void TheRewardPopUp_SixEntriesInTheLargeLayout() => RewardPopUp(6, "reward-multi.png");

    private void RewardPopUp(int entries, string file)
    {
        HGameC.player!.rewardPart.ReceiveMsg(Grant(entries));
        var pop = Panel<RewardPanel>(UIPanelID.uiRewardPanel);
        Run(0.6);
        var shot = UiShot.Draw(host, file, Width, Height);

        var content = entries > 4 ? pop.MultiContent! : pop.SingleContent!;
        Assert.Equal(entries > 4, pop.Multi!.ActiveSelf);
        var cells = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i)).Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(entries, cells.Count);
        foreach (var cell in cells)
        {
            Assert.True(Coloured(shot, Bounds(cell.Find("Quality")!.SceneObject)) > 4, "the entry's frame and icon show");
            Assert.True(Ink(shot, Bounds(cell.Find("Name")!.SceneObject)) > 20, "the entry's name shows");
        }
        Assert.True(shot.In(Bounds(pop.DownButton!)).Count(Cinnabar) > 800, "the continue button is red");
        NoErrors();
    }

    [DisplayFact]
    public void ThePurchaseDialog_PackPriceLeftAndTheCapHint()
    {
        var buy = Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.power);
        Run(0.6);
        var shot = UiShot.Draw(host, "currency-buy.png", Width, Height);

        Assert.True(Parchment(shot, Bounds(buy.Title!)) > 100, "the title shows on its bar");
        Assert.True(Ink(shot, Bounds(buy.LeftTime!)) > 100, "the purchases left show");
        Assert.True(shot.In(Bounds(buy.Tip!)).Count(p => p.G > p.R + 20) > 40, "the cap hint shows in jade");
        Assert.True(Coloured(shot, Bounds(buy.Quality!)) > 6, "the pack's frame and icon show");
        Assert.True(Parchment(shot, Bounds(buy.CostValue!)) > 15, "the price shows");
        Assert.True(shot.In(Bounds(buy.GetMember<Button>("BuyBtn")!)).Count(Cinnabar) > 800, "the buy button is red");
        NoErrors();
    }
}
