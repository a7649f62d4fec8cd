/*
 * Makes tips in a hub test host and compares the text on the tip panel with a literal string. Each
 * theory passes a row's key to Shown, which sends keys like "code 29" through the scripted server
 * and hands other keys to Trigger, where a switch sets up the player and performs the refused
 * action. Both ways end in ShownTip, which reads the common tip panel of the shared hub. The
 * builder methods below Trigger supply the smallest player data that leads to the wanted refusal.
 */
using System.Collections.Generic;
using System.Linq;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Screens.Hub;
using OrvGame.Message;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Screens;

/// <summary>
/// The tips as the player reads them, one table per family: each row makes its tip the way play makes it (a
/// refused click on a panel, or the server's info code through the info-code table) and compares the text shown
/// with the text written out here, so a wrong constant, language key or table row fails. The scene change's
/// tips, which need a launched client, are the scene manager tests' table.
/// </summary>
public sealed class TipTextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so player data and open panels of one
    /// row do not carry over in this field to the next.
    /// </summary>
    private readonly HubHost hub = new();

    public void Dispose() => hub.Dispose();

    private string ShownTip() => hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text;

    /// <summary>The server's refusal with an info code, as the session answers it.</summary>
    private string ServerTip(int code)
    {
        // The tip is read right after the send with no frame run between, so this relies on the
        // message having been handled when Send returns.
        hub.Server.Send(new SCInfoCode { Code = code });
        return ShownTip();
    }

    /// <summary>
    /// The prefix is five characters long, so "code 29" gives "29" and then 29. A key for Trigger
    /// must therefore not begin with "code ", or the parse throws.
    /// </summary>
    private string Shown(string tip) => tip.StartsWith("code ") ? ServerTip(int.Parse(tip[5..])) : Trigger(tip);

    private string Trigger(string tip)
    {
        // The common starting state, set before the switch so that a case can replace it. Init
        // repeats the 100 coins and zero cash as its defaults, which keeps the cases about a
        // missing price poor.
        hub.SetRole(level: 5, currencies: new[] { (CurrencyType.power, 31L), (CurrencyType.coin, 100L), (CurrencyType.cash, 0L) });
        switch (tip)
        {
            case "the login panel's failed connect":
                // The address has to point at the closed port before the panel opens, because
                // opening it is the only step here that can start the connect.
                ServerAddress.Current = new ServerAddress("127.0.0.1", ScriptedPeer.ClosedPort());
                hub.Ui.OpenUI(UIPanelID.uiLoginPanel);
                break;
            case "a side feature":
                hub.Open<ChallengePanel>(UIPanelID.uiChallengePanel).ButtonsClick(1);
                break;
            case "stamina above the cap":
                hub.Click(hub.Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.power).GetMember<Button>("BuyBtn")!);
                break;
            case "the add button of a currency not for sale":
                // The bar is opened for this one currency, so its entry is the first in the list.
                hub.Click(hub.Open<ResourceBarPanel>(UIPanelID.uiResourceBarPanel, CurrencyType.ability).currencyObjects[0].addBtn!);
                break;
            case "a reroll without its price":
                hub.Player.InitClient(Init(equips: new[] { Grid(1, 2015001) }));
                hub.Click(HubHost.Child<Button>(hub.Open<EquipmentWashPanel>(UIPanelID.uiEquipmentWashPanel, false, 1, 0).transform!, "SafeArea/Frame/RightBtn"));
                break;
            case "a purchase without its price":
                // The good has been bought zero times, and the purse keeps Init's 100 coins and no
                // cash, so that the price is what stops the purchase.
                hub.Player.InitClient(Init(shops: new[] { Shop(1, 0, (1, 0)) }));
                hub.Click(hub.Open<ShopBuyPanel>(UIPanelID.uiShopBuyPanel, 1).RightBtn!);
                break;
            case "a refresh at the day's limit":
                // Three refreshes are already used. The purse is filled with 100000 of both
                // currencies so that the limit is reported and not the price.
                hub.Player.InitClient(Init(shops: new[] { Shop(2, 3, (9, 0)) }, coin: 100000, cash: 100000));
                hub.Click(hub.Open<ShopRefreshPanel>(UIPanelID.uiShopRefreshPanel, 2).RightBtn!);
                break;
            case "a locked talent":
                hub.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, 102).OnRightClick();
                break;
            case "a talent at its maximum":
                // Level 3 is the highest level of talent 101. The next case uses the same talent
                // at level 0, so it gets past this check and is stopped by its cost.
                hub.Player.secretPart.SetSecretData(Book(101, 3));
                hub.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, 101).OnRightClick();
                break;
            case "a talent without its price":
                hub.Player.secretPart.SetSecretData(Book(101, 0));
                hub.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, 101).OnRightClick();
                break;
            default:
                // A mistyped key fails here by name instead of comparing whatever the tip panel
                // happens to hold.
                throw new ArgumentException("no way to make the tip " + tip);
        }
        return ShownTip();
    }

    /// <summary>
    /// Lists left null become empty ones, so a case names only what it needs.
    /// </summary>
    private static InitClientMO Init(EquipGridMO[]? equips = null, ShopMO[]? shops = null, long coin = 100, long cash = 0)
    {
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 5, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO(),
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            ShopList = (shops ?? System.Array.Empty<ShopMO>()).ToList(),
            EquipList = (equips ?? System.Array.Empty<EquipGridMO>()).ToList(),
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = coin }, new() { Type = CurrencyType.cash, Value = cash } };
        return init;
    }

    private static EquipGridMO Grid(int grid, int item) => new()
    {
        Index = grid, StrongLevel = 1, ItemId = item, Exp = 0,
        BaseAttributesList = new List<DIntMO> { new() { Key = 101, Value = 25 } },
        WashAttributesList = new List<DInt3MO> { new() { Key = 0, Value1 = 1, Value2 = 12000 } },
    };

    /// <summary>
    /// Each pair becomes one entry, so (9, 0) is good 9 bought zero times. The next refresh time is
    /// set ahead of now: 100 is added to the clock before the sum is multiplied by 1000.
    /// </summary>
    private static ShopMO Shop(int type, int used, params (int Good, int Bought)[] goods) => new()
    {
        ShopType = type, UseRefreshNum = used, NextTiem = (TimeUtils.GetNowTime() + 100) * 1000,
        ItemIdsList = goods.Select(g => new DIntMO { Key = g.Good, Value = g.Bought }).ToList(),
    };

    /// <summary>
    /// The book is fixed to 1, so the talent passed in must belong to it, as 101 does.
    /// </summary>
    private static SecretBookMO Book(int talent, int level) => new()
    {
        SecretBookID = 1,
        TalentsList = new List<TalentMO> { new() { TalentId = talent, Level = level } },
    };

    // The login's refusals by code, which the scene change shows, are the scene manager tests' table.
    public static TheoryData<string, string> LoginTips => new()
    {
        { "the login panel's failed connect", "无法连接服务器，请稍后重试" },
        { "code 29", "名字包含敏感词" },
        { "code 30", "名字太长" },
        { "code 31", "名字不可用" },
    };

    /// <summary>
    /// The client's own refusal and the server's code are separate sources even where the texts
    /// agree, as for full stamina and code 44. The side feature's text differs from that of code
    /// 35.
    /// </summary>
    public static TheoryData<string, string> HubTips => new()
    {
        { "a side feature", "该功能尚未开启" },
        { "stamina above the cap", "体力值已满,不能购买" },
        { "the add button of a currency not for sale", "该功能尚未开启" },
        { "code 1", "体力不足" },
        { "code 35", "该功能暂未开放" },
        { "code 40", "消耗材料不足" },
        { "code 41", "今日已签到" },
        { "code 42", "没有可领取的签到奖励" },
        { "code 43", "该购买暂不可用" },
        { "code 44", "体力值已满,不能购买" },
        { "code 32", "GM命令执行失败" },
        { "code 33", "GM命令执行成功" },
    };

    public static TheoryData<string, string> EquipmentTips => new()
    {
        { "a reroll without its price", "消耗材料不足" },
        { "code 50", "要穿戴的装备不存在" },
        { "code 51", "装备不能穿戴在这个部位" },
        { "code 52", "角色等级不足，无法穿戴该装备" },
        { "code 53", "该部位没有装备" },
        { "code 54", "该部位已强化到最高等级" },
        { "code 55", "强化材料不正确" },
        { "code 56", "角色等级不足，无法继续强化" },
        { "code 57", "要洗练的装备或属性不存在" },
        { "code 58", "合成配方或数量不正确" },
    };

    public static TheoryData<string, string> BagAndShopTips => new()
    {
        { "a purchase without its price", "消耗材料不足" },
        { "a refresh at the day's limit", "今日刷新次数已用完" },
        { "code 2", "背包空间不足" },
        { "code 4", "要移动的物品不存在" },
        { "code 5", "目标格子不可用" },
        { "code 6", "不能移动到原来的格子" },
        { "code 7", "要拆分的物品不存在" },
        { "code 8", "拆分数量不正确" },
        { "code 9", "背包已满，无法拆分" },
        { "code 10", "要出售的物品不存在" },
        { "code 11", "物品编号错误" },
        { "code 12", "出售失败" },
        { "code 60", "该物品不能出售" },
        { "code 61", "该商品不在出售中" },
        { "code 62", "该商品已售罄" },
        { "code 63", "今日刷新次数已用完" },
        { "code 64", "商店不存在" },
    };

    /// <summary>
    /// The client's texts for a locked and a maxed talent are worded differently from codes 76 and
    /// 77, so these rows cannot share one string.
    /// </summary>
    public static TheoryData<string, string> SkillTips => new()
    {
        { "a locked talent", "前置天赋尚未满级，无法提升" },
        { "a talent at its maximum", "该天赋已达最高等级" },
        { "a talent without its price", "消耗材料不足" },
        { "code 70", "技能不存在" },
        { "code 71", "尚未习得该技能" },
        { "code 72", "技能已达最高等级" },
        { "code 73", "收藏已满" },
        { "code 74", "天赋不存在" },
        { "code 75", "秘籍尚未解锁" },
        { "code 76", "前置天赋尚未满级" },
        { "code 77", "天赋已达最高等级" },
    };

    /// <summary>
    /// Codes 29 to 31 arrive through the hub's server here; only the failed connect opens the login
    /// panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginTips))]
    public void LoginTips_ReadAsWritten(string tip, string text) => Assert.Equal(text, Shown(tip));

    [Theory]
    [MemberData(nameof(HubTips))]
    public void HubTips_ReadAsWritten(string tip, string text) => Assert.Equal(text, Shown(tip));

    [Theory]
    [MemberData(nameof(EquipmentTips))]
    public void EquipmentTips_ReadAsWritten(string tip, string text) => Assert.Equal(text, Shown(tip));

    [Theory]
    [MemberData(nameof(BagAndShopTips))]
    public void BagAndShopTips_ReadAsWritten(string tip, string text) => Assert.Equal(text, Shown(tip));

    /// <summary>
    /// A new row with a key that is not a code also needs its own case in Trigger.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkillTips))]
    public void SkillTips_ReadAsWritten(string tip, string text) => Assert.Equal(text, Shown(tip));
}
