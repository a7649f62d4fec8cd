/*
 * Plays the equipment screens against a running local server and compares three views of the
 * outcome: the panel's texts, the client's player model and the role stored by the server. Each
 * test logs in under its own account, gets what it needs from the starting items or from Gm, and
 * acts through panel clicks, except where requests are sent directly to see them refused. Answers
 * arrive over the network, so each step waits: After for an event, Until for a condition. Reading
 * a result before its wait would find the old state.
 */
using System.Text.Json;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Client.Tests.Support;
using OrvGame.Client.Tests.Ui.Panels;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;

namespace OrvGame.Client.Tests.Screens.Equipment;

/// <summary>
/// The client with its real panels, tables, player model and network against the local game server on a free
/// loopback port: every action goes out through the panels and comes back through the server's pushes.
/// </summary>
public sealed class EquipmentServerTests : IDisposable
{
    private const int SWORD = 2015001;
    private const int SWORD_2 = 2015002;
    private const int STONE = 3001003;
    private const int BIG_STONE = 3001006;
    private const int SCRAP = 3002002;
    private const int FORTUNE = 3002001;

    /// <summary>
    /// The server's random rolls start from a fixed seed. Rolled amounts are still read from the
    /// stored role or the player model and not written into the tests.
    /// </summary>
    private readonly ClientHarness panels = new(HarnessOptions.PanelsOnServer with { ServerSeed = 5 });

    public EquipmentServerTests()
    {
        // After counts recorded events, so an event it is to wait for must be named here first.
        panels.Listen(EventDefine.UI_DATA_EVENT_EQUIPSLOT_REFRESH, EventDefine.UI_DATA_EVENT_EQUIPSLOT_STRONG, EventDefine.UI_DATA_EVENT_EEUIP_WASH_REFRESH,
            EventDefine.UI_DATA_EVENT_BAG_REFRESH);
    }

    public void Dispose() => panels.Dispose();

    private List<(int Id, object? Payload)> Events => panels.Events;

    /// <summary>Sends a GM command as the debug console does and waits for its closing tip.</summary>
    private void Gm(string command)
    {
        panels.Net.MsgGame!.send_CSClientGM(command);
        // The open check comes first because Tip needs the panel to exist. The tip is closed
        // afterwards, or the next command would take it for its own answer.
        panels.Until(() => panels.IsOpen(UIPanelID.uiCommTipPanel) && Tip() == languageTable.GetString(InfoCodeTable.Get(InfoCodeType.ClientGMSuccess)!.content), command);
        panels.Ui.CloseUI(UIPanelID.uiCommTipPanel);
    }

    private string Tip() => ((CommTipPanel)panels.Ui.GetUIPanel(UIPanelID.uiCommTipPanel)!.uiPanel).tipText!.text;

    /// <summary>Runs frames until the event is raised once more than it had been.</summary>
    private void After(int eventId, System.Action action, string what)
    {
        // The count is taken before the action, so an event raised earlier, as by a login, cannot
        // end the wait.
        int before = Events.Count(e => e.Id == eventId);
        action();
        panels.Until(() => Events.Count(e => e.Id == eventId) > before, what);
    }

    /// <summary>
    /// Reads the role on the server's side, so a change made only in the client does not pass. The
    /// account must hold exactly one role.
    /// </summary>
    private RoleState Stored(string account) => Assert.Single(panels.LocalServer!.Server.GetAccount(account)!.Roles);

    /// <summary>
    /// Returns the slot of the first such item in the bag's list; it throws if there is none, so
    /// the item must have arrived already.
    /// </summary>
    private int Slot(int item) => panels.Player.bagPart.bagItemList.First(b => b.itemId == item).index;

