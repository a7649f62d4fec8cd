/*
 * Drives the resource bar and the purchase dialog through a hub host: each test sets up a role,
 * opens a panel, then clicks a button or hands the role a server message. Results are read from
 * the texts and active flags of the panels, and from the messages the client sent. The row a
 * purchase offers follows from how many purchases of that currency the role has already made, so
 * the buy count has to be set before the dialog opens.
 */
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using Zorvane;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>The resource bar and the purchase dialog over the sample purchase rows (coin rows 1-5, stamina rows 6-10).</summary>
public sealed class CurrencyTests : IDisposable
{
    private readonly HubHost hub = new();

    public void Dispose() => hub.Dispose();

    /// <summary>
    /// Takes a snapshot in slot order. ToArray copies the texts at once, so a test must call this
    /// again after a currency change to see the new amounts.
    /// </summary>
    private static (bool Shown, string Num)[] Slots(ResourceBarPanel bar) =>
        bar.currencyObjects.Select(s => (s.slotObject!.ActiveSelf, s.value!.text)).ToArray();

    /// <summary>
    /// Null gives the default trio, two ids are padded with -1 in the third place, and of four ids
    /// the first three are kept in order, so ability is dropped.
    /// </summary>
    public static TheoryData<object[]?, int[]> SlotCases => new()
    {
        { null, new[] { CurrencyType.power, CurrencyType.coin, CurrencyType.cash } },
        { new object[] { CurrencyType.ability, CurrencyType.coin }, new[] { CurrencyType.ability, CurrencyType.coin, -1 } },
        { new object[] { CurrencyType.coin, CurrencyType.cash, CurrencyType.power, CurrencyType.ability }, new[] { CurrencyType.coin, CurrencyType.cash, CurrencyType.power } },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void TheBarFillsAtMostThreeSlots_EmptyOnesHidden(object[]? param, int[] expected)
    {
        hub.SetRole();
        var bar = hub.Open<ResourceBarPanel>(UIPanelID.uiResourceBarPanel, param);
        Assert.Equal(expected, bar.curCurrency);
        // The -1 padding fails the test id > 0, so ability, coin, -1 expects shown, shown, hidden.
        Assert.Equal(expected.Select(id => id > 0), Slots(bar).Select(s => s.Shown));
        // Reopened with three: the hidden slot comes back.
        bar = hub.Open<ResourceBarPanel>(UIPanelID.uiResourceBarPanel, CurrencyType.power, CurrencyType.coin, CurrencyType.cash);
        Assert.All(Slots(bar), s => Assert.True(s.Shown));
    }

    [Fact]
    public void ATemplateWithMoreThanThreeSlots_FillsThree_AndLeavesTheRestAsTheyStand()
    {
        // The template as the loader holds it, given a fourth slot before the panel is first made from it.
        var path = UIManager.CatalogueRow(UIPanelID.uiResourceBarPanel)!.resPath;
        var template = (SceneObject)Zorvane.Asset.Runtime.GameLoader.Instance!.LoadAssetSync(path, null, false, false)!;
        var slots = template.Transform.Find("Strip/Currencys")!;
        Assert.Equal(ResourceBarPanel.SlotCount, slots.ChildCount);
        // The copy hangs under the same parent as the three real slots and is read back below as
        // child 3 of the opened bar.
        var fourth = EngineObject.Instantiate(slots.GetChild(0).SceneObject, slots);
        fourth.Name = "Fourth";
        // A marker text: had the bar written to the fourth slot, an amount would have replaced it.
        HubHost.Child<Text>(fourth.Transform, "Num").text = "unset";

        hub.SetRole(currencies: (CurrencyType.coin, 15_000L));
        var bar = hub.Open<ResourceBarPanel>(UIPanelID.uiResourceBarPanel, CurrencyType.power, CurrencyType.coin, CurrencyType.cash, CurrencyType.ability);
        Assert.Equal(4, bar.CurrencysTran!.ChildCount);
        Assert.Equal(ResourceBarPanel.SlotCount, bar.currencyObjects.Length);
        // Power and cash were given no amount and read "0"; the 15,000 coins are shortened to
        // "15K".
        Assert.Equal(new[] { "0", "15K", "0" }, Slots(bar).Select(s => s.Num));
        Assert.Equal("unset", HubHost.Child<Text>(bar.CurrencysTran.GetChild(3), "Num").text);
        // The open bar must redraw from the role's message alone, without being reopened, and with
        // the extra child still in place.
        hub.Role.ReceiveMsg(new SCRefreshCurrency { Type = CurrencyType.coin, Value = 20_000 });
        Assert.Equal("20K", Slots(bar)[1].Num);
        Assert.Empty(hub.Errors);
    }

    [Fact]
    public void TheBarShowsShortAmountsIconsLevelAndName_AndRedrawsOnEachCurrencyChange()
    {
        hub.SetRole(level: 12, currencies: new[] { (CurrencyType.power, 9_999L), (CurrencyType.coin, 1_234_567L), (CurrencyType.cash, 10_000L) });
        var bar = hub.Open<ResourceBarPanel>(UIPanelID.uiResourceBarPanel);
        // Shortening starts at 10,000: 9,999 stays in full, 10,000 becomes "10K" and 1,234,567
        // becomes "1.2M", with one decimal that is left out when it is zero.
        Assert.Equal(new[] { "9999", "1.2M", "10K" }, Slots(bar).Select(s => s.Num));
        Assert.All(bar.currencyObjects, s => Assert.NotNull(s.icon!.sprite));
        Assert.Equal(("12级", "青蓑客"), (bar.level!.text, bar.name!.text));
        hub.Role.ReceiveMsg(new SCRefreshCurrency { Type = CurrencyType.coin, Value = 12_345 });
        Assert.Equal("12.3K", Slots(bar)[1].Num);
    }

    [Fact]
    public void AddButtons_CoinAndStaminaOpenTheirPurchase_AnyOtherCurrencyIsNotForSale()
    {
        hub.SetRole();
        // The order of the ids fixes the slots clicked below: 0 is ability, 1 is coin, 2 is power.
        var bar = hub.Open<ResourceBarPanel>(UIPanelID.uiResourceBarPanel, CurrencyType.ability, CurrencyType.coin, CurrencyType.power);
        hub.Click(bar.currencyObjects[0].addBtn!);
        Assert.Equal(HubTexts.NotOpenTip, hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
        Assert.False(hub.IsOpen(UIPanelID.uiCurrencyBuyPanel));
        hub.Ui.CloseUI(UIPanelID.uiCommTipPanel);
        hub.Click(bar.currencyObjects[2].addBtn!);
        Assert.Equal("购买体力", hub.Panel<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel).Title!.text);
        hub.Ui.CloseUI(UIPanelID.uiCurrencyBuyPanel);
        hub.Click(bar.currencyObjects[1].addBtn!);
        Assert.Equal("购买铜钱", hub.Panel<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel).Title!.text);
    }

