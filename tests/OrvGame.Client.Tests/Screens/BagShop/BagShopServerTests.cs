/*
 * Tests selling, buying and shop refreshing by clicking through client panels and then checking
 * the result in the panel's text, in the client's player model and in the role held by the server.
 * Each test logs in under its own account, grants itself goods with GM commands, acts, and at its
 * end restarts the server and logs in again to see what was kept. Requests are answered by pushes,
 * so the helpers count events or watch for a tip and run frames until the answer shows. The server
 * and the device share one clock, which the refresh test moves past midnight.
 */
using System.Text.Json;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Support;
using OrvGame.Client.Tests.Ui.Panels;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tests;

namespace OrvGame.Client.Tests.Screens.BagShop;

/// <summary>
/// The whole client (panels, tables, player model, network) against the local game server on a free loopback
/// port, the device and the server on one movable clock: sales, purchases and refreshes go out through the
/// panels and come back as the server's pushes.
/// </summary>
public sealed class BagShopServerTests : IDisposable
{
    private const int IRON_2 = 3001002;   // sells for 40, bag tab 3
    private const int COIN = 1000001;
    private const int CASH = 1000002;
    private const int SHOP_2 = 2;
    /// <summary>
    /// Keys of InfoCodeTable rows. The forged requests of the buying test expect the tip text of
    /// these rows.
    /// </summary>
    private const int COST_NOT_MET_CODE = 40;
    private const int NOT_ON_OFFER_CODE = 61;
    private const int SOLD_OUT_CODE = 62;
    private const int NO_SHOP_CODE = 64;