    /// <summary>
    /// Goes through the main bar's button, as a player would, and hands out the panel only once it
    /// is open.
    /// </summary>
    private EquipmentPanel OpenEquipmentTab()
    {
        var bar = panels.Open<MainPanel>(UIPanelID.uiMainPanel);
        panels.Click(bar.zhuangbeiBtn!);
        panels.Until(() => panels.IsOpen(UIPanelID.uiEquipmentPanel), "the equipment tab");
        return (EquipmentPanel)panels.Ui.GetUIPanel(UIPanelID.uiEquipmentPanel)!.uiPanel;
    }

    [Fact]
    public void ANewRole_WearsItsBestStartingItemsInOneRequest_AndAReplacedItemReturnsToTheSlotLeft()
    {
        panels.Login("eq-wear");
        var screen = OpenEquipmentTab();
        int bagBefore = panels.Player.bagPart.bagItemList.Count;
        Assert.All(screen.equipSlot, s => Assert.True(s.defaultObject!.ActiveSelf));

        After(EventDefine.UI_DATA_EVENT_EQUIPSLOT_REFRESH, () => panels.Click(screen.EquipBtn!), "the best equipment");

        var role = Stored("eq-wear");
        // One item for each of the six grids, ordered by grid type so that the server's storage
        // order does not matter.
        Assert.Equal(new[] { 2015001, 2025001, 2035001, 2045001, 2055001, 2065001 }, role.Equips.OrderBy(g => g.GridType).Select(g => g.ItemId));
        Assert.All(screen.equipSlot, s => Assert.True(s.equipObject!.ActiveSelf));
        Assert.Equal(bagBefore - 6, panels.Player.bagPart.bagItemList.Count);
        // The role's own 100 plus the attack, key 101, of what is worn. Single also demands that
        // each worn item has exactly one base attribute.
        float attack = 100 + role.Equips.Where(g => g.BaseAttributes.Single().Key == 101).Sum(g => g.BaseAttributes.Single().Value);
        Assert.Equal(EquipmentShow.FloatText(attack), screen.AttackValue!.text);
        // Client and server must agree slot by slot, not just in the number of items.
        Assert.Equal(role.Bag.Select(b => (b.Index, b.ItemId)).OrderBy(b => b.Index), panels.Player.bagPart.bagItemList.Select(b => (b.index, b.itemId)).OrderBy(b => b.Item1));

        // The second starting sword replaces the first, which takes the slot it came from.
        int slot = Slot(SWORD);
        var detail = panels.Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_BAG, slot);
        // Read before the click, for afterwards the grid holds the other sword. Both have the same
        // item id, so the attack value is what tells them apart.
        int wornAttack = panels.Player.equipGridPart.GetEquipGridData(1)!.baseAttribute!.value;
        After(EventDefine.UI_DATA_EVENT_EQUIPSLOT_REFRESH, () => panels.Click(detail.ReplaceBtn!), "the replace");
        // The grid's event does not prove that the bag has changed too, so the bag is waited for
        // separately.
        panels.Until(() => panels.Player.bagPart.getBagItemById(slot)?.baseAttribute?.value == wornAttack, "the old sword back in its slot");
        Assert.Equal(SWORD, Stored("eq-wear").Bag.Single(b => b.Index == slot).ItemId);

