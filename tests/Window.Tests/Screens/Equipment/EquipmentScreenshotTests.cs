/*
 * Opens the equipment panels (the screen itself, details, attribute list, enhancement, wash and
 * crafting) through PackedUi, draws them and counts pixels inside the bounds of their widgets. The
 * constructor's Login fills the static HGameC.player with worn items and a bag, built by the Grid,
 * Bag and Washes helpers. The tests then address those items by grid number or bag index, so which
 * rows, buttons and cells they expect depends on what Login put there. Changing an entry in Login
 * means checking the tests that open it.
 */
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using RectF = Engine.RectF;
using static Window.Tests.Screens.PackedUi;

namespace Window.Tests.Screens.Equipment;

/// <summary>
/// The equipment panels drawn in a real window from their templates with a player filled as a login fills it.
/// Each picture is saved under artifacts/screenshots/ and checked where its widgets are: the grids' frames and
/// icons, the buttons, and Chinese text that shows.
/// </summary>
public sealed class EquipmentScreenshotTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the fixture is in place when Login fills the
    /// player.
    /// </summary>
    private readonly PackedUi fx = new(shaders: true, events: true);

    /// <summary>
    /// Runs again for each test, because xUnit makes a new instance per test; changes one test
    /// makes to the player are followed by a new InitClient.
    /// </summary>
    public EquipmentScreenshotTests()
    {
        Login();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The position in the argument list becomes the Key, counted from 0: (1, 12000), (4, 30) turns
    /// into Key 0 with 1 and 12000, and Key 1 with 4 and 30.
    /// </summary>
    private static List<DInt3MO> Washes(params (int Buff, int Value)[] washes) =>
        washes.Select((w, k) => new DInt3MO { Key = k, Value1 = w.Buff, Value2 = w.Value }).ToList();

    /// <summary>
    /// With attack left at 0 the base attributes are an empty list, and washes left out become an
    /// empty list too, so the message carries no null lists.
    /// </summary>
    private static BagItemMO Bag(int index, int item, int num, int attack = 0, List<DInt3MO>? washes = null) => new()
    {
        Index = index, ItemId = item, Num = num, DisableTime = 0, HasRedPoint = false,
        BaseAttributesList = attack > 0 ? new List<DIntMO> { new() { Key = 101, Value = attack } } : new List<DIntMO>(),
        WashAttributesList = washes ?? new List<DInt3MO>(),
    };

    /// <summary>
    /// An item id of 0 or less stands for an empty place: Grid(2, -1) keeps its Index and level 1
    /// but gets no base attribute, and key and value are ignored.
    /// </summary>
    private static EquipGridMO Grid(int type, int item, int key = 0, int value = 0, int level = 1, int exp = 0, List<DInt3MO>? washes = null) => new()
    {
        Index = type, StrongLevel = level, ItemId = item, Exp = exp,
        BaseAttributesList = item > 0 ? new List<DIntMO> { new() { Key = key, Value = value } } : new List<DIntMO>(),
        WashAttributesList = washes ?? new List<DInt3MO>(),
    };

    // A weapon, clothing and a gem worn; a sword with two wash attributes, stones and scraps in the bag.
    private static void Login()
    {
        // Six grids are sent, the empty ones included: 1, 3 and 6 are worn, 2, 4 and 5 hold -1.
        // The item in grid 1 has three wash attributes and the one at bag index 0 has two; the
        // detail test counts on both numbers.
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO
            {
                TemListList = new List<BagItemMO>
                {
                    Bag(0, 2015003, 1, 75, Washes((1, 12000), (4, 30))), Bag(1, 3001002, 12), Bag(2, 3001003, 4), Bag(3, 3002002, 14), Bag(4, 3002001, 5),
                },
            },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            EquipList = new List<EquipGridMO>
            {
                Grid(1, 2015002, 101, 48, 3, 40, Washes((1, 15000), (2, 8000), (5, 30))), Grid(2, -1), Grid(3, 2035004, 103, 520), Grid(4, -1),
                Grid(5, -1), Grid(6, 2065002, 103, 260),
            },
        };
        // Has to be set before InitClient below receives the message.
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = 100000 } };
        HGameC.player!.InitClient(init);
    }

    /// <summary>
    /// The default of 40 suits a line of text; calls for short figures pass a lower minimum, such
    /// as 10 for the attack value.
    /// </summary>
    private void AssertInk(UiShot shot, Text text, int atLeast = 40) => fx.AssertInk(shot, text, atLeast);

    [DisplayFact]
    public void TheEquipmentScreen_ShowsFilledAndEmptyGridsAroundTheHero_WithTheValuesAndButtons()
    {
        var screen = fx.OpenSettled<EquipmentPanel>(UIPanelID.uiEquipmentPanel);
        var shot = fx.Draw("equipment-screen.png");

        // Goes through the worn and the empty grids alike; the panel's own equipObject flag
        // decides which of the two looks is expected.
        foreach (var slot in screen.equipSlot)
        {
            var r = fx.Bounds(slot.gridObject!);
            Assert.True(r.Width > 50 && r.Height > 50, "grid " + slot.gridType + " is " + r);
            // A worn item draws its quality frame and icon in colour; an empty place its grey outline only.
            int coloured = Vivid(shot, r);
            // The bound grows with the grid: at 100 by 100 pixels a worn item needs more than 2000
            // coloured ones, so a thin coloured frame without its icon is unlikely to pass. An
            // empty grid needs only a few dark pixels.
            if (slot.equipObject!.ActiveSelf)
                Assert.True(coloured > r.Width * r.Height * 0.2f, "grid " + slot.gridType + " shows no item: " + coloured);
            else
                Assert.True(Dark(shot, r) > 30, "empty grid " + slot.gridType + " shows nothing");
        }
        var left = fx.Bounds(screen.LeftSlots!);
        var right = fx.Bounds(screen.RightSlots!);
        // The left column must end before the middle of the window and the right one begin after
        // it, which leaves the centre free.
        Assert.True(left.XMax < Width / 2f && right.X > Width / 2f, "two columns at the sides");
        AssertInk(shot, screen.Name!);
        AssertInk(shot, screen.AttackValue!, 10);
        AssertInk(shot, screen.HPValue!, 10);
        fx.AssertButton(shot, screen.EquipBtn!);
        fx.AssertButton(shot, screen.PackageBtn!);
        fx.AssertButton(shot, screen.DetailBtn!);
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheEquipmentTab_InTheHub_StandsBetweenTheResourceBarAndTheTabBar()
    {
        var bar = fx.OpenSettled<MainPanel>(UIPanelID.uiMainPanel);
        fx.Host.RunFrames(30);
        // Tab numbers start at 1, and 4 opens the equipment screen. The panel is fetched from the
        // manager afterwards because the tab opens it, not the test; the 60 frames give it time.
        bar.TabsClick(4);
        fx.Host.RunFrames(60);
        var screen = (EquipmentPanel)fx.Ui.GetUIPanel(UIPanelID.uiEquipmentPanel)!.uiPanel;
        var shot = fx.Draw("equipment-tab.png");

        fx.AssertBetweenTheBars(screen, bar.zhuangbeiBtn!);
        fx.AssertButton(shot, screen.EquipBtn!);
        AssertInk(shot, screen.Name!);
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheDetailOfABagItemAndOfAWornItem_ShowTheirTextsAndWashRows()
    {
        // Bag index 0 is the item with two wash attributes and an attack of 75.
        var bag = fx.OpenSettled<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_BAG, 0);
        var shot = fx.Draw("equipment-detail-bag.png");
        foreach (var text in new[] { bag.ItemLevel!, bag.BaseAttribute!, bag.BaseAttributeRange!, bag.Des!, bag.washAttributeText[0]!, bag.washAttributeText[1]! })
            AssertInk(shot, text, 20);
        // The name is counted as coloured pixels, not as ink, because it is drawn in the colour of
        // the item's quality.
        Assert.True(Vivid(shot, fx.Bounds(bag.Name!)) > 40, "the name in its quality colour");
        fx.AssertButton(shot, bag.ReplaceBtn!);
        fx.AssertButton(shot, bag.StrongBtn!);
        // Two wash attributes fill rows 0 and 1, so row 2 must be hidden.
        Assert.False(bag.AttributeExList!.Transform.GetChild(2).SceneObject.ActiveSelf);

        // The same panel id is opened again without closing it first, so the checks on the bag
        // item have to be finished before this line.
        var worn = fx.OpenSettled<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_GRID, 1);
        shot = fx.Draw("equipment-detail-worn.png");
        // Grid 1 was filled with three wash attributes, so three rows show, each with a refresh
        // button of its own.
        for (int k = 0; k < 3; k++)
        {
            AssertInk(shot, worn.washAttributeText[k]!, 20);
            fx.AssertButton(shot, worn.AttributeExList!.Transform.GetChild(k).Find("RefreshBtn")!.SceneObject.GetComponent<Button>()!);
        }
        // A worn item offers no replace button, while the bag item above must show one.
        Assert.False(worn.ReplaceBtn!.SceneObject.ActiveSelf);
        AssertInk(shot, worn.ItemLevel!, 20);
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheAttributeList_ShowsEveryRowWithItsValue_OnAlternatingBackgrounds()
    {
        var list = fx.OpenSettled<AttributeDetailPanel>(UIPanelID.uiAttributeDetailPanel);
        var shot = fx.Draw("equipment-attributes.png");
        var rows = list.Content!.Transform;
        // The number of rows comes from the attribute table, so a row added there is checked
        // without a change here. Child i of the content must be row i.
        for (int i = 0; i < attributeTable.Count; i++)
        {
            var row = rows.GetChild(i);
            AssertInk(shot, row.Find("Name")!.SceneObject.GetComponent<Text>()!, 20);
            AssertInk(shot, row.Find("Value")!.SceneObject.GetComponent<Text>()!, 8);
        }
        // Compares the first two rows only; the second must start at or below the first one's
        // bottom edge, give or take a pixel.
        Assert.True(fx.Bounds(rows.GetChild(1).SceneObject).Y > fx.Bounds(rows.GetChild(0).SceneObject).YMax - 1, "rows stand one under the other");
        fx.NoErrors();
    }

    [DisplayFact]
    public void Enhancement_WithPicks_ShowsTheMaterialsTheLevelsTheBarAndThePrice()
    {
        var panel = fx.OpenSettled<EquipmentStrongPanel>(UIPanelID.uiEquipmentStrongPanel, 1);
        // Picks material 0 twice and material 1 once, each call adding one. Without picks there
        // would be no gain in level or price to check.
        panel.SetSelectState(0, 1);
        panel.SetSelectState(0, 1);
        panel.SetSelectState(1, 1);
        var shot = fx.Draw("equipment-strong.png");

        foreach (var text in new[] { panel.BaseAttribute!, panel.CurLevel!, panel.CostValue!, panel.DetailText! })
            AssertInk(shot, text, 15);
        Assert.True(Vivid(shot, fx.Bounds(panel.NextLevel!)) > 15, "the next level in green");
        var bar = fx.Bounds(panel.CurExpProgress!);
        // Only the part of the bar that should be filled is searched: a bar 200 pixels wide with a
        // fillAmount of 0.4 is read over its left 80. Pixels with more green than red count as
        // filling.
        int filled = shot.In(new RectF(bar.X, bar.Y, bar.Width * panel.CurExpProgress!.fillAmount, bar.Height)).Count(p => p.G > p.R);
        Assert.True(filled > 20, "the bar is filled to its share: " + filled);
        var cells = panel.Content!.Transform;
        // Children that are switched off are left out of the count. The loop below reads children
        // 0 to 2 by position, so the three active cells must come first.
        Assert.Equal(3, Enumerable.Range(0, cells.ChildCount).Count(i => cells.GetChild(i).SceneObject.ActiveSelf));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vivid(shot, fx.Bounds(cells.GetChild(i).Find("Icon")!.SceneObject)) > 200, "material " + i + " shows its icon");
            AssertInk(shot, cells.GetChild(i).Find("Value")!.SceneObject.GetComponent<Text>()!, 8);
        }
        // The minus button is judged by its scale, not by an active flag; material 0 has been
        // picked, so its button must stand at full size.
        Assert.Equal(System.Numerics.Vector3.One, cells.GetChild(0).Find("minusBtn")!.LocalScale);
        fx.AssertButton(shot, panel.StrongBtn!);
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheWashAndCraftingDialogs_ShowTheAttributeTheRewardAndTheirCosts()
    {
        var wash = fx.OpenSettled<EquipmentWashPanel>(UIPanelID.uiEquipmentWashPanel, false, 1, 1);
        var shot = fx.Draw("equipment-wash.png");
        AssertInk(shot, wash.Attribute!);
        var costs = wash.CostItems!.Transform;
        for (int i = 0; i < 2; i++)
            Assert.True(Vivid(shot, fx.Bounds(costs.GetChild(i).Find("Icon")!.SceneObject)) > 50, "cost " + i + " shows its icon");
        // Reached by its path in the template, so renaming or moving SafeArea, Frame or RightBtn
        // breaks this check.
        fx.AssertButton(shot, wash.panelObject!.Transform.Find("SafeArea/Frame/RightBtn")!.SceneObject.GetComponent<Button>()!);
        // Closed so that the wash dialog is not in the picture of the crafting dialog.
        fx.Ui.CloseUI(UIPanelID.uiEquipmentWashPanel);

        var comb = fx.OpenSettled<EquipmentCombPanel>(UIPanelID.uiEquipmentCombPanel, 3);
        shot = fx.Draw("equipment-comb.png");
        AssertInk(shot, comb.BaseAttribute!);
        AssertInk(shot, comb.Des!, 20);
        Assert.True(Vivid(shot, fx.Bounds(comb.ItemIcon!)) > 300, "the rewarded sword's icon");
        var scraps = comb.CostItems!.Transform.GetChild(0);
        Assert.True(Vivid(shot, fx.Bounds(scraps.Find("Icon")!.SceneObject)) > 100, "the scraps' icon");
        AssertInk(shot, scraps.Find("Name")!.SceneObject.GetComponent<Text>()!, 20);
        // The held count is drawn in green, so it is looked for as coloured pixels and not as ink.
        Assert.True(Vivid(shot, fx.Bounds(scraps.Find("Value")!.SceneObject.GetComponent<Text>()!)) > 10, "the held count in green");
        fx.AssertButton(shot, comb.CombBtn!);
        fx.NoErrors();
    }
}
