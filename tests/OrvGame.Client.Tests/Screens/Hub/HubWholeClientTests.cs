using Engine;
using Engine.Ui;
using Hotfix;
using Microsoft.Extensions.Time.Testing;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Support;
using OrvGame.Client.Tests.Ui.Panels;
using Zorvane;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>
/// The whole client, started as the program starts, against the local game server in this process on a clock
/// that stands still until the test moves it: the hub after login, the sign-in across days and its cycle, the
/// currency purchases and their refusals, the chapter list turning the stage map and the start of a run, and
/// what is kept across a restart of both.
/// </summary>
public sealed class HubWholeClientTests : IDisposable
{
    private const string Account = "hero";

    // Ten in the evening: the server's day ends in two hours.
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 18, 22, 0, 0, TimeSpan.Zero));
    private ClientHarness? client;

    public void Dispose() => client?.Dispose();

    private ClientHarness Client => client!;

    private UIManager Ui => Client.Ui;

    private RolePart Role => Client.Role;

    private bool IsOpen(int id) => Client.IsOpen(id);

    private void Until(Func<bool> condition, string what) => Client.Until(condition, what);

    private T Panel<T>(int id) where T : UIPanelBase => Client.Panel<T>(id);

    private void Click(Selectable control) => Client.Click(control);

    private string Tip => Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text;

    private static string InfoTip(int code) => languageTable.GetString(InfoCodeTable.Get(code)!.content);

    private void CloseTip()
    {
        Ui.CloseUI(UIPanelID.uiCommTipPanel);
        Client.Host.RunFrame();
    }

    /// <summary>
    /// Starts the client, as a device that has played before (the story can be skipped) and has reached the
    /// second dungeon, against the local game server on a clock that stands still until the test moves it.
    /// </summary>
    private void LaunchIntoTheHub()
    {
        client = new ClientHarness(HarnessOptions.Launched(HarnessOptions.PlayedBefore(", \"" + BattleData.CLEARANCE_PROGRESS_KEY + "\": {\"int\": 2}")) with
        {
            // GM commands are relayed in debug builds only; the test grants cash through them.
            Host = new HostOptions { IsDebugBuild = true },
            Server = HarnessServer.Local,
            AllowGm = true,
            ServerClock = clock,
        });
        IntoTheHub();
    }

    /// <summary>Skips the story, logs in and waits for the hub.</summary>
    private void IntoTheHub()
    {
        Click(Panel<LaunchPanel>(UIPanelID.uiLaunchPanel).SkipBtn!);
        var login = Panel<LoginPanel>(UIPanelID.uiLoginPanel);
        Until(() => login.LoginBtn!.SceneObject.ActiveSelf, "the connection");
        login.Account!.text = Account;
        login.Password!.text = "secret-1";
        Click(login.LoginBtn!);
        Until(() => Client.Log.Contains("scene 1 started") && IsOpen(UIPanelID.uiChallengePanel) && IsOpen(UIPanelID.uiResourceBarPanel), "the hub");
    }

    private void MoveClockPastMidnight()
    {
        var now = clock.GetUtcNow();
        clock.SetUtcNow(new DateTimeOffset(now.UtcDateTime.Date.AddDays(1).AddMinutes(1), TimeSpan.Zero));
    }

    private static (bool Claimed, bool Next) Marks(DailyPanel daily, int day)
    {
        var cell = daily.Reward!.GetChild(day - 1);
        return (cell.Find("Item/Flag2")!.SceneObject.ActiveSelf, cell.Find("Selected")!.SceneObject.ActiveSelf);
    }

    // The stage map takes no new turn while it turns: as a player would, the test waits for it to stand.
    private void TurnTheMap(int row)
    {
        var map = Assert.IsType<MainScene>(HGameC.sceneManager!.mCurrentScene);
        Until(() => map.RorationingCount == 0, "the map standing still");
        GameC.eventManager!.Call(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, row);
    }

    private ResourceBarPanel Bar => Panel<ResourceBarPanel>(UIPanelID.uiResourceBarPanel);

    private CurrencyBuyPanel OpenPurchase(int slot)
    {
        Click(Bar.currencyObjects[slot].addBtn!);
        return Panel<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel);
    }

    [Fact]
    public void TheHub_SignInAcrossDays_Purchases_TheStageScreen_AndARestart()
    {
        LaunchIntoTheHub();

        // The stage screen first, tabs 1, 2, 4 and 5 grey; tab 5 then 3 swap the screens.
        var tabs = Panel<MainPanel>(UIPanelID.uiMainPanel);
        Assert.Equal(new[] { 1f, 1f, 0f, 1f, 1f }, tabs.imgGrays.Select(g => g!.grayScaleAmount));
        Click(tabs.shangdianBtn!);
        Assert.False(IsOpen(UIPanelID.uiChallengePanel));
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 0f }, tabs.imgGrays.Select(g => g!.grayScaleAmount));
        Click(tabs.tiaozhanBtn!);
        var stage = Panel<ChallengePanel>(UIPanelID.uiChallengePanel);
        Assert.Equal(1003, stage.sceneId);

        // Coin: the first purchase at row 1's price; the second unpaid is refused; then rows 2 to 5, then none.
        // A new role has the cash for the first purchase only.
        Assert.Equal(CurrencyType.coin, Bar.curCurrency[1]);
        Assert.Equal(10, Role.GetCurrenice(CurrencyType.cash));
        var buy = OpenPurchase(1);
        Assert.Equal((1, 10L), (buy.Conf!.sn, buy.Conf.costItem.value));
        Click(buy.GetMember<Button>("BuyBtn")!);
        Until(() => Role.GetCurreniceBuyCount(CurrencyType.coin) == 1, "the first coin purchase");
        Assert.Equal(0, Role.GetCurrenice(CurrencyType.cash));
        buy = OpenPurchase(1);
        Assert.Equal(2, buy.Conf!.sn);
        Click(buy.GetMember<Button>("BuyBtn")!);
        Until(() => IsOpen(UIPanelID.uiCommTipPanel), "the refusal of a purchase not paid");
        Assert.Equal(InfoTip(40), Tip);
        Assert.Equal(1, Role.GetCurreniceBuyCount(CurrencyType.coin));
        CloseTip();
        GameC.eventManager!.Call(EventDefine.NET_MSG_EVENT_CALL_GM, "ac " + CurrencyType.cash + " 1000");
        Until(() => Role.GetCurrenice(CurrencyType.cash) == 1000, "more cash");
        CloseTip();
        for (var n = 2; n <= 5; n++)
        {
            buy = OpenPurchase(1);
            Assert.Equal((n, n * 10L), (buy.Conf!.sn, buy.Conf.costItem.value));
            var before = Role.GetCurrenice(CurrencyType.coin);
            Click(buy.GetMember<Button>("BuyBtn")!);
            Until(() => Role.GetCurreniceBuyCount(CurrencyType.coin) == n, "coin purchase " + n);
            Until(() => Role.GetCurrenice(CurrencyType.coin) == before + 20_000, "the coin of purchase " + n);
        }
        Assert.Equal(1000 - 20 - 30 - 40 - 50, Role.GetCurrenice(CurrencyType.cash));
        buy = OpenPurchase(1);
        Assert.Null(buy.Conf);
        Assert.EndsWith("0", buy.LeftTime!.text);
        Assert.False(buy.GetMember<Button>("BuyBtn")!.interactable);
        Ui.CloseUI(UIPanelID.uiCurrencyBuyPanel);

        // Stamina: bought up to above the cap of the role's level, then the client refuses without asking.
        int Cap() => userLvTable.Get(Role.level)!.strengthMaximum;
        // A new role's stamina stands exactly at its cap, which still allows a purchase.
        Assert.Equal(Cap(), Role.GetCurrenice(CurrencyType.power));
        for (var bought = 1; Role.GetCurrenice(CurrencyType.power) <= Cap(); bought++)
        {
            var made = Role.GetCurreniceBuyCount(CurrencyType.power);
            Click(OpenPurchase(0).GetMember<Button>("BuyBtn")!);
            Until(() => Role.GetCurreniceBuyCount(CurrencyType.power) == made + 1, "stamina purchase " + bought);
        }
        var powerBought = Role.GetCurreniceBuyCount(CurrencyType.power);
        buy = OpenPurchase(0);
        Click(buy.GetMember<Button>("BuyBtn")!);
        Assert.Equal(HubTexts.PowerFullTip, Tip);
        Assert.True(IsOpen(UIPanelID.uiCurrencyBuyPanel));
        Client.Host.RunFrames(30);
        Assert.Equal(powerBought, Role.GetCurreniceBuyCount(CurrencyType.power));
        Ui.CloseUI(UIPanelID.uiCurrencyBuyPanel);
        CloseTip();

        // Day 1: the marks, the grey button, the pop-up and the amount in the bar.
        Click(stage.GetMember<Button>("Qiandao")!);
        var daily = Panel<DailyPanel>(UIPanelID.uiDailyPanel);
        Assert.Equal((false, true), Marks(daily, 1));
        var coin = Role.GetCurrenice(CurrencyType.coin);
        Click(daily.GetBtn!);
        Until(() => Role.isDaySign, "day 1 signed");
        Assert.Equal(((true, false), false), (Marks(daily, 1), daily.GetBtn!.interactable));
        var pop = Panel<RewardPanel>(UIPanelID.uiRewardPanel);
        Assert.Equal(NumberUtils.GetCurrencyString(5000), HubHost.Child<Text>(pop.SingleContent!.GetChild(0), "Value").text);
        Assert.Equal(coin + 5000, Role.GetCurrenice(CurrencyType.coin));
        Assert.Equal(NumberUtils.GetCurrencyString(coin + 5000), Bar.currencyObjects[1].value!.text);
        Click(pop.UpButton!);

        // A second claim forged past the grey button: the server refuses it.
        HGameC.netManager!.MsgGame!.send_CSClickSign();
        Until(() => IsOpen(UIPanelID.uiCommTipPanel), "the refusal's tip");
        Assert.Equal(InfoTip(41), Tip);
        Assert.Equal(1, Role.SignNum);
        CloseTip();

        // Past midnight the button comes back and day 2 is claimed.
        MoveClockPastMidnight();
        Until(() => !Role.isDaySign && daily.GetBtn.interactable, "the next day");
        Assert.Equal((false, true), Marks(daily, 2));
        Click(daily.GetBtn);
        Until(() => Role.SignNum == 2 && Role.isDaySign, "day 2 signed");
        for (var day = 3; day <= 30; day++)
        {
            MoveClockPastMidnight();
            Until(() => !Role.isDaySign, "day " + day);
            daily.OnGetRewardClick(null);
            Until(() => Role.SignNum == day && Role.isDaySign, "day " + day + " signed");
        }
        Assert.All(Enumerable.Range(1, 30), d => Assert.Equal((true, false), Marks(daily, d)));
        // After the last day the cycle starts again.
        MoveClockPastMidnight();
        Until(() => !Role.isDaySign, "the day after the last");
        Assert.Equal(0, Role.SignNum);
        Assert.Equal((false, true), Marks(daily, 1));
        // The pop-ups of the month's grants stand over the dialog.
        HGameC.player!.rewardPart.rewardList.Clear();
        Ui.CloseUI(UIPanelID.uiRewardPanel);
        Click(daily.GetBtn);
        Until(() => Role.SignNum == 1 && Role.isDaySign, "day 1 of the new cycle");
        Until(() => IsOpen(UIPanelID.uiRewardPanel), "the grant's pop-up");
        Ui.CloseUI(UIPanelID.uiDailyPanel);
        Ui.CloseUI(UIPanelID.uiRewardPanel);
        CloseTip();
        // The day's purchases began again at midnight: one made today, to be kept.
        Assert.Equal(0, Role.GetCurreniceBuyCount(CurrencyType.coin));
        Click(OpenPurchase(1).GetMember<Button>("BuyBtn")!);
        Until(() => Role.GetCurreniceBuyCount(CurrencyType.coin) == 1, "today's coin purchase");

        // A chapter chosen in the list turns the map; the screen follows the map.
        Click(stage.GetMember<Button>("levelInfo")!);
        var list = Panel<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        Click(list.content!.GetChild(1).SceneObject.GetComponent<Button>()!);
        Assert.False(IsOpen(UIPanelID.uiLevelViewPanel));
        Until(() => stage.sceneId == 1002, "the map turned to the second dungeon");
        Assert.Equal("1-2 荒山破庙", stage.guankaName!.text);

        // The map turned to a locked dungeon: the start names the lock and starts nothing.
        TurnTheMap(4);
        Until(() => stage.sceneId == 1005, "the map turned to the fifth dungeon");
        Assert.True(stage.lockObj!.ActiveSelf);
        Click(stage.tiaozhanBtn!);
        Assert.Equal(HubTexts.LockedTip, Tip);
        Assert.False(HGameC.sceneManager!.IsChanging);
        CloseTip();

        // An open dungeon starts the run in the battle scene with its sn.
        TurnTheMap(2);
        Until(() => stage.sceneId == 1003 && !stage.lockObj.ActiveSelf, "the map turned to the third dungeon");
        Click(stage.tiaozhanBtn!);
        Assert.Equal((SceneID.BattleTest, 1003), (HGameC.sceneManager.enterSceneId, (int)HGameC.sceneManager.enterSceneParam![0]));
        Assert.DoesNotContain(Ui.uiPanels.Keys, id => id is 2 or 3 or 4);

        // Both restarted: the day's sign-in, the cycle's count and the purchases are kept.
        var kept = (Role.SignNum, Role.isDaySign, Role.GetCurrenice(CurrencyType.coin), Role.GetCurrenice(CurrencyType.cash), Role.GetCurreniceBuyCount(CurrencyType.coin));
        Client.Restart(whileDown: () => Client.LocalServer!.Restart(allowGm: true));
        IntoTheHub();
        Assert.Equal(kept, (Role.SignNum, Role.isDaySign, Role.GetCurrenice(CurrencyType.coin), Role.GetCurrenice(CurrencyType.cash), Role.GetCurreniceBuyCount(CurrencyType.coin)));
        // The month's midnights gave the purchases back: the dialog prices the next one from the kept count.
        Assert.Equal(kept.Item5 + 1, OpenPurchase(1).Conf!.buyNum);
        Assert.Equal((1, true), (Role.SignNum, Role.isDaySign));
    }
}