        // All of it is there after the server restarts.
        panels.Net.Close();
        panels.LocalServer!.Restart(allowGm: true);
        panels.Login("eq-wear");
        Assert.Equal(wornAttack, panels.Player.bagPart.getBagItemById(slot)!.baseAttribute!.value);
        Assert.Equal(6, Enumerable.Range(1, 6).Count(t => panels.Player.equipGridPart.GetEquipGridData(t)!.itemId > 0));
    }

    [Fact]
    public void Enhancement_CostsAndLevelsAsPreviewed_TheCountsAreRightAfter1005_UpToTheMaximum()
    {
        panels.Login("eq-strong");
        var screen = OpenEquipmentTab();
        After(EventDefine.UI_DATA_EVENT_EQUIPSLOT_REFRESH, () => panels.Click(screen.EquipBtn!), "the best equipment");
        Gm("lv 30");
        Gm("at " + STONE + " 5");
        // The client reads the role's level at a login only.
        panels.Net.Close();
        panels.Login("eq-strong");
        var panel = panels.Open<EquipmentStrongPanel>(UIPanelID.uiEquipmentStrongPanel, 1);
        // The list holds only materials, so the cell is looked up by item and not taken from the
        // bag slot.
        int stoneCell = panel.expItemList.FindIndex(b => b.itemId == STONE);
        long coins = panels.Player.rolePart.GetCurrenice(CurrencyType.coin);

        panel.SetSelectState(stoneCell, 1);
        panel.SetSelectState(stoneCell, 1);
        // Taken before the click, since the answer resets the preview. The panel keeps the level
        // after the one reached, hence the minus 1.
        var (level, exp, cost) = (panel.nextLevel - 1, panel.curExpValue, panel.costCoinValue.value);
        After(EventDefine.UI_DATA_EVENT_EQUIPSLOT_STRONG, () => panels.Click(panel.StrongBtn!), "the enhancement");

        // This same object is read again after the second enhancement, so the player model must
        // update a grid in place.
        var grid = panels.Player.equipGridPart.GetEquipGridData(1)!;
        Assert.Equal((level, exp), (grid.strongLevel, grid.exp));
        Assert.Equal(coins - cost, panels.Player.rolePart.GetCurrenice(CurrencyType.coin));
        // Two of the five stones are used, which leaves 3. The cell is looked up again because the
        // list is rebuilt from the changed bag.
        Assert.Equal("3", panel.selectItemDic[panel.expItemList.FindIndex(b => b.itemId == STONE)].valueText!.text);
        var stored = Stored("eq-strong").Equips.Single(g => g.GridType == 1);
        Assert.Equal((level, exp), (stored.StrongLevel, stored.Exp));

        // Enough experience for every level: the pick that reaches the top is the last one taken.
        Gm("at " + BIG_STONE + " 5");
        panel = panels.Open<EquipmentStrongPanel>(UIPanelID.uiEquipmentStrongPanel, 1);
        int bigCell = panel.expItemList.FindIndex(b => b.itemId == BIG_STONE);
        // Five picks are tried, but those after the maximum is reached are refused. A level takes
        // 50 points times its number, so from level 3 with 10 it is 140 + 200 + 250 + 300 + 350 +
        // 400 + 450 = 2090; one stone leaves 890.
        for (int i = 0; i < 5; i++)
            panel.SetSelectState(bigCell, 1);
        Assert.True(panel.reachesMax);
        // From level 3 with 10, the top is 2090 points away: the second stone of 1200 reaches it.
        Assert.Equal(2, panel.selectItemDic[bigCell].selectValue);
        After(EventDefine.UI_DATA_EVENT_EQUIPSLOT_STRONG, () => panels.Click(panel.StrongBtn!), "the enhancement to the top");
        // The points beyond the maximum are not kept: the grid ends at level 10 with 0.
        Assert.Equal((10, 0), (grid.strongLevel, grid.exp));
        Assert.Equal(("10级", languageTable.GetString(EquipmentStrongPanel.MAX_LEVEL_TEXT)), (panel.CurLevel!.text, panel.NextLevel!.text));
        Assert.Equal("3", panel.selectItemDic[panel.expItemList.FindIndex(b => b.itemId == BIG_STONE)].valueText!.text);
    }

    [Fact]
    public void Crafting10Scraps_MakesAWeapon_WhoseWashRowARerollRewritesOn1014()
    {
        panels.Login("eq-craft");
        Gm("at " + SCRAP + " 10");
        var comb = panels.Open<EquipmentCombPanel>(UIPanelID.uiEquipmentCombPanel, Slot(SCRAP));
        var cost = HubHostText(comb.CostItems!.Transform.GetChild(0), "Value");
        Assert.StartsWith("<color=#058214>10</color>", cost.text);

        panels.Click(comb.CombBtn!);
        // The sword and the pop-up are waited for one by one, so the test does not depend on which
        // comes first.
        panels.Until(() => panels.Player.bagPart.bagItemList.Any(b => b.itemId == SWORD_2), "the crafted sword");
        panels.Until(() => panels.IsOpen(UIPanelID.uiRewardPanel), "the reward pop-up");
        Assert.StartsWith("<color=#ff0000>0</color>", cost.text);
        Assert.True(panels.IsOpen(UIPanelID.uiEquipmentCombPanel));

        var sword = panels.Player.bagPart.bagItemList.First(b => b.itemId == SWORD_2);
        Assert.Single(sword.washAttributes!);
        // Two of these are the price of one reroll, so none may be left at the end.
        Gm("at " + FORTUNE + " 2");
        panels.Ui.CloseUI(UIPanelID.uiRewardPanel);
        var detail = panels.Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_BAG, sword.index);
        panels.Click(HubHostButton(detail.AttributeExList!.Transform, "Row0/RefreshBtn"));
        panels.Until(() => panels.IsOpen(UIPanelID.uiEquipmentWashPanel), "the wash dialog");
        var wash = (EquipmentWashPanel)panels.Ui.GetUIPanel(UIPanelID.uiEquipmentWashPanel)!.uiPanel;

        After(EventDefine.UI_DATA_EVENT_EEUIP_WASH_REFRESH, () => panels.Click(HubHostButton(wash.transform!, "SafeArea/Frame/RightBtn")), "the reroll");

        var storedWash = Stored("eq-craft").Bag.Single(b => b.Index == sword.index).WashAttributes.Single();
        // The row is checked against the stored attribute, whose amount is in thousandths, so
        // whatever the reroll gives is accepted as long as both sides agree.
        Assert.Equal(buffTableEx.GetDescribe(storedWash.AttributeId, storedWash.Value / 1000f), detail.washAttributeText[0]!.text);
        Assert.Equal(0, panels.Player.bagPart.getNumByType(FORTUNE));
    }

    [Fact]
    public void ForgedRequests_GetTheirCodesShown_AndTheFileIsUnchanged()
    {
        panels.Login("eq-forged");
        // The whole role is kept as text, so a change to any serialized part of it would show, not
        // just one in the equipment.
        string before = JsonSerializer.Serialize(Stored("eq-forged"));
        // The requests bypass the panels, which would not send them: a sword for grid 2, an empty
        // bag slot, an enhancement of a grid with nothing in it, and a craft without the scraps.
        var cases = new (System.Action Send, int Code)[]
        {
            (() => panels.Net.MsgGame!.send_CSwearEquip(new List<DIntData> { new(Slot(SWORD), 2) }), ServerInfoCode.Equip_wear_wrongGrid),
            (() => panels.Net.MsgGame!.send_CSwearEquip(new List<DIntData> { new(120, 1) }), ServerInfoCode.Equip_wear_itemNotExist),
            (() => panels.Net.MsgGame!.send_CSStrongGrid(1, new List<DIntData>()), ServerInfoCode.Equip_strong_gridEmpty),
            (() => panels.Net.MsgGame!.send_CSExchange(1, 1), RoleEconomyCostNotMet),
        };
        foreach (var (send, code) in cases)
        {
            send();
            string text = languageTable.GetString(InfoCodeTable.Get(code)!.content);
            // Each refusal is recognised by its own text, and its tip is closed before the next
            // request goes out.
            panels.Until(() => panels.IsOpen(UIPanelID.uiCommTipPanel) && Tip() == text, "the tip of code " + code);
            panels.Ui.CloseUI(UIPanelID.uiCommTipPanel);
        }
        Assert.Equal(before, JsonSerializer.Serialize(Stored("eq-forged")));
    }

    private const int RoleEconomyCostNotMet = 40;

    private static Text HubHostText(Engine.Transform parent, string path) => Hub.HubHost.Child<Text>(parent, path);

    private static Button HubHostButton(Engine.Transform parent, string path) => Hub.HubHost.Child<Button>(parent, path);
}