    /// <summary>An hour before midnight UTC, when every sample shop restocks.</summary>
    private static readonly DateTimeOffset START = new(2026, 6, 1, 23, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Handed both to the server and, through DeviceClock, to the client, so setting Now moves the
    /// two together.
    /// </summary>
    private readonly FixedClock clock = new(START);
    private readonly ClientHarness panels;

    public BagShopServerTests()
    {
        panels = new ClientHarness(HarnessOptions.PanelsOnServer with
        {
            Host = new HostOptions { WallClock = new DeviceClock(clock) },
            ServerSeed = 7,
            ServerClock = clock,
        });
        // After compares counts of these two events in the harness's record, so they are listened
        // to before a test logs in.
        panels.Listen(EventDefine.UI_DATA_EVENT_BAG_REFRESH, EventDefine.UI_DATA_EVENT_SHOP_REFRESH);
    }

    public void Dispose() => panels.Dispose();

    /// <summary>The device's calendar read from the clock the server runs on.</summary>
    private sealed class DeviceClock(TimeProvider clock) : IWallClock
    {
        public DateTime UtcNow => clock.GetUtcNow().UtcDateTime;
        public DateTime LocalNow => clock.GetLocalNow().DateTime;
    }

    private int Count(int id) => panels.Events.Count(e => e.Id == id);


    /// <summary>
    /// Closes the connection, restarts the server and logs in again, so what the player model holds
    /// afterwards came from what the server kept.
    /// </summary>
    private void Relogin(string account)
    {
        panels.Net.Close();
        panels.LocalServer!.Restart(allowGm: true);
        panels.Login(account);
    }

    private string Tip() => ((CommTipPanel)panels.Ui.GetUIPanel(UIPanelID.uiCommTipPanel)!.uiPanel).tipText!.text;

    /// <summary>Waits for the tip with that text and closes it.</summary>
    private void TipShown(string text, string what)
    {
        // IsOpen is tested first because Tip dereferences the panel. The tip is then closed so
        // that a later wait for the same text cannot be met by the old one, as with the two forged
        // sales that share a code.
        panels.Until(() => panels.IsOpen(UIPanelID.uiCommTipPanel) && Tip() == text, what);
        panels.Ui.CloseUI(UIPanelID.uiCommTipPanel);
    }

    private static string CodeText(int code) => languageTable.GetString(InfoCodeTable.Get(code)!.content);

    /// <summary>
    /// Returns only once the success tip has been shown and closed, so the lines after it can rely
    /// on the command's effect.
    /// </summary>
    private void Gm(string command) => TipShown(CodeText(InfoCodeType.ClientGMSuccess), () => panels.Net.MsgGame!.send_CSClientGM(command), command);

    private void TipShown(string text, Action send, string what)
    {
        send();
        TipShown(text, what);
    }

    /// <summary>
    /// Takes the count before acting, so a push that arrives during the action still counts. It
    /// shows only that one more event came; callers wait separately for coins or a stamp.
    /// </summary>
    private void After(int eventId, Action action, string what)
    {
        int before = Count(eventId);
        action();
        panels.Until(() => Count(eventId) > before, what);
    }

    private RoleState Stored(string account) => Assert.Single(panels.LocalServer!.Server.GetAccount(account)!.Roles);

    /// <summary>
    /// The whole stored role as one JSON string. Equal strings before and after a refused request
    /// show that no serialized field of the role changed.
    /// </summary>
    private string File(string account) => JsonSerializer.Serialize(Stored(account));

    private long Coins => panels.Player.rolePart.GetCurrenice(COIN);

    /// <summary>
    /// For panels that open as the result of a click: runs until the panel is open, then requires
    /// its exact type, since IsType rejects subclasses.
    /// </summary>
    private T Opened<T>(int id) where T : UIPanelBase
    {
        panels.Until(() => panels.IsOpen(id), "the open of panel " + id + " errors: " + string.Join(" | ", panels.Errors));
        return Assert.IsType<T>(panels.Ui.GetUIPanel(id)!.uiPanel);
    }

    /// <summary>Runs a second of frames, so that a closing panel has left and its clicks can pass.</summary>
    private void Settle() => panels.Run(1);

    /// <summary>
    /// Active children in child order. A position here can differ from the child index when an
    /// inactive cell comes earlier.
    /// </summary>
    private static IEnumerable<SceneObject> Shown(SceneObject? content) =>
        Enumerable.Range(0, content!.Transform.ChildCount).Select(i => content.Transform.GetChild(i).SceneObject).Where(o => o.ActiveSelf);

    /// <summary>
    /// In the bag this is the stack's count; in the shop it is the good's sellNumber.
    /// </summary>
    private static string ValueOf(SceneObject cell) => cell.Transform.Find("Value")!.SceneObject.GetComponent<Text>()!.text;

    private static bool SoldOut(SceneObject cell) => cell.Transform.Find("SoldOut")!.SceneObject.ActiveSelf;

    /// <summary>
    /// Takes the player's way in, through the main bar's button. The tab is whichever the panel
    /// selects: 1 in the buying test, 2 after the refresh test's new login.
    /// </summary>
    private ShopPanel OpenShopTab()
    {
        var bar = panels.Open<MainPanel>(UIPanelID.uiMainPanel);
        panels.Click(bar.shangdianBtn!);
        return Opened<ShopPanel>(UIPanelID.uiShopPanel);
    }

    [Fact]
    public void SellingThreeOfFive_PaysThreePrices_LeavesTwo_ThenTheRestRemovesTheCell_AndForgedSalesGetTheirTips()
    {
        panels.Login("bs-sell");
        Gm("at " + IRON_2 + " 5");
        // Single also requires that the role holds just one stack of this item. The slot found
        // here identifies the stack in the later checks.
        int slot = panels.Player.bagPart.bagItemList.Single(b => b.itemId == IRON_2).index;
        long coins = Coins;
        var bag = panels.Open<PackagePanel>(UIPanelID.uiPackagePanel);
        bag.OnTabClick(BagTabType.Tab3);
        // The grid lays its cells out in the frame's layout pass: a new role's materials come first.
        Settle();
        // Counted before selling: a partial sale must leave this number of cells, and selling the
        // rest must leave one fewer.
        int cells = Shown(bag.Content).Count();
        var cell = Shown(bag.Content).Single(c => ValueOf(c) == "5");

        panels.Click(cell.GetComponent<Button>()!);
        var detail = Opened<ItemDetailPanel>(UIPanelID.uiItemDetailPanel);
        panels.Click(detail.SellBtn!);
        var sell = Opened<ItemSellPanel>(UIPanelID.uiItemSellPanel);
        Settle();
        var minus = sell.GetMember<Button>("MinusBtn")!;
        // The dialog starts at the full stack, so two clicks take 5 down to 3, worth 3 * 40 = 120.
        panels.Click(minus);
        panels.Click(minus);
        Assert.Equal(("3", "120"), (sell.SellNum!.text, sell.rewardValue!.text));
        After(EventDefine.UI_DATA_EVENT_BAG_REFRESH, () => panels.Click(sell.SellBtn!), "the sale of 3");
        panels.Until(() => Coins == coins + 3 * 40, "the coins of the sale");
        Assert.Equal("2", ValueOf(Shown(bag.Content).ElementAt(cells - 1)));
        Assert.Equal(2, Stored("bs-sell").Bag.Single(b => b.Index == slot).Num);

        // The rest; the sell button is grey while nothing is chosen.
        sell = panels.Open<ItemSellPanel>(UIPanelID.uiItemSellPanel, slot);
        sell.SellNum!.text = "";
        Assert.False(sell.SellBtn!.interactable);
        // Chooses the 2 that are left. With the earlier 3 the total paid becomes 5 * 40 = 200.
        sell.OnSellSelect(ItemSellPanel.MAX);
        Settle();
        After(EventDefine.UI_DATA_EVENT_BAG_REFRESH, () => panels.Click(sell.SellBtn!), "the sale of the rest");
        panels.Until(() => Coins == coins + 5 * 40, "the coins of the rest");
        Assert.Equal(cells - 1, Shown(bag.Content).Count());
        // The argument is the bag slot, not the item's id; an emptied slot gives null.
        Assert.Null(panels.Player.bagPart.getBagItemById(slot));

        // Forged sales change nothing and get their codes' tips.
        Gm("at " + IRON_2 + " 5");
        // Read again because the new grant need not land in the old slot.
        slot = panels.Player.bagPart.bagItemList.Single(b => b.itemId == IRON_2).index;
        string before = File("bs-sell");
        // Sent straight to the server, past the panels' own checks: an empty slot, an item id that
        // does not match the slot, 6 out of a stack of 5, and a count of zero.
        var forged = new (int Slot, int Item, int Num, int Code)[]
        {
            (140, IRON_2, 1, InfoCodeType.Bag_sellItem_itemNotExist),
            (slot, IRON_2 + 1, 1, InfoCodeType.Bag_sellItem_wrongID),
            (slot, IRON_2, 6, InfoCodeType.Bag_sellItem_removeItemFailed),
            (slot, IRON_2, 0, InfoCodeType.Bag_sellItem_removeItemFailed),
        };
        foreach (var (s, item, num, code) in forged)
            TipShown(CodeText(code), () => panels.Net.MsgGame!.send_CSBagSellItem(s, item, num), "the tip of code " + code);
        Assert.Equal(before, File("bs-sell"));

        // The sale is kept across a restart.
        Relogin("bs-sell");
        Assert.Equal(5, panels.Player.bagPart.getBagItemById(slot)!.num);
        Assert.Equal(coins + 5 * 40, Coins);
    }

    [Fact]
    public void BuyingAGood_ChargesAndGrantsIt_StampsItSoldOut_AForgedSecondPurchaseGets62_AndShortShowsTheTip()
    {
        panels.Login("bs-buy");
        Gm("ac " + COIN + " 20000");
        var shop = OpenShopTab();
        Assert.Equal(1, shop.selectedTab);
        var cell = Shown(shop.Content).First(c => !SoldOut(c));
        // The cell's index among all children, hidden ones included, because that is the index
        // that matches itemList. The price check below confirms the pairing.
        int index = Enumerable.Range(0, shop.Content!.Transform.ChildCount).First(i => shop.Content.Transform.GetChild(i).SceneObject == cell);
        var good = shopItemTable.Get(shop.shopData!.itemList[index].key)!;
        Assert.Equal(good.sellNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), ValueOf(cell));
        // Taken before the purchase so that the check measures only the gain, whatever the role
        // already owned.
        int held = panels.Player.bagPart.getNumByType(good.sellItemId);
        long coins = Coins;

        panels.Click(cell.GetComponent<Button>()!);
        var buy = Opened<ShopBuyPanel>(UIPanelID.uiShopBuyPanel);
        Assert.Equal(good.sn, buy.shopItemConf!.sn);
        Settle();
        After(EventDefine.UI_DATA_EVENT_SHOP_REFRESH, () => panels.Click(buy.RightBtn!), "the purchase");
        panels.Until(() => SoldOut(cell), "the sold-out stamp");
        Assert.Equal(held + good.sellCount, panels.Player.bagPart.getNumByType(good.sellItemId));
        Assert.Equal(coins - good.costItem[0].value, Coins);
        Assert.Contains(good.sn, Stored("bs-buy").Shops.Single(s => s.ShopType == 1).Bought);

        // Its cell opens nothing now; the server refuses a forged second purchase.
        Settle();
        panels.Click(cell.GetComponent<Button>()!);
        // A panel that must not open cannot be waited for, so a few frames are run to give it the
        // chance.
        panels.Run(0.2);
        Assert.False(panels.IsOpen(UIPanelID.uiShopBuyPanel));
        string before = File("bs-buy");
        // A good already bought, a good not on offer, a shop that does not exist, and a refresh of
        // shop 2, which is paid in cash while this role was granted only coins.
        var forged = new (Action Send, int Code)[]
        {
            (() => panels.Net.MsgGame!.send_CSbuyShopItem(good.sn), SOLD_OUT_CODE),
            (() => panels.Net.MsgGame!.send_CSbuyShopItem(999), NOT_ON_OFFER_CODE),
            (() => panels.Net.MsgGame!.send_CSUserRefresShop(9), NO_SHOP_CODE),
            (() => panels.Net.MsgGame!.send_CSUserRefresShop(SHOP_2), COST_NOT_MET_CODE),
        };
        foreach (var (send, code) in forged)
            TipShown(CodeText(code), send, "the tip of code " + code);
        Assert.Equal(before, File("bs-buy"));

        // Without the coins, the purchase shows the shortage tip and stays open; nothing reaches the server.
        Gm("cc " + COIN + " " + Coins);
        // A fresh snapshot, since removing the coins has just changed the stored role.
        before = File("bs-buy");
        // An entry's value is 0 while the good is unsold and 1 once bought. The good must also be
        // priced in coins, the currency just emptied.
        int other = shop.shopData.itemList.First(o => o.value == 0 && shopItemTable.Get(o.key)!.costItem[0].key == COIN).key;
        buy = panels.Open<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, other);
        Settle();
        panels.Click(buy.RightBtn!);
        TipShown(CostCheck.SHORT_TIP, "the shortage tip");
        Assert.True(panels.IsOpen(UIPanelID.uiShopBuyPanel));
        // Gives a request sent by mistake time to reach the server before the snapshots are
        // compared.
        panels.Run(0.2);
        Assert.Equal(before, File("bs-buy"));

