/*
 * Drives the bag, item detail, sell, shop, refresh and purchase panels through a HubHost, with
 * clicks, direct handler calls and simulated frames. A test first calls Login, which fills the
 * player model, then opens a panel and checks its texts, cells and buttons or the requests the
 * scripted server received. Panels read the player and the item tables, so both must be prepared
 * before opening. Opening, closing and layout take frames, hence the RunFrames, Run and Until
 * calls between action and check. Tests that change a table row or the time scale restore it in a
 * finally block, since these are shared beyond the test.
 */
using System.Numerics;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Screens.Hub;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Screens.BagShop;

/// <summary>
/// The bag and shop panels on their real templates and the sample tables, with a player filled as a login fills
/// it and a scripted server recording what they send.
/// </summary>
public sealed class BagShopPanelsTests : IDisposable
{
    private const int PILL = 1001001;      // tab 2, sells for 50
    private const int PILL_2 = 1001002;    // tab 2
    private const int IRON = 3001001;      // tab 3, sells for 20
    private const int SCRAP = 3002002;     // tab 3, no price, a recipe
    private const int SWORD = 2015001;     // tab 1, equipment

    // The device clock stands still: a countdown read a second after its restock time was made would be a second short.
    private readonly HubHost hub = new(new FixedWallClock(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc)));

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own hub and
    /// player and closes them here.
    /// </summary>
    public void Dispose() => hub.Dispose();

    private global::Player Player => hub.Player;

    /// <summary>
    /// Makes a stack for the bag. The index is its slot, which the panels and the sell request use
    /// to name it; the item is the id of its table row.
    /// </summary>
    private static BagItemMO Bag(int index, int item, int num) => new()
    {
        Index = index, ItemId = item, Num = num, DisableTime = 0, HasRedPoint = false,
        BaseAttributesList = new List<DIntMO>(), WashAttributesList = new List<DInt3MO>(),
    };

    /// <summary>
    /// Makes a shop as the server sends it: the paid refreshes used, the next restock in
    /// milliseconds and, for each good, how many times it was bought.
    /// </summary>
    private static ShopMO Shop(int type, int used, long next, params (int Good, int Bought)[] goods) => new()
    {
        ShopType = type, UseRefreshNum = used, NextTiem = next,
        ItemIdsList = goods.Select(g => new DIntMO { Key = g.Good, Value = g.Bought }).ToList(),
    };

    /// <summary>
    /// Fills the player through InitClient, the way a login response does. Shops that are not
    /// passed do not exist for the player, which one test relies on. The defaults pay for the goods
    /// and refreshes used here, so tests about a shortage pass smaller amounts.
    /// </summary>
    private void Login(IEnumerable<BagItemMO> bag, long coins = 100000, long cash = 1000, params ShopMO[] shops)
    {
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 10, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO { TemListList = bag.ToList() },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            ShopList = shops.ToList(),
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = coins }, new() { Type = CurrencyType.cash, Value = cash } };
        Player.InitClient(init);
    }

    /// <summary>
    /// Restock times are in milliseconds while GetNowTime counts seconds, hence the factor. A
    /// negative argument gives a time that has passed.
    /// </summary>
    private static long InSeconds(long seconds) => (TimeUtils.GetNowTime() + seconds) * 1000;

    /// <summary>
    /// Cells are reused and hidden rather than removed, so only active children count. The query is
    /// lazy and looks again each time it is enumerated; call ToList to keep the cells of one
    /// moment.
    /// </summary>
    private static IEnumerable<SceneObject> Shown(SceneObject? content) =>
        Enumerable.Range(0, content!.Transform.ChildCount).Select(i => content.Transform.GetChild(i).SceneObject).Where(o => o.ActiveSelf);

    private static Text TextAt(Transform parent, string path) => HubHost.Child<Text>(parent, path);

    /// <summary>
    /// Grey here means that the button is not interactable; its colour is not looked at.
    /// </summary>
    private bool Grey(Selectable button) => !button.interactable;

    [Fact]
    public void BagGrid_RowsStartAtTheLeft_SoALoneItemStandsInTheFirstColumn()
    {
        Login(Enumerable.Range(0, 6).Select(i => Bag(i, SWORD, 1)).Append(Bag(6, PILL, 3)).ToArray());
        var bag = hub.Open<PackagePanel>(UIPanelID.uiPackagePanel);
        // The layout places the cells during frames, so positions are valid only after some have
        // run.
        hub.Host.RunFrames(2);
        static RectTransform Rect(SceneObject cell) => (RectTransform)cell.Transform;
        // The anchored position is that of the pivot, so the pivot's share of the width is taken
        // off to get the left edge. With pivot 0.5, width 100 and position 60 the edge is at 10.
        float Left(SceneObject cell) => Rect(cell).anchoredPosition.X - Rect(cell).pivot.X * Rect(cell).rect.Width;
        var swords = Shown(bag.Content).ToList();
        Assert.Equal(6, swords.Count);
        // A full row of five centred in the list, the sixth under the first.
        float width = ((RectTransform)bag.Content!.Transform).rect.Width, firstColumn = Left(swords[0]);
        // The margin left of the first cell must equal the one right of the fifth, within one unit
        // for rounding.
        Assert.Equal(firstColumn, width - (Left(swords[4]) + Rect(swords[4]).rect.Width), 1f);
        Assert.Equal(firstColumn, Left(swords[5]));

        // The grid's cells are reused: the lone pill stands in the first one, where the first sword stood.
        bag.OnTabClick(2);
        hub.Host.RunFrames(2);
        Assert.Equal(firstColumn, Left(Shown(bag.Content).Single()));
    }

    [Fact]
    public void BagTabs_ShowTheirItemsInBagOrder_KeepTheTabAcrossOpens_AndRouteClicksByKind()
    {
        Login(new[] { Bag(0, PILL, 3), Bag(1, SWORD, 1), Bag(2, IRON, 7), Bag(3, PILL_2, 2) });
        var bag = hub.Open<PackagePanel>(UIPanelID.uiPackagePanel);
        Assert.Equal(3, bag.tabDatas.Length);
        // The panel opens on tab 1, where the sword is the only item; its cell shows the count 1.
        Assert.Equal(new[] { "1" }, Shown(bag.Content).Select(c => TextAt(c.Transform, "Value").text));

        // Tabs are numbered from 1 but children and tabDatas from 0, so child 1 is tab 2.
        hub.Click(bag.Tabs!.Transform.GetChild(1).SceneObject.GetComponent<Button>()!);
        Assert.Equal(2, bag.selectedTab);
        // The pills lie in slots 0 and 3 with other kinds between them; the cells follow the slots
        // and leave no gap.
        Assert.Equal(new[] { "3", "2" }, Shown(bag.Content).Select(c => TextAt(c.Transform, "Value").text));
        Assert.True(bag.tabDatas[1]!.selected!.Enabled);
        Assert.False(bag.tabDatas[0]!.selected!.Enabled);
        Assert.Equal(bag.selectCol, bag.tabDatas[1]!.text!.color);
        Assert.Equal(bag.normalCol, bag.tabDatas[0]!.text!.color);

        hub.Ui.CloseUI(UIPanelID.uiPackagePanel);
        bag = hub.Open<PackagePanel>(UIPanelID.uiPackagePanel);
        Assert.Equal(2, bag.selectedTab);
        Assert.Equal(2, Shown(bag.Content).Count());

        // A pill opens the item detail; the sword, on tab 1, the equipment detail of a bag item.
        hub.Click(Shown(bag.Content).First().GetComponent<Button>()!);
        var detail = hub.Panel<ItemDetailPanel>(UIPanelID.uiItemDetailPanel);
        // itemId holds the bag slot, not the table id: 0 is the slot of the first pill.
        Assert.Equal(0, detail.itemId);
        hub.Ui.CloseUI(UIPanelID.uiItemDetailPanel);
        bag.OnTabClick(1);
        hub.Run(1);
        hub.Click(Shown(bag.Content).Single().GetComponent<Button>()!);
        var equip = hub.Panel<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel);
        // Slot 1 is the sword's. FROM_BAG tells the detail panel that the number is a bag slot.
        Assert.Equal((EquipmentDetailPanel.FROM_BAG, 1), (equip.fromPanel, equip.itemId));
        Assert.True(hub.IsOpen(UIPanelID.uiPackagePanel));
    }

    [Fact]
    public void TabsWithFewerChildrenThanTabs_BindThoseTheyHave_Logged()
    {
        var tabs = new SceneObject("Tabs");
        for (int i = 0; i < 2; i++)
        {
            var tab = new SceneObject("Tab" + i);
            tab.Transform.SetParent(tabs.Transform, false);
            tab.AddComponent<Button>();
            new SceneObject("Text").Transform.SetParent(tab.Transform, false);
        }
        var clicked = new List<object?>();
        // Two of the three tabs have a child. Binding must not fail on the missing one: it returns
        // the two tabs it could bind and logs the mismatch.
        var bound = TabBar.Bind(tabs, tabs.AddComponent<Zorvane.LuaBehaviour>(), clicked.Add, TabBar.Make<PackagePanel.TabData>, "probe");
        Assert.Equal(new[] { 1, 2 }, bound.Select(t => t!.tabType));
        // The handler receives the tab's number, 2, and not the child index 1.
        tabs.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new object?[] { 2 }, clicked);
        Assert.Contains(hub.Errors, e => e.Contains("\"Tabs\" has 2 children for 3 tabs"));
    }

    [Fact]
    public void BagChanges_RedrawTheShownTab_AVanishedStackLosesItsCell_AndItsClickDoesNothing()
    {
        Login(new[] { Bag(0, IRON, 7), Bag(1, SCRAP, 2) });
        var bag = hub.Open<PackagePanel>(UIPanelID.uiPackagePanel);
        bag.OnTabClick(3);
        var ironCell = Shown(bag.Content).First();
        // Changing the model does not redraw the panel by itself; the refresh event below does
        // that.
        Player.bagPart.RemoveBagData(0, 0);
        GameC.eventManager!.Call(EventDefine.UI_DATA_EVENT_BAG_REFRESH, CallWayType.SellItem);
        Assert.Equal(new[] { "2" }, Shown(bag.Content).Select(c => TextAt(c.Transform, "Value").text));

        // Slot 0 is empty now, so a late click for it must open nothing. The frames give a wrongly
        // opened panel time to appear.
        bag.OnItemClick(0);
        hub.Host.RunFrames(3);
        Assert.False(hub.IsOpen(UIPanelID.uiItemDetailPanel));
        // The cell that showed the iron now shows the stack that is left, and its click is that stack's.
        Assert.Same(ironCell, Shown(bag.Content).Single());
        hub.Click(ironCell.GetComponent<Button>()!);
        Assert.Equal(SCRAP, hub.Panel<ItemDetailPanel>(UIPanelID.uiItemDetailPanel).bagItemData!.itemId);
    }

    /// <summary>
    /// The two items are opposites in the sample table: iron has a sale price and no recipe, scrap
    /// a recipe and no price.
    /// </summary>
    [Theory]
    [InlineData(IRON, true, false)]
    [InlineData(SCRAP, false, true)]
    public void ItemDetail_ShowsSellOnlyWithAPrice_AndCraftOnlyWithARecipe(int item, bool sell, bool craft)
    {
        Login(new[] { Bag(4, item, 5) });
        // The detail is opened by slot, here 4, and finds the item through the player's bag.
        var detail = hub.Open<ItemDetailPanel>(UIPanelID.uiItemDetailPanel, 4, null!);
        Assert.Equal((sell, craft), (detail.SellBtn!.SceneObject.ActiveSelf, detail.CombBtn!.SceneObject.ActiveSelf));
        Assert.Equal("5", detail.Num!.text);
        Assert.Contains(languageTable.GetString(ItemTable.Get(item)!.name), detail.Name!.text);
        Assert.False(detail.ItemLevel!.Enabled);
    }

    [Fact]
    public void ItemDetail_SellOpensTheSellDialogOnTheSameSlot_AndADialogOfAGoneItemClosesLogged()
    {
        Login(new[] { Bag(4, IRON, 5) });
        var detail = hub.Open<ItemDetailPanel>(UIPanelID.uiItemDetailPanel, 4, null!);
        hub.Click(detail.SellBtn!);
        var sell = hub.Panel<ItemSellPanel>(UIPanelID.uiItemSellPanel);
        // The sell dialog must get the slot, since the same item may lie in several stacks.
        Assert.Equal(4, sell.itemId);
        hub.Until(() => !hub.IsOpen(UIPanelID.uiItemDetailPanel), "the detail's close");
        hub.Ui.CloseUI(UIPanelID.uiItemSellPanel);

        // Slot 9 is empty. The dialog still opens, logs the error and closes itself some frames
        // later, so the test waits instead of checking at once.
        hub.Open<ItemSellPanel>(UIPanelID.uiItemSellPanel, 9);
        hub.Until(() => !hub.IsOpen(UIPanelID.uiItemSellPanel), "the close of a dialog without its item");
        Assert.Contains(hub.Errors, e => e.Contains("bag slot 9 holds no item"));
    }

    /// <summary>
    /// Each row starts from a new dialog on five iron at 20 coins, with the whole stack chosen: 5 ×
    /// 20 = 100. Typed 7 is cut to 5 and -3 raised to 0, and the field is rewritten to match.
    /// 99999999999 is above int.MaxValue (2,147,483,647), so it does not parse and counts as text.
    /// </summary>
    public static TheoryData<string, int, string, string, bool> SellSteps => new()
    {
        // step, count, field text, price, sell button usable
        { "open", 5, "5", "100", true },
        { "minus", 4, "4", "80", true },
        { "max", 5, "5", "100", true },
        { "plus", 5, "5", "100", true },
        { "7", 5, "5", "100", true },
        { "-3", 0, "0", "0", false },
        { " 4 ", 4, "4", "80", true },
        // Text that is no count sells nothing (the button greys) and leaves the last price shown.
        { "", 0, "", "100", false },
        { "abc", 0, "abc", "100", false },
        { "99999999999", 0, "99999999999", "100", false },
    };

    [Theory]
    [MemberData(nameof(SellSteps))]
    public void SellCount_IsClampedToTheStack_AndAnUnparsableTextSellsNothing(string step, int count, string field, string price, bool usable)
    {
        Login(new[] { Bag(2, IRON, 5) });
        var sell = hub.Open<ItemSellPanel>(UIPanelID.uiItemSellPanel, 2);
        switch (step)
        {
            case "open":
                break;
            case "minus":
                // This step presses the real button, found by its member name, so it also covers
                // the wiring; the steps below call the handler.
                hub.Click(hub.Ui.GetUIPanel(UIPanelID.uiItemSellPanel)!.uiPanel.GetMember<Button>("MinusBtn")!);
                break;
            case "max":
                // The dialog opens at the maximum, so one is taken off first; otherwise MAX would
                // have nothing to change.
                sell.OnSellSelect(ItemSellPanel.MINUS);
                sell.OnSellSelect(ItemSellPanel.MAX);
                break;
            case "plus":
                sell.OnSellSelect(ItemSellPanel.PLUS);
                break;
            default:
                // Setting the text raises the field's change handler, just as typing does.
                sell.SellNum!.text = step;
                break;
        }
        Assert.Equal((count, field, price, usable), (sell.selectNum, sell.SellNum!.text, sell.rewardValue!.text, !Grey(sell.SellBtn!)));
    }

    [Fact]
    public void Sell_SendsTheSlotItemAndCount_AndAtZeroNeitherTheGreyButtonNorItsHandlerSendsAnything()
    {
        Login(new[] { Bag(2, IRON, 5) });
        var sell = hub.Open<ItemSellPanel>(UIPanelID.uiItemSellPanel, 2);
        sell.SellNum!.text = "0";
        // A grey button must swallow the click; the handler is then called directly to show that
        // it checks the count too.
        hub.Click(sell.SellBtn!);
        // The handler itself, as a click that got past the grey look would reach it.
        sell.OnSellClick(null);
        Assert.Empty(hub.Sent());
        Assert.True(hub.IsOpen(UIPanelID.uiItemSellPanel));

        sell.SellNum.text = "3";
        hub.Click(sell.SellBtn!);
        hub.Sent(1);
        var sent = hub.Server.Message<CSBagSellItem>(0);
        // The request names slot, item and count together.
        Assert.Equal((2, IRON, 3), (sent.Index, sent.ItemId, sent.Num));
        hub.Until(() => !hub.IsOpen(UIPanelID.uiItemSellPanel), "the dialog's close");
    }

    [Fact]
    public void SalePrice_IsA64BitProduct()
    {
        Login(new[] { Bag(2, IRON, 999) });
        var sell = hub.Open<ItemSellPanel>(UIPanelID.uiItemSellPanel, 2);
        // The row belongs to the shared table, so its price is put back in the finally block even
        // when the check fails.
        var row = ItemTable.Get(IRON)!;
        var price = row.sellPrice;
        row.sellPrice = int.MaxValue;
        try
        {
            sell.SetSellNumState(999);
            // 999 × 2,147,483,647 is 2,145,336,163,353, far beyond an int. The expected value is
            // computed with a long factor for the same reason.
            Assert.Equal((999L * int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture), sell.rewardValue!.text);
        }
        finally
        {
            row.sellPrice = price;
        }
    }

    /// <summary>
    /// 90,061 s is 86,400 + 3,600 + 60 + 1, one of each unit. Units that are zero are left out, so
    /// 3,600 s shows only the hour, and a restock time in the past shows an empty text.
    /// </summary>
    [Theory]
    [InlineData(90_061, "1天1小时1分1秒")]
    [InlineData(3_600, "1小时")]
    [InlineData(-5, "")]
    public void ShopCountdown_ShowsTheTimeToTheRestock(long seconds, string text)
    {
        Login(System.Array.Empty<BagItemMO>(), shops: Shop(1, 0, InSeconds(seconds), (1, 0)));
        var shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
        Assert.Equal(text, shop.refreshText!.text);
    }

    [Fact]
    public void ShopCountdown_RunsOnUnscaledTime_AndWaitsAtZero()
    {
        Login(System.Array.Empty<BagItemMO>(), shops: Shop(1, 0, InSeconds(2), (1, 0)));
        var shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
        var before = shop.leftTime;
        // A time scale of 0 stops scaled time, so the countdown can only go on if it uses unscaled
        // time. The scale is global and must be reset.
        Time.TimeScale = 0;
        try
        {
            hub.Run(1);
        }
        finally
        {
            Time.TimeScale = 1;
        }
        // After one second the countdown must have dropped by 0.9 to 1.5; the slack allows for
        // whole frames.
        Assert.InRange(shop.leftTime, before - 1.5f, before - 0.9f);
        // With this, 2.5 s have passed for a restock 2 s away. The text is empty, and no request
        // goes out when zero is reached.
        hub.Run(1.5);
        Assert.Equal("", shop.refreshText!.text);
        Assert.Empty(hub.Sent());
    }

    [Fact]
    public void ShopGrid_ShowsTheGoods_SoldOutStamped_AndOnlyAGoodOnSaleOpensItsPurchase()
    {
        // In shop 1, good 1 has not been bought and good 2 has been bought once, which sells it
        // out. Shop 2 has one good, so a change of tab shows in the number of cells.
        Login(System.Array.Empty<BagItemMO>(), shops: new[] { Shop(1, 0, InSeconds(100), (1, 0), (2, 1)), Shop(2, 0, InSeconds(100), (9, 0)) });
        var shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
        var cells = Shown(shop.Content).ToList();
        Assert.Equal(2, cells.Count);
        Assert.Equal(("5", "小还丹"), (TextAt(cells[0].Transform, "Value").text, TextAt(cells[0].Transform, "Name").text));
        Assert.Equal(("1000", "5000"), (TextAt(cells[0].Transform, "CostItem/Value").text, TextAt(cells[1].Transform, "CostItem/Value").text));
        Assert.Equal((false, true), (cells[0].Transform.Find("SoldOut")!.SceneObject.ActiveSelf, cells[1].Transform.Find("SoldOut")!.SceneObject.ActiveSelf));

        // A click on the sold-out good must not open the purchase dialog, even after a few frames.
        hub.Click(cells[1].GetComponent<Button>()!);
        hub.Host.RunFrames(3);
        Assert.False(hub.IsOpen(UIPanelID.uiShopBuyPanel));
        hub.Click(cells[0].GetComponent<Button>()!);
        // The purchase dialog looks up the good by its number in the shop table, not by the item
        // it sells.
        Assert.Equal(1, hub.Panel<ShopBuyPanel>(UIPanelID.uiShopBuyPanel).shopItemConf!.sn);
        hub.Ui.CloseUI(UIPanelID.uiShopBuyPanel);

        // Tabs: the chosen one marked and its title shown; the shop last shown comes back.
        shop.OnTabClick(2);
        Assert.True(shop.tabDatas[1]!.title!.ActiveSelf);
        Assert.False(shop.tabDatas[0]!.title!.ActiveSelf);
        Assert.Equal(shop.selectCol, shop.tabDatas[1]!.text!.color);
        hub.Ui.CloseUI(UIPanelID.uiShopPanel);
        shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
        Assert.Equal(2, shop.selectedTab);
        Assert.Single(Shown(shop.Content));

        // A push for another shop redraws the shown one.
        Player.shopPart.GetShopData(2)!.itemList.Add(new DIntData(10, 0));
        GameC.eventManager!.Call(EventDefine.UI_DATA_EVENT_SHOP_REFRESH, 1);
        Assert.Equal(2, Shown(shop.Content).Count());
    }

    [Fact]
    public void ShopTabs_ANewlyChosenShopOpensAtItsTop()
    {
        (int, int)[] Goods(int first) => Enumerable.Range(first, 12).Select(g => (g, 0)).ToArray();
        // Shop 1 gets goods 1 to 12 and shop 2 goods 13 to 24, enough rows in both to scroll.
        Login(System.Array.Empty<BagItemMO>(), shops: new[] { Shop(1, 0, InSeconds(100), Goods(1)), Shop(2, 0, InSeconds(100), Goods(13)) });
        var shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
        var content = (RectTransform)shop.Content!.Transform;
        var scroll = shop.Content.GetComponentInParent<ScrollView>()!;
        hub.Host.RunFrames(2);
        // Guards the test itself: if the goods fitted the view, the position would be 0 anyway and
        // the checks below would prove nothing.
        Assert.True(content.rect.Height > ((RectTransform)scroll.Transform).rect.Height, "twelve goods scroll");

        // Scrolled down the first shop, still gliding, then the second shop chosen.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 300);
        scroll.velocity = new Vector2(0, 800);
        shop.OnTabClick(2);
        // If the old glide were kept, its velocity would move the list away from the top during
        // these frames.
        hub.Host.RunFrames(3);
        Assert.Equal(0f, content.anchoredPosition.Y);

        // The tab already shown keeps its place.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, 200);
        shop.OnTabClick(2);
        Assert.Equal(200f, content.anchoredPosition.Y);
    }

    /// <summary>
    /// Thousands are shortened to K with at most one decimal, which is dropped when it is zero:
    /// 12,345 gives 12.3K and 15,000 gives 15K.
    /// </summary>
    [Theory]
    [InlineData(15_000, "15K")]
    [InlineData(12_345, "12.3K")]
    public void ShopGrid_ShowsThePriceInTheShortFormat(long price, string text)
    {
        Login(System.Array.Empty<BagItemMO>(), shops: Shop(1, 0, InSeconds(100), (3, 0)));
        var cost = shopItemTable.Get(3)!.costItem[0];
        var before = cost.value;
        // The price is changed in the shared table before the panel opens, because the cells read
        // it when they are drawn.
        cost.value = price;
        try
        {
            var shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
            Assert.Equal(text, TextAt(Shown(shop.Content).Single().Transform, "CostItem/Value").text);
        }
        finally
        {
            cost.value = before;
        }
    }

    [Fact]
    public void AShopTheServerDidNotSend_ShowsNothing_WithAGreyRefresh_AndAnUnknownGoodIsHiddenLogged()
    {
        Login(System.Array.Empty<BagItemMO>(), shops: Shop(1, 0, InSeconds(100), (1, 0), (999, 0)));
        var shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
        // Good 999 has no table row, so it gets no visible cell, while good 1 beside it is still
        // shown.
        Assert.Single(Shown(shop.Content));
        Assert.Contains(hub.Errors, e => e.Contains("999"));

        shop.OnTabClick(3);
        Assert.Empty(Shown(shop.Content));
        Assert.Equal("", shop.refreshText!.text);
        Assert.True(Grey(shop.refreshButton!));
        // Called directly to get past the grey button: without shop data the handler must not open
        // the refresh dialog either.
        shop.OnRefreshClick(null);
        hub.Host.RunFrames(3);
        Assert.False(hub.IsOpen(UIPanelID.uiShopRefreshPanel));

        hub.Open<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, 999);
        hub.Until(() => !hub.IsOpen(UIPanelID.uiShopBuyPanel), "the close of a purchase without its good");
        Assert.Contains(hub.Errors, e => e.Contains("good 999 has no shopItemTable row: closed"));
    }

    public static TheoryData<int, long, bool, bool, string?> RefreshCases => new()
    {
        // used, cash, button grey, request sent, tip
        { 3, 1000, true, false, ShopRefreshPanel.USED_UP_TIP },
        // At the limit the price is still checked first: unpaid, the dialog stays open with the shortage tip.
        { 3, 10, true, false, CostCheck.SHORT_TIP },
        { 2, 1000, false, true, null },
        { 2, 10, false, false, CostCheck.SHORT_TIP },
    };

    [Theory]
    [MemberData(nameof(RefreshCases))]
    public void PaidRefresh_IsSentOnlyBelowTheLimitAndWhenPaid(int used, long cash, bool grey, bool sent, string? tip)
    {
        Login(System.Array.Empty<BagItemMO>(), coins: 100000, cash: cash, shops: Shop(2, used, InSeconds(100), (9, 0)));
        var shop = hub.Open<ShopPanel>(UIPanelID.uiShopPanel);
        shop.OnTabClick(2);
        // Grey depends on the refreshes used and not on the cash: with 2 used and too little cash
        // the button stays usable.
        Assert.Equal(grey, Grey(shop.refreshButton!));

        // The dialog is opened directly, because at the limit the shop's own button is grey and
        // would not lead there.
        var dialog = hub.Open<ShopRefreshPanel>(UIPanelID.uiShopRefreshPanel, 2);
        Assert.Equal(used + "/3", dialog.Des2!.text);
        hub.Click(dialog.RightBtn!);
        Assert.Equal(sent ? new[] { (int)MsgDef.CSUserRefresShop } : System.Array.Empty<int>(), hub.Sent(sent ? 1 : 0));
        if (tip != null)
        {
            var tipPanel = hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel);
            Assert.Equal(tip, tipPanel.tipText!.text);
        }
        hub.Host.RunFrames(3);
        // Only the shortage tip leaves the dialog open. A sent request closes it, and so does the
        // tip that the refreshes are used up.
        Assert.Equal(tip == CostCheck.SHORT_TIP, hub.IsOpen(UIPanelID.uiShopRefreshPanel));
    }

    [Theory]
    [InlineData(100000, true)]
    [InlineData(500, false)]
    public void Purchase_IsSentWhenPaid_ElseTheShortageTipAndTheDialogStays(long coins, bool sent)
    {
        Login(System.Array.Empty<BagItemMO>(), coins: coins, shops: Shop(1, 0, InSeconds(100), (1, 0)));
        var buy = hub.Open<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, 1);
        // Good 1 sells five pieces for 1000 coins in all, so 500 coins in the second case are too
        // few.
        Assert.Equal(("5", "1000"), (buy.Num!.text, TextAt(buy.CostItems!.Transform, "Cost0/Value").text));
        // The good has a single cost, so the second cost slot must be hidden.
        Assert.False(buy.CostItems.Transform.Find("Cost1")!.SceneObject.ActiveSelf);
        hub.Click(buy.RightBtn!);
        Assert.Equal(sent ? new[] { (int)MsgDef.CSbuyShopItem } : System.Array.Empty<int>(), hub.Sent(sent ? 1 : 0));
        if (!sent)
            Assert.Equal(CostCheck.SHORT_TIP, hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
        hub.Host.RunFrames(3);
        // The dialog closes once the request is sent; on a shortage it stays.
        Assert.Equal(!sent, hub.IsOpen(UIPanelID.uiShopBuyPanel));
    }

    [Fact]
    public void PurchaseOfAGoodWithoutItsItemRow_ClearsThePreviousGood_AndShowsItsOwnPrice()
    {
        Login(System.Array.Empty<BagItemMO>());
        // Good 2 is opened first so that its name is left in the dialog; the second opening must
        // not show it again.
        var buy = hub.Open<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, 2);
        Assert.NotEqual("", buy.Name!.text);
        hub.Ui.CloseUI(UIPanelID.uiShopBuyPanel);
        var good = shopItemTable.Get(1)!;
        var item = good.sellItemId;
        // No item has the id 99. Name, description and icon come from the item row and must be
        // cleared, while the price comes from the shop row and still shows 1000.
        good.sellItemId = 99;
        try
        {
            buy = hub.Open<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, 1);
            Assert.Equal(("", "", "1000"), (buy.Name!.text, buy.Des!.text, TextAt(buy.CostItems!.Transform, "Cost0/Value").text));
            Assert.Null(buy.ItemIcon!.sprite);
            Assert.Contains(hub.Errors, e => e.Contains("物品ID无效 id = 99"));
        }
        finally
        {
            good.sellItemId = item;
        }
    }
}
