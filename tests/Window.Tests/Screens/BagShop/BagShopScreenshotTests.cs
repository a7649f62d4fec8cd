/*
 * Opens the bag and shop panels through PackedUi, draws them to pictures and counts pixels of a
 * given kind inside the screen bounds of their widgets. The constructor fills the static
 * HGameC.player through Login, and the numbers the tests expect (cells per tab, the sold-out good,
 * the refreshes used) come from that data, so the two must change together. AssertCells and
 * AssertTabs hold the checks the bag and the shop share. After a tab click or other input, frames
 * have to run before Draw, or the picture would still show the earlier state.
 */
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using RectF = Engine.RectF;
using static Window.Tests.Screens.PackedUi;

namespace Window.Tests.Screens.BagShop;

/// <summary>
/// The bag and shop panels drawn in a real window from their templates with a player filled as a login fills it.
/// Each picture is saved under artifacts/screenshots/ and checked where its widgets are: cells with their icons and
/// counts, the tabs, buttons, the sold-out stamp, and Chinese text that shows.
/// </summary>
public sealed class BagShopScreenshotTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is up by the time Login
    /// fills the player.
    /// </summary>
    private readonly PackedUi fx = new(shaders: true, events: true);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts from a freshly
    /// filled player and its own fixture.
    /// </summary>
    public BagShopScreenshotTests()
    {
        Login();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The integer division picks out the leading digit of a seven-digit id: 2015002 / 1000000 is 2
    /// and gets one base attribute, while 1001001 gives 1 and gets an empty list, not null.
    /// </summary>
    private static BagItemMO Bag(int index, int item, int num) => new()
    {
        Index = index, ItemId = item, Num = num, DisableTime = 0, HasRedPoint = false,
        BaseAttributesList = item / 1000000 == 2 ? new List<DIntMO> { new() { Key = 101, Value = 30 } } : new List<DIntMO>(),
        WashAttributesList = new List<DInt3MO>(),
    };

    /// <summary>
    /// The refresh time is worked out in seconds and then turned into milliseconds: 5 hours give 5
    /// * 3600 + 125 = 18125 seconds from now. The good whose id equals soldOut gets Value 1;
    /// passing 0 marks none, since no id used here is 0.
    /// </summary>
    private static ShopMO Shop(int type, int used, int hours, int soldOut, params int[] goods) => new()
    {
        ShopType = type, UseRefreshNum = used, NextTiem = (TimeUtils.GetNowTime() + hours * 3600 + 125) * 1000,
        ItemIdsList = goods.Select(g => new DIntMO { Key = g, Value = g == soldOut ? 1 : 0 }).ToList(),
    };

    // Equipment, pills and materials in the bag; three shops, one good of the first bought.
    private static void Login()
    {
        // By leading digit there are six ids with 1, three with 2 and six with 3. The counts 3, 6
        // and 6 expected per tab in the bag test rest on this list.
        int[] items = { 1001001, 2015002, 3001001, 1001002, 3001002, 2025003, 3002002, 1001003, 3001003, 2035004, 1001004, 3002001, 1001005, 3002003, 1001006 };
        // An entry's place in the list is also its Index. Items that are not equipment get 3 + i *
        // 7 pieces, so place 0 holds 3 and place 4 holds 31, which gives the cells counts of one
        // to three digits.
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
        // The currencies have to be in the role before InitClient receives the message on the next
        // line.
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 100000 }, new() { Type = CurrencyType.cash, Value = 500 } };
        HGameC.player!.InitClient(init);
    }

    private void AssertInk(UiShot shot, Text text, int atLeast = 30) => fx.AssertInk(shot, text, atLeast);

    /// <summary>
    /// Looks at direct children only, in child order, and goes by their own active flag. The query
    /// is lazy, so enumerating it again after a tab change reads the children afresh.
    /// </summary>
    private static IEnumerable<SceneObject> Shown(SceneObject content) =>
        Enumerable.Range(0, content.Transform.ChildCount).Select(i => content.Transform.GetChild(i).SceneObject).Where(o => o.ActiveSelf);

    /// <summary>
    /// The name is looked up from the cell itself; a missing child or Text ends the test with a
    /// null reference rather than a failed assertion.
    /// </summary>
    private static Text TextOf(SceneObject cell, string name) => cell.Transform.Find(name)!.SceneObject.GetComponent<Text>()!;

    /// <summary>Each shown cell in the view draws its icon in colour and its count in light figures.</summary>
    private void AssertCells(UiShot shot, SceneObject content, int count, RectF view)
    {
        var cells = Shown(content).ToList();
        Assert.Equal(count, cells.Count);
        // The count above covers cells scrolled out of sight too, but those leave no pixels to
        // check, so only cells whose centre lies inside the view are examined.
        foreach (var cell in cells.Where(c => view.Contains(fx.Bounds(c).Center)))
        {
            Assert.True(Vivid(shot, fx.Bounds(cell.Transform.Find("Icon")!.SceneObject)) > 150, cell.Name + " shows no icon in " + shot.File);
            Assert.True(Parchment(shot, fx.Bounds(TextOf(cell, "Value"))) > 4, cell.Name + "'s count does not show in " + shot.File);
        }
    }

    /// <summary>
    /// Dark and light pixels are added together because a label may be drawn in either, depending
    /// on whether its tab is chosen.
    /// </summary>
    private void AssertTabs(UiShot shot, SceneObject tabs)
    {
        for (int i = 0; i < tabs.Transform.ChildCount; i++)
        {
            var label = TextOf(tabs.Transform.GetChild(i).SceneObject, "Text");
            Assert.True(Dark(shot, fx.Bounds(label)) + Parchment(shot, fx.Bounds(label)) > 30, "tab " + i + " \"" + label.text + "\" does not show in " + shot.File);
        }
    }

    [DisplayFact]
    public void TheBag_ShowsEachTabsItemsInItsGrid_WithTheirCounts()
    {
        var bag = fx.OpenSettled<PackagePanel>(UIPanelID.uiPackagePanel);
        // The parent of the content is the visible window of the list. It is measured once, before
        // the loop, and used for the three tabs.
        var view = fx.Bounds(bag.Content!.Transform.Parent!.SceneObject);
        (int Tab, int Count, string File)[] tabs = { (1, 3, "bag-equipment.png"), (2, 6, "bag-pills.png"), (3, 6, "bag-materials.png") };
        foreach (var (tab, count, file) in tabs)
        {
            bag.OnTabClick(tab);
            // The handler is called directly, without a pointer event; the two frames let the new
            // list reach the screen before the picture is taken.
            fx.Host.RunFrames(2);
            var shot = fx.Draw(file);
            AssertCells(shot, bag.Content, count, view);
            AssertTabs(shot, bag.Tabs!);
            // Tabs count from 1 and tabDatas from 0, so tab - 1 is the chosen one and tab % 3 the
            // next, wrapping round: tab 1 compares entries 0 and 1, tab 3 compares entries 2 and
            // 0.
            Assert.True(Vivid(shot, fx.Bounds(bag.tabDatas[tab - 1]!.selected!)) > Vivid(shot, fx.Bounds(bag.tabDatas[tab % 3]!.selected!)), "the chosen tab stands out");
            fx.AssertButton(shot, bag.AddBtn!);
            AssertInk(shot, bag.Count!, 10);
        }
        // The loop leaves the materials tab open, whose six cells are just enough to reach the
        // second row.
        var row = Shown(bag.Content).Take(6).Select(c => fx.Bounds(c)).ToList();
        // Y grows downwards. The fifth cell starts above the first one's bottom edge, so it shares
        // its row; the sixth starts at or below that edge, with one pixel allowed for rounding.
        Assert.True(row[4].Y < row[0].YMax && row[5].Y > row[0].YMax - 1, "five cells a row");
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheItemDetailAndTheSellDialog_ShowTheItemTheirButtonsAndThePrice()
    {
        var detail = fx.OpenSettled<ItemDetailPanel>(UIPanelID.uiItemDetailPanel, 0, null!);
        var shot = fx.Draw("bag-item-detail.png");
        AssertInk(shot, detail.Des!, 20);
        AssertInk(shot, detail.Num!, 5);
        Assert.True(Vivid(shot, fx.Bounds(detail.ItemIcon!)) > 200, "the item's icon");
        // The sum accepts a name drawn in a strong colour as well as one in dark ink.
        Assert.True(Vivid(shot, fx.Bounds(detail.Name!)) + Dark(shot, fx.Bounds(detail.Name!)) > 40, "the name shows");
        fx.AssertButton(shot, detail.SellBtn!);
        Assert.False(detail.CombBtn!.SceneObject.ActiveSelf);
        // Closed before the sell dialog opens, so that it does not lie in the next picture.
        fx.Ui.CloseUI(UIPanelID.uiItemDetailPanel);

        var sell = fx.OpenSettled<ItemSellPanel>(UIPanelID.uiItemSellPanel, 4);
        // Steps the amount down once through the panel's own handler, so the picture shows the
        // dialog after a change and not just as it opened.
        sell.OnSellSelect(ItemSellPanel.MINUS);
        fx.Host.RunFrames(2);
        shot = fx.Draw("bag-sell.png");
        AssertInk(shot, TextOf(sell.SellNum!.SceneObject, "Text"), 5);
        AssertInk(shot, sell.rewardValue!, 10);
        Assert.True(Vivid(shot, fx.Bounds(sell.rewardIcon!)) > 100, "the coin icon");
        foreach (var name in new[] { "MinusBtn", "AddBtn", "MaxBtn", "SellBtn", "CancelBtn" })
            fx.AssertButton(shot, sell.GetMember<Button>(name)!);
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheShop_ShowsEachShopsGoods_OneSoldOut_TheCountdownAndTheRefresh()
    {
        var shop = fx.OpenSettled<ShopPanel>(UIPanelID.uiShopPanel);
        var view = fx.Bounds(shop.Content!.Transform.Parent!.SceneObject);
        (int Tab, string File)[] tabs = { (1, "shop-general.png"), (2, "shop-weapons.png"), (3, "shop-treasures.png") };
        foreach (var (tab, file) in tabs)
        {
            shop.OnTabClick(tab);
            fx.Host.RunFrames(2);
            var shot = fx.Draw(file);
            // Login gives each of the three shops six goods.
            AssertCells(shot, shop.Content, 6, view);
            AssertTabs(shot, shop.Tabs!);
            foreach (var cell in Shown(shop.Content).Where(c => view.Contains(fx.Bounds(c).Center)))
            {
                AssertInk(shot, TextOf(cell, "Name"), 10);
                // This Value sits under CostItem and is the price; the cell's own Value, the
                // count, is checked in AssertCells.
                AssertInk(shot, TextOf(cell.Transform.Find("CostItem")!.SceneObject, "Value"), 5);
            }
            AssertInk(shot, shop.refreshText!, 20);
            if (tab == 1)
            {
                // Shop 1 is filled with goods 1 to 6 and good 2 bought, so the stamp belongs to
                // the second cell. This relies on the cells keeping the order of the goods.
                var soldOut = Shown(shop.Content).ElementAt(1).Transform.Find("SoldOut")!.SceneObject;
                Assert.True(soldOut.ActiveSelf);
                var stamp = fx.Bounds(soldOut.Transform.Find("Stamp")!.SceneObject);
                // The stamp needs both light pixels and colour over more than 30% of its area: at
                // 100 by 60 pixels, over 1800 coloured ones.
                Assert.True(Parchment(shot, stamp) > 20 && Vivid(shot, stamp) > stamp.Width * stamp.Height * 0.3f, "the sold-out stamp shows");
                fx.AssertButton(shot, shop.refreshButton!);
            }
            else if (tab == 2)
            {
                // Login fills shop 2 with three refreshes used, and its button must not take
                // clicks; shop 1, with one used, must draw a proper button.
                Assert.False(shop.refreshButton!.interactable);
            }
        }
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheShopTab_InTheHub_StandsBetweenTheResourceBarAndTheTabBar_WhichStayUsable()
    {
        var bar = fx.OpenSettled<MainPanel>(UIPanelID.uiMainPanel);
        fx.Host.RunFrames(30);
        // Tab numbers start at 1, and 5 opens the shop. The 60 frames after it give the panel time
        // to open, since the lookup below dereferences it at once.
        bar.TabsClick(5);
        fx.Host.RunFrames(60);
        var shop = (ShopPanel)fx.Ui.GetUIPanel(UIPanelID.uiShopPanel)!.uiPanel;
        var shot = fx.Draw("shop-tab.png");

        fx.AssertBetweenTheBars(shop, bar.shangdianBtn!);
        // Nothing of the shop lies over the tab bar: a click there reaches it.
        Assert.True(Vivid(shot, fx.Bounds(bar.zhuangbeiBtn!)) > 200, "the tab bar is not covered");
        var centre = fx.Bounds(bar.zhuangbeiBtn!).Center;
        // The move is queued ahead of the press so that the press lands on the button. Press and
        // release fall in separate frames, as in a real click.
        fx.Host.Input.Enqueue(new PointerMoved(centre));
        fx.Host.Input.Enqueue(new PointerButtonChanged(0, true));
        fx.Host.RunFrame();
        fx.Host.Input.Enqueue(new PointerButtonChanged(0, false));
        fx.Host.RunFrames(60);
        // The equipment panel can only have opened here through the queued click, which shows that
        // the shop does not swallow input meant for the tab bar.
        Assert.True(fx.Ui.IsOpen(UIPanelID.uiEquipmentPanel));
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheBuyAndRefreshDialogs_ShowTheGoodThePricesAndTheRefreshesUsed()
    {
        // Good 9 is the first one Login puts in shop 2.
        var buy = fx.OpenSettled<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, 9);
        var shot = fx.Draw("shop-buy.png");
        AssertInk(shot, buy.Des!, 20);
        AssertInk(shot, buy.Num!, 5);
        Assert.True(Vivid(shot, fx.Bounds(buy.ItemIcon!)) > 200, "the good's icon");
        var costs = buy.CostItems!.Transform;
        for (int i = 0; i < 2; i++)
        {
            Assert.True(Vivid(shot, fx.Bounds(costs.GetChild(i).Find("Icon")!.SceneObject)) > 50, "cost " + i + " shows its icon");
            // An amount may be drawn in dark ink or in a signal colour, so both kinds of pixel
            // count.
            Assert.True(Dark(shot, fx.Bounds(TextOf(costs.GetChild(i).SceneObject, "Value"))) + Vivid(shot, fx.Bounds(TextOf(costs.GetChild(i).SceneObject, "Value"))) > 10, "cost " + i + "'s amount");
        }
        fx.AssertButton(shot, buy.RightBtn!);
        fx.Ui.CloseUI(UIPanelID.uiShopBuyPanel);

        var refresh = fx.OpenSettled<ShopRefreshPanel>(UIPanelID.uiShopRefreshPanel, 1);
        shot = fx.Draw("shop-refresh.png");
        AssertInk(shot, refresh.Des1!, 40);
        AssertInk(shot, refresh.Des2!, 10);
        // The 1 is the used refresh Login gives shop 1, the shop this dialog is opened for. The
        // exact text is compared because a pixel count could not tell one figure from another.
        Assert.Equal("1/5", refresh.Des2!.text);
        Assert.True(Vivid(shot, fx.Bounds(refresh.CostItems!.Transform.GetChild(0).Find("Icon")!.SceneObject)) > 50, "the refresh's price");
        fx.AssertButton(shot, refresh.RightBtn!);
        fx.NoErrors();
    }
}
