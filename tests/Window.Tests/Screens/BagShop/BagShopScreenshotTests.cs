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

namespace Window.Tests.Screens.BagShop;

/// <summary>
/// The bag and shop panels drawn in a real window from their templates with a player filled as a login fills it.
/// Each picture is saved under artifacts/screenshots/ and checked where its widgets are: cells with their icons and
/// counts, the tabs, buttons, the sold-out stamp, and Chinese text that shows.
/// </summary>
public sealed class BagShopScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = Engine.DeviceInfo.DefaultPackagedDataPath() });
    private readonly SceneObject root;
    private readonly UIManager ui;

    public BagShopScreenshotTests()
    {
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        // The shaders the game loads at its start: the grey of a used-up refresh button needs them.
        var shaders = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true)?.Bundle;
        if (shaders is { IsLoaded: true })
        {
            var all = shaders.LoadAllAssets<Shader>();
            ShaderHelper.Init(all.Length);
            foreach (var shader in all)
                ShaderHelper.AddShader(shader);
        }
        GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        HGameC.uiManager = ui = new UIManager();
        ui.Init(root);
        HGameC.player = new global::Player();
        HGameC.player.Init();
        Login();
    }

    public void Dispose() => host.Dispose();

    private static BagItemMO Bag(int index, int item, int num) => new()
    {
        Index = index, ItemId = item, Num = num, DisableTime = 0, HasRedPoint = false,
        BaseAttributesList = item / 1000000 == 2 ? new List<DIntMO> { new() { Key = 101, Value = 30 } } : new List<DIntMO>(),
        WashAttributesList = new List<DInt3MO>(),
    };

    private static ShopMO Shop(int type, int used, int hours, int soldOut, params int[] goods) => new()
    {
        ShopType = type, UseRefreshNum = used, NextTiem = (TimeUtils.GetNowTime() + hours * 3600 + 125) * 1000,
        ItemIdsList = goods.Select(g => new DIntMO { Key = g, Value = g == soldOut ? 1 : 0 }).ToList(),
    };

    // Equipment, pills and materials in the bag; three shops, one good of the first bought.
    private static void Login()
    {
        int[] items = { 1001001, 2015002, 3001001, 1001002, 3001002, 2025003, 3002002, 1001003, 3001003, 2035004, 1001004, 3002001, 1001005, 3002003, 1001006 };
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO { TemListList = items.Select((item, i) => Bag(i, item, item / 1000000 == 2 ? 1 : 3 + i * 7)).ToList() },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            ShopList = new List<ShopMO>
            {
                Shop(1, 1, 5, 2, 1, 2, 3, 4, 5, 6),
                Shop(2, 3, 11, 0, 9, 10, 11, 12, 13, 14),
                Shop(3, 0, 20, 0, 21, 22, 23, 24, 25, 26),
            },
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 100000 }, new() { Type = CurrencyType.cash, Value = 500 } };
        HGameC.player!.InitClient(init);
    }

    private Canvas RootCanvas => root.GetComponent<Canvas>()!;

    private RectF Bounds(Component c) => UiDrawList.ScreenBounds((RectTransform)c.Transform, RootCanvas);

    private RectF Bounds(SceneObject o) => UiDrawList.ScreenBounds((RectTransform)o.Transform, RootCanvas);

    private T Open<T>(int id, params object[] param) where T : UIPanelBase
    {
        var panel = Assert.IsType<T>(ui.OpenUISync(id, param.Length > 0 ? param : null));
        host.RunFrames(60);
        return panel;
    }

    private static int Dark(UiShot shot, RectF r) => shot.In(r).Count(p => p.R < 120 && p.G < 110 && p.B < 110);

    private static int Light(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsParchment);

    private static int Coloured(UiShot shot, RectF r) => shot.In(r).Count(p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60);

    private void AssertInk(UiShot shot, Text text, int atLeast = 30)
    {
        Assert.False(string.IsNullOrEmpty(text.text), text.Name + " is empty");
        int ink = Dark(shot, Bounds(text));
        Assert.True(ink >= atLeast, text.Name + " \"" + text.text + "\" shows " + ink + " dark pixels in " + shot.File);
    }

    private void AssertButton(UiShot shot, Button button)
    {
        var r = Bounds(button);
        Assert.True(Coloured(shot, r) > r.Width * r.Height * 0.3f, button.Name + " is not drawn in " + shot.File);
        Assert.True(Light(shot, r) > 20, button.Name + "'s label does not show in " + shot.File);
    }

    private static IEnumerable<SceneObject> Shown(SceneObject content) =>
        Enumerable.Range(0, content.Transform.ChildCount).Select(i => content.Transform.GetChild(i).SceneObject).Where(o => o.ActiveSelf);

    private static Text TextOf(SceneObject cell, string name) => cell.Transform.Find(name)!.SceneObject.GetComponent<Text>()!;

    /// <summary>Each shown cell in the view draws its icon in colour and its count in light figures.</summary>
    private void AssertCells(UiShot shot, SceneObject content, int count, RectF view)
    {
        var cells = Shown(content).ToList();
        Assert.Equal(count, cells.Count);
        foreach (var cell in cells.Where(c => view.Contains(Bounds(c).Center)))
        {
            Assert.True(Coloured(shot, Bounds(cell.Transform.Find("Icon")!.SceneObject)) > 150, cell.Name + " shows no icon in " + shot.File);
            Assert.True(Light(shot, Bounds(TextOf(cell, "Value"))) > 4, cell.Name + "'s count does not show in " + shot.File);
        }
    }

    private void AssertTabs(UiShot shot, SceneObject tabs)
    {
        for (int i = 0; i < tabs.Transform.ChildCount; i++)
        {
            var label = TextOf(tabs.Transform.GetChild(i).SceneObject, "Text");
            Assert.True(Dark(shot, Bounds(label)) + Light(shot, Bounds(label)) > 30, "tab " + i + " \"" + label.text + "\" does not show in " + shot.File);
        }
    }

    private void NoErrors() => Assert.Empty(host.Log.Messages(LogLevel.Error));

    [DisplayFact]
    public void TheBag_ShowsEachTabsItemsInItsGrid_WithTheirCounts()
    {
        var bag = Open<PackagePanel>(UIPanelID.uiPackagePanel);
        var view = Bounds(bag.Content!.Transform.Parent!.SceneObject);
        (int Tab, int Count, string File)[] tabs = { (1, 3, "bag-equipment.png"), (2, 6, "bag-pills.png"), (3, 6, "bag-materials.png") };
        foreach (var (tab, count, file) in tabs)
        {
            bag.OnTabClick(tab);
            host.RunFrames(2);
            var shot = UiShot.Draw(host, file, Width, Height);
            AssertCells(shot, bag.Content, count, view);
            AssertTabs(shot, bag.Tabs!);
            Assert.True(Coloured(shot, Bounds(bag.tabDatas[tab - 1]!.selected!)) > Coloured(shot, Bounds(bag.tabDatas[tab % 3]!.selected!)), "the chosen tab stands out");
            AssertButton(shot, bag.AddBtn!);
            AssertInk(shot, bag.Count!, 10);
        }
        var row = Shown(bag.Content).Take(6).Select(c => Bounds(c)).ToList();
        Assert.True(row[4].Y < row[0].YMax && row[5].Y > row[0].YMax - 1, "five cells a row");
        NoErrors();
    }

    [DisplayFact]
    public void TheItemDetailAndTheSellDialog_ShowTheItemTheirButtonsAndThePrice()
    {
        var detail = Open<ItemDetailPanel>(UIPanelID.uiItemDetailPanel, 0, null!);
        var shot = UiShot.Draw(host, "bag-item-detail.png", Width, Height);
        AssertInk(shot, detail.Des!, 20);
        AssertInk(shot, detail.Num!, 5);
        Assert.True(Coloured(shot, Bounds(detail.ItemIcon!)) > 200, "the item's icon");
        Assert.True(Coloured(shot, Bounds(detail.Name!)) + Dark(shot, Bounds(detail.Name!)) > 40, "the name shows");
        AssertButton(shot, detail.SellBtn!);
        Assert.False(detail.CombBtn!.SceneObject.ActiveSelf);
        ui.CloseUI(UIPanelID.uiItemDetailPanel);

        var sell = Open<ItemSellPanel>(UIPanelID.uiItemSellPanel, 4);
        sell.OnSellSelect(ItemSellPanel.MINUS);
        host.RunFrames(2);
        shot = UiShot.Draw(host, "bag-sell.png", Width, Height);
        AssertInk(shot, TextOf(sell.SellNum!.SceneObject, "Text"), 5);
        AssertInk(shot, sell.rewardValue!, 10);
        Assert.True(Coloured(shot, Bounds(sell.rewardIcon!)) > 100, "the coin icon");
        foreach (var name in new[] { "MinusBtn", "AddBtn", "MaxBtn", "SellBtn", "CancelBtn" })
            AssertButton(shot, sell.GetMember<Button>(name)!);
        NoErrors();
    }

    [DisplayFact]
    public void TheShop_ShowsEachShopsGoods_OneSoldOut_TheCountdownAndTheRefresh()
    {
        var shop = Open<ShopPanel>(UIPanelID.uiShopPanel);
        var view = Bounds(shop.Content!.Transform.Parent!.SceneObject);
        (int Tab, string File)[] tabs = { (1, "shop-general.png"), (2, "shop-weapons.png"), (3, "shop-treasures.png") };
        foreach (var (tab, file) in tabs)
        {
            shop.OnTabClick(tab);
            host.RunFrames(2);
            var shot = UiShot.Draw(host, file, Width, Height);
            AssertCells(shot, shop.Content, 6, view);
            AssertTabs(shot, shop.Tabs!);
            foreach (var cell in Shown(shop.Content).Where(c => view.Contains(Bounds(c).Center)))
            {
                AssertInk(shot, TextOf(cell, "Name"), 10);
                AssertInk(shot, TextOf(cell.Transform.Find("CostItem")!.SceneObject, "Value"), 5);
            }
            AssertInk(shot, shop.refreshText!, 20);
            if (tab == 1)
            {
                var soldOut = Shown(shop.Content).ElementAt(1).Transform.Find("SoldOut")!.SceneObject;
                Assert.True(soldOut.ActiveSelf);
                var stamp = Bounds(soldOut.Transform.Find("Stamp")!.SceneObject);
                Assert.True(Light(shot, stamp) > 20 && Coloured(shot, stamp) > stamp.Width * stamp.Height * 0.3f, "the sold-out stamp shows");
                AssertButton(shot, shop.refreshButton!);
            }
            else if (tab == 2)
            {
                Assert.False(shop.refreshButton!.interactable);
            }
        }
        NoErrors();
    }

    [DisplayFact]
    public void TheShopTab_InTheHub_StandsBetweenTheResourceBarAndTheTabBar_WhichStayUsable()
    {
        var bar = Open<MainPanel>(UIPanelID.uiMainPanel);
        host.RunFrames(30);
        bar.TabsClick(5);
        host.RunFrames(60);
        var shop = (ShopPanel)ui.GetUIPanel(UIPanelID.uiShopPanel)!.uiPanel;
        var shot = UiShot.Draw(host, "shop-tab.png", Width, Height);

        var strip = Bounds(((ResourceBarPanel)ui.GetUIPanel(UIPanelID.uiResourceBarPanel)!.uiPanel).transform!.Find("Strip")!.SceneObject);
        var tabs = Bounds(bar.shangdianBtn!);
        var frame = Bounds(shop.transform!.Find("SafeArea/Frame")!.SceneObject);
        var title = Bounds(shop.transform!.Find("SafeArea/Frame/TitleBar")!.SceneObject);
        Assert.True(title.Y >= strip.YMax - 1, "the title " + title + " under the resource bar " + strip);
        Assert.True(frame.YMax <= tabs.Y + 1, "the frame " + frame + " above the tab bar " + tabs);
        // Nothing of the shop lies over the tab bar: a click there reaches it.
        Assert.True(Coloured(shot, Bounds(bar.zhuangbeiBtn!)) > 200, "the tab bar is not covered");
        var centre = Bounds(bar.zhuangbeiBtn!).Center;
        host.Input.Enqueue(new PointerMoved(centre));
        host.Input.Enqueue(new PointerButtonChanged(0, true));
        host.RunFrame();
        host.Input.Enqueue(new PointerButtonChanged(0, false));
        host.RunFrames(60);
        Assert.True(ui.IsOpen(UIPanelID.uiEquipmentPanel));
        NoErrors();
    }

    [DisplayFact]
    public void TheBuyAndRefreshDialogs_ShowTheGoodThePricesAndTheRefreshesUsed()
    {
        var buy = Open<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, 9);
        var shot = UiShot.Draw(host, "shop-buy.png", Width, Height);
        AssertInk(shot, buy.Des!, 20);
        AssertInk(shot, buy.Num!, 5);
        Assert.True(Coloured(shot, Bounds(buy.ItemIcon!)) > 200, "the good's icon");
        var costs = buy.CostItems!.Transform;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Coloured(shot, Bounds(costs.GetChild(i).Find("Icon")!.SceneObject)) > 50, "cost " + i + " shows its icon");
            Assert.True(Dark(shot, Bounds(TextOf(costs.GetChild(i).SceneObject, "Value"))) + Coloured(shot, Bounds(TextOf(costs.GetChild(i).SceneObject, "Value"))) > 10, "cost " + i + "'s amount");
        }
        AssertButton(shot, buy.RightBtn!);
        ui.CloseUI(UIPanelID.uiShopBuyPanel);

        var refresh = Open<ShopRefreshPanel>(UIPanelID.uiShopRefreshPanel, 1);
        shot = UiShot.Draw(host, "shop-refresh.png", Width, Height);
        AssertInk(shot, refresh.Des1!, 40);
        AssertInk(shot, refresh.Des2!, 10);
        Assert.Equal("1/5", refresh.Des2!.text);
        Assert.True(Coloured(shot, Bounds(refresh.CostItems!.Transform.GetChild(0).Find("Icon")!.SceneObject)) > 50, "the refresh's price");
        AssertButton(shot, refresh.RightBtn!);
        NoErrors();
    }
}