        Relogin("bs-buy");
        Assert.Equal(1, panels.Player.shopPart.GetShopData(1)!.itemList.Single(o => o.key == good.sn).value);
    }

    [Fact]
    public void Shop2_IsRefreshedThreeTimesForItsPrice_ThenItsButtonIsGrey_AndTheRestockAtMidnightIsPushed()
    {
        panels.Login("bs-refresh");
        Gm("ac " + COIN + " 100000");
        Gm("ac " + CASH + " 1000");
        var shop = OpenShopTab();
        shop.OnTabClick(SHOP_2);
        // Picks a good whose cost entries are either unused (key 0 or below) or currencies,
        // because the role was granted coins and cash but no items to pay with.
        var first = shop.shopData!.itemList.First(o => shopItemTable.Get(o.key)!.costItem.All(c => c.key <= 0 || c.exValue == CostRewardType.Currency)).key;
        shop.OnItemClick(first);
        var buy = Opened<ShopBuyPanel>(UIPanelID.uiShopBuyPanel);
        Settle();
        After(EventDefine.UI_DATA_EVENT_SHOP_REFRESH, () => panels.Click(buy.RightBtn!), "the purchase");
        // Makes sure a stamp is there to be cleared; otherwise the first refresh's check for no
        // stamps would prove nothing.
        Assert.Contains(Shown(shop.Content), SoldOut);
        Settle();

        var row = shopTable.Get(SHOP_2)!;
        // The dialog shows the refreshes used so far, so the three rounds read 0/3, 1/3 and 2/3,
        // and the count is one higher after each.
        for (int n = 0; n < row.refreshNumDay; n++)
        {
            long cash = panels.Player.rolePart.GetCurrenice(CASH);
            panels.Click(shop.refreshButton!);
            var dialog = Opened<ShopRefreshPanel>(UIPanelID.uiShopRefreshPanel);
            Assert.Equal(n + "/" + row.refreshNumDay, dialog.Des2!.text);
            Settle();
            After(EventDefine.UI_DATA_EVENT_SHOP_REFRESH, () => panels.Click(dialog.RightBtn!), "refresh " + (n + 1));
            panels.Until(() => panels.Player.rolePart.GetCurrenice(CASH) == cash - row.costItem[0].value, "the refresh's price");
            Assert.Equal(n + 1, shop.shopData!.useRefreshNum);
            Assert.DoesNotContain(Shown(shop.Content), SoldOut);
            Assert.Empty(Stored("bs-refresh").Shops.Single(s => s.ShopType == SHOP_2).Bought);
            Settle();
        }
        Assert.False(shop.refreshButton!.interactable);

        // Opened anyway at the limit, the dialog closes with the limit's tip and the server hears nothing.
        string before = File("bs-refresh");
        // Opened directly because the grey button no longer leads here.
        var last = panels.Open<ShopRefreshPanel>(UIPanelID.uiShopRefreshPanel, SHOP_2);
        Assert.Equal("3/3", last.Des2!.text);
        Settle();
        panels.Click(last.RightBtn!);
        TipShown(ShopRefreshPanel.USED_UP_TIP, "the limit's tip");
        Assert.False(panels.IsOpen(UIPanelID.uiShopRefreshPanel));
        Assert.Equal(before, File("bs-refresh"));
        Assert.StartsWith("59分", shop.refreshText!.text);

        // Kept across a restart.
        Relogin("bs-refresh");
        Assert.Equal(3, panels.Player.shopPart.GetShopData(SHOP_2)!.useRefreshNum);
        shop = OpenShopTab();
        Assert.Equal(SHOP_2, shop.selectedTab);
        Assert.False(shop.refreshButton!.interactable);

        // Midnight: the server restocks while the role is connected and pushes the new shop.
        int pushes = Count(EventDefine.UI_DATA_EVENT_SHOP_REFRESH);
        // One second past midnight, so the restock is due. The event count was read first so that
        // the restock's pushes are counted as new.
        clock.Now = START.AddHours(1).AddSeconds(1);
        panels.Until(() => Count(EventDefine.UI_DATA_EVENT_SHOP_REFRESH) >= pushes + 3, "the restock's pushes");
        Assert.Equal(0, shop.shopData!.useRefreshNum);
        Assert.True(shop.refreshButton.interactable);
        // At one second past midnight 23:59:59 remain, hence 23 hours and 59 minutes.
        Assert.StartsWith("23小时59分", shop.refreshText!.text);
        // START is 23:00, so a day and an hour later is the midnight after the one just passed.
        Assert.Equal(START.AddDays(1).AddHours(1).ToUnixTimeMilliseconds(), shop.shopData.nextTiem);
        // A new login shows that the server itself kept the reset count, not only that the open
        // panel received it.
        Relogin("bs-refresh");
        Assert.Equal(0, panels.Player.shopPart.GetShopData(SHOP_2)!.useRefreshNum);
    }
}