    [Fact]
    public void TheThirdCoinPurchase_PricesRowThree_SendsItsSn_AndCloses()
    {
        hub.SetRole(currencies: (CurrencyType.cash, 5L));
        // Two coin purchases made means the next is the third, so the dialog picks row 3 of rows
        // 1-5 and shows 5 - 2 = 3 left.
        hub.Role.SetCurreniceBuyCount(CurrencyType.coin, 2);
        var buy = hub.Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.coin);
        Assert.Equal(3, buy.Conf!.sn);
        Assert.Equal("今日剩余购买次数：3", buy.LeftTime!.text);
        Assert.Equal(("20K", "30"), (buy.Num!.text, buy.CostValue!.text));
        Assert.False(buy.Tip!.Enabled);
        // Too little cash for the price: the server decides.
        hub.Click(buy.GetMember<Button>("BuyBtn")!);
        Assert.Equal(new[] { MsgDef.CSClickCurrency }, hub.Sent(1));
        // The message carries the sn of the purchase row, not the currency id or the buy count.
        Assert.Equal(3, hub.Server.Message<CSClickCurrency>(0).Id);
        Assert.False(hub.IsOpen(UIPanelID.uiCurrencyBuyPanel));
    }

    [Fact]
    public void WithEveryPurchaseUsed_NoneLeft_NoPackNoPrice_AndAGreyButtonThatSendsNothing()
    {
        hub.SetRole();
        // Five purchases use up all five coin rows, so there is no next row and Conf is null.
        hub.Role.SetCurreniceBuyCount(CurrencyType.coin, 5);
        var buy = hub.Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.coin);
        Assert.Null(buy.Conf);
        Assert.Equal("今日剩余购买次数：0", buy.LeftTime!.text);
        Assert.False(buy.Icon!.SceneObject.ActiveSelf || buy.Quality!.SceneObject.ActiveSelf || buy.Num!.SceneObject.ActiveSelf || buy.CostItem!.SceneObject.ActiveSelf);
        var button = buy.GetMember<Button>("BuyBtn")!;
        Assert.False(button.interactable);
        hub.Click(button);
        // Calls the handler directly, past the disabled button, so the handler itself must also
        // refuse when there is no row.
        buy.OnBuyClick(null);
        Assert.Empty(hub.Sent());
        Assert.True(hub.IsOpen(UIPanelID.uiCurrencyBuyPanel));

        // Opened again for a currency with purchases left, it is whole again.
        buy = hub.Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.power);
        // The button was fetched during the first opening, so this also relies on the dialog
        // reusing its controls when opened again.
        Assert.True(buy.Icon!.SceneObject.ActiveSelf && buy.CostItem!.SceneObject.ActiveSelf && button.interactable);
    }

    // Level 5 caps stamina at 30; the cap next rises at level 6, to 35.
    [Theory]
    [InlineData(30L, true)]
    [InlineData(31L, false)]
    public void Stamina_AtTheCapIsBought_AboveItTheClientRefusesWithATip(long stamina, bool sent)
    {
        hub.SetRole(level: 5, currencies: (CurrencyType.power, stamina));
        var buy = hub.Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.power);
        // Stamina rows start at 6, so with no purchases made the first of them is offered.
        Assert.Equal(6, buy.Conf!.sn);
        // No purchase made yet, so no purchase record: all five are left.
        Assert.Equal("今日剩余购买次数：5", buy.LeftTime!.text);
        Assert.True(buy.Tip!.Enabled);
        // The hint names the next level with a higher cap, and that cap, not the current 30.
        Assert.Equal("6级时体力上限提升至35", buy.Tip.text);
        hub.Click(buy.GetMember<Button>("BuyBtn")!);
        if (sent)
        {
            Assert.Equal(new[] { MsgDef.CSClickCurrency }, hub.Sent(1));
            Assert.False(hub.IsOpen(UIPanelID.uiCurrencyBuyPanel));
        }
        else
        {
            // A refusal leaves the dialog open under the tip and sends nothing, whereas a sent
            // purchase closes it at once without waiting for an answer.
            Assert.Equal(HubTexts.PowerFullTip, hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
            Assert.Empty(hub.Sent());
            Assert.True(hub.IsOpen(UIPanelID.uiCurrencyBuyPanel));
        }
    }

    [Fact]
    public void AtALevelBeyondWhichTheCapNeverRises_TheStaminaHintIsHidden()
    {
        // Takes the last level in the table's list; no row follows it, so there is no higher cap
        // to announce.
        hub.SetRole(level: userLvTable._SnList[^1]);
        var buy = hub.Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.power);
        Assert.False(buy.Tip!.Enabled);
    }
}
