/*
 * Drives the equipment screens in a HubHost: the grid overview, item detail, attribute list,
 * enhancement, reroll and crafting. A test fills the player through Login, opens a panel, clicks
 * it or calls its selection method, and then checks the texts on show and the requests recorded by
 * the hub. Server answers are played by handing messages straight to the player's bag or grid
 * part, which the open panels must pick up. Login has to come before the open, because the panels
 * draw from the player model. Bag, Grid and Washes build the message objects that Login sends in.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Screens.Hub;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Screens.Equipment;

/// <summary>
/// The equipment panels on their real templates and the sample tables, with a player filled as a login fills it
/// and a scripted server recording what they send.
/// </summary>
public sealed class EquipmentPanelsTests : IDisposable
{
    /// <summary>
    /// Item ids that must exist in the sample tables. The four swords go into grid 1 and the hat
    /// into grid 2; the expected pairs in the tests depend on that.
    /// </summary>
    private const int SWORD = 2015001;
    private const int SWORD_2 = 2015002;
    private const int SWORD_3 = 2015003;
    private const int SWORD_4 = 2015004;
    private const int HAT = 2025001;
    private const int STONE = 3001001;
    private const int SCRAP = 3002002;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own hub with
    /// its own player and recorded requests, released in Dispose.
    /// </summary>
    private readonly HubHost hub = new();

    public void Dispose() => hub.Dispose();

    private global::Player Player => hub.Player;

    /// <summary>
    /// Index is the bag slot, the number by which panels and requests refer to the item. The one
    /// base attribute has key 101, shown as attack, even for items that are no weapon.
    /// </summary>
    private static BagItemMO Bag(int index, int item, int num = 1, int attack = 25, params (int Buff, int Value)[] washes)
    {
        return new BagItemMO
        {
            Index = index, ItemId = item, Num = num, DisableTime = 0, HasRedPoint = false,
            BaseAttributesList = new List<DIntMO> { new() { Key = 101, Value = attack } }, WashAttributesList = Washes(washes),
        };
    }

    /// <summary>
    /// Index is here the grid type, not a bag slot. The level belongs to the grid and scales
    /// whatever item it holds.
    /// </summary>
    private static EquipGridMO Grid(int type, int item, int level = 1, int exp = 0, params (int Buff, int Value)[] washes)
    {
        return new EquipGridMO
        {
            Index = type, StrongLevel = level, ItemId = item, Exp = exp,
            BaseAttributesList = new List<DIntMO> { new() { Key = 101, Value = 25 } }, WashAttributesList = Washes(washes),
        };
    }

    /// <summary>
    /// Key is the place in the list, which a reroll names to say what it replaces: the second pair
    /// gets Key 1. Value1 is the attribute and Value2 its amount, in thousandths of what is shown.
    /// </summary>
    private static List<DInt3MO> Washes((int Buff, int Value)[] washes) =>
        washes.Select((w, k) => new DInt3MO { Key = k, Value1 = w.Buff, Value2 = w.Value }).ToList();

    /// <summary>The role as a login leaves it: level 10, 100000 coins, the bag and the worn grids given.</summary>
    private void Login(IEnumerable<BagItemMO> bag, IEnumerable<EquipGridMO> grids, int level = 10, long coins = 100000)
    {
        // Each grid type gets an entry. A type missing from the given grids becomes item -1 at
        // level 1, which the screens treat as empty; if a type is given twice, the first one
        // counts.
        var init = new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = level, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO { TemListList = bag.ToList() },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            EquipList = EquipGridType.list.Select(t => grids.FirstOrDefault(g => g.Index == t) ?? new EquipGridMO { Index = t, StrongLevel = 1, ItemId = -1, Exp = 0 }).ToList(),
        };
        init.Role.CurrencieList = new List<CurrencieMO> { new() { Type = CurrencyType.coin, Value = coins } };
        // The role goes straight into the player model. No request is recorded by this, so the
        // tests can count from the first click.
        Player.InitClient(init);
    }

    /// <summary>
    /// The count includes the message wanted and starts at one, while Message counts from zero:
    /// Sent&lt;CSwearEquip&gt;(1) returns message 0, the latest of the expected number.
    /// </summary>
    private T Sent<T>(int count) where T : MessageBase
    {
        hub.Sent(count);
        return hub.Server.Message<T>(count - 1);
    }

    private static Text TextAt(Transform parent, string path) => HubHost.Child<Text>(parent, path);

    [Fact]
    public void Grids_StandInTwoColumnsInGridOrder_ShowWhatTheyHold_AndOnlyAFilledOneOpensItsDetail()
    {
        // Grids 1 and 4 fall in different columns, so a mix-up of columns or order shows up as the
        // wrong slot being filled.
        Login(new[] { Bag(0, STONE, 10) }, new[] { Grid(1, SWORD), Grid(4, 2045001) });
        var screen = hub.Open<EquipmentPanel>(UIPanelID.uiEquipmentPanel);

        // Even positions go left and odd ones right, and i / 2 is the row: position 3 is the
        // second child of the right column.
        for (int i = 0; i < 6; i++)
        {
            var slot = screen.equipSlot[i];
            var column = i % 2 == 0 ? screen.LeftSlots! : screen.RightSlots!;
            Assert.Same(column.Transform.GetChild(i / 2).SceneObject, slot.gridObject);
            Assert.Equal(EquipGridType.list[i], slot.gridType);
            // Exactly one of the two objects may be active. Comparing them as a pair also catches
            // a slot that shows both or neither.
            bool filled = slot.gridType is 1 or 4;
            Assert.Equal((filled, !filled), (slot.equipObject!.ActiveSelf, slot.defaultObject!.ActiveSelf));
        }
        Assert.NotNull(screen.equipSlot[0].icon!.sprite);
        // The grid is filled but still at level 1, and its level label stays off.
        Assert.False(screen.equipSlot[0].level!.Enabled);
        // 10 stones of 10 reach the 100 that the weapon's next level needs.
        Assert.True(screen.equipSlot[0].upImg!.ActiveSelf);
        // The hero's own 100 and the 25 of each worn item.
        Assert.Equal(("青蓑客", "150", "50"), (screen.Name!.text, screen.AttackValue!.text, screen.DefValue!.text));
        Assert.False(HubHost.Child<Transform>(screen.transform!, "SafeArea/Frame/Tips").SceneObject.ActiveSelf);

        // Position 2 is grid 3, which is empty, so its click must open nothing.
        hub.Click(screen.equipSlot[2].gridObject!.GetComponent<Button>()!);
        Assert.False(hub.IsOpen(UIPanelID.uiEquipmentDetailPanel));
        // Each panel opened from here is closed again before the next click, so that the screen's
        // own buttons are tested one at a time.
        hub.Click(screen.PackageBtn!);
        hub.Panel<PackagePanel>(UIPanelID.uiPackagePanel);
        hub.Ui.CloseUI(UIPanelID.uiPackagePanel);
        hub.Click(screen.DetailBtn!);
        hub.Panel<AttributeDetailPanel>(UIPanelID.uiAttributeDetailPanel);
        hub.Ui.CloseUI(UIPanelID.uiAttributeDetailPanel);
        hub.Click(screen.equipSlot[0].gridObject!.GetComponent<Button>()!);
        var detail = hub.Panel<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel);
        // For an item opened from a grid, the detail's itemId holds the grid type, 1, and not the
        // id of the sword.
        Assert.Equal((EquipmentDetailPanel.FROM_GRID, 1), (detail.fromPanel, detail.itemId));

        // A wear answered by the server redraws the grids while the screen is open.
        Player.equipGridPart.ReceiveMsg(new SCwearEquip { EquipGridsList = new List<EquipGridMO> { Grid(3, 2035001) } });
        Assert.True(screen.equipSlot[2].equipObject!.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the bag, the worn grids and the expected (bag slot, grid) pairs, in grid
    /// order whatever the order of the bag. In the tie, slot 3 wins over slot 1 because it comes
    /// first in the bag list; the slot number does not decide. An equal quality does not replace a
    /// worn item, and an empty grid takes anything that fits it.
    /// </summary>
    public static TheoryData<string, BagItemMO[], EquipGridMO[], (int Slot, int Grid)[]> BestCases => new()
    {
        { "a better weapon", new[] { Bag(0, SWORD_3), Bag(1, SWORD_4) }, new[] { Grid(1, SWORD_3) }, new[] { (1, 1) } },
        { "only the same quality", new[] { Bag(0, SWORD_3) }, new[] { Grid(1, SWORD_3) }, new (int, int)[0] },
        { "an empty grid takes any", new[] { Bag(5, HAT) }, new EquipGridMO[0], new[] { (5, 2) } },
        { "a tie goes to the earlier", new[] { Bag(3, SWORD_2), Bag(1, SWORD_2) }, new EquipGridMO[0], new[] { (3, 1) } },
        { "several grids in grid order", new[] { Bag(0, 2065001), Bag(1, HAT), Bag(2, SWORD) }, new EquipGridMO[0], new[] { (2, 1), (1, 2), (0, 6) } },
        { "materials are not worn", new[] { Bag(0, STONE, 5) }, new EquipGridMO[0], new (int, int)[0] },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void BestEquipment_PutsOnBetterQualityGridByGrid_InOneRequest(string what, BagItemMO[] bag, EquipGridMO[] grids, (int Slot, int Grid)[] pairs)
    {
        Login(bag, grids);
        var screen = hub.Open<EquipmentPanel>(UIPanelID.uiEquipmentPanel);

        hub.Click(screen.EquipBtn!);

        // With nothing better to wear the button must stay silent; a request with an empty list
        // would fail here.
        if (pairs.Length == 0)
        {
            Assert.Empty(hub.Sent());
            return;
        }
        var wear = Sent<CSwearEquip>(1);
        // The arrays are compared in order, so the right pairs sent in a different grid order fail
        // too.
        Assert.Equal(pairs, wear.ListList!.Select(p => (p.Key, p.Value)).ToArray());
        Assert.True(hub.Sent().Length == 1, what + ": more than the one request");
    }

    [Fact]
    public void Detail_ShowsABagItemAtLevel1AndAWornOneByItsLevel_WithTheirButtons()
    {
        // The two swords differ in item, attack and level, so a detail that read the wrong source
        // would show the other one's numbers.
        Login(new[] { Bag(4, SWORD_2, attack: 45) }, new[] { Grid(1, SWORD, level: 3) });

        var bag = hub.Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_BAG, 4);
        Assert.Equal(("等级：1", "攻击:45", "40-60"), (bag.ItemLevel!.text, bag.BaseAttribute!.text, bag.BaseAttributeRange!.text));
        Assert.True(bag.ReplaceBtn!.SceneObject.ActiveSelf);
        Assert.Equal(("穿戴", "出售"), (bag.ReplaceBtnText!.text, bag.StrongBtnText!.text));
        Assert.StartsWith("<color=#1e90ff>", bag.Name!.text);
        // Selling is the bag screen's dialog: it opens on the same slot, and the detail closes.
        hub.Click(bag.StrongBtn!);
        // The sell dialog's itemId is the bag slot, 4, passed on from the detail.
        Assert.Equal(4, hub.Panel<ItemSellPanel>(UIPanelID.uiItemSellPanel).itemId);
        Assert.False(hub.IsOpen(UIPanelID.uiEquipmentDetailPanel));
        hub.Ui.CloseUI(UIPanelID.uiItemSellPanel);

        // The base numbers are 25 in a range of 20 to 30; times 1.2 they give the 30 and 24-36
        // expected below.
        var worn = hub.Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_GRID, 1);
        // Level 3 of the weapon grid multiplies by 1.2.
        Assert.Equal(("等级：3", "攻击:30", "24-36"), (worn.ItemLevel!.text, worn.BaseAttribute!.text, worn.BaseAttributeRange!.text));
        // An item already worn has nothing to replace, so that button is hidden, and the button
        // that sells a bag item leads to enhancement instead.
        Assert.False(worn.ReplaceBtn!.SceneObject.ActiveSelf);
        Assert.Equal("强化", worn.StrongBtnText!.text);
        hub.Click(worn.StrongBtn!);
        Assert.False(hub.IsOpen(UIPanelID.uiEquipmentDetailPanel));
        Assert.Equal(1, hub.Panel<EquipmentStrongPanel>(UIPanelID.uiEquipmentStrongPanel).equipmentData!.index);
    }

    [Fact]
    public void Replace_SendsTheOnePairOfTheItemShown_AndCloses()
    {
        Login(new[] { Bag(4, HAT) }, new EquipGridMO[0]);
        var detail = hub.Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_BAG, 4);
        hub.Click(detail.ReplaceBtn!);
        // The pair is bag slot 4 and grid 2. The detail was given only the slot, so the grid must
        // come from the hat itself.
        Assert.Equal(new[] { (4, 2) }, Sent<CSwearEquip>(1).ListList!.Select(p => (p.Key, p.Value)));
        Assert.False(hub.IsOpen(UIPanelID.uiEquipmentDetailPanel));
    }

    /// <summary>
    /// Each row gives the attributes and which of the four rows must be active. Attribute 0 marks
    /// an empty place: it hides its own row while the next one keeps its position and does not move
    /// up. A fifth attribute has no row and must cause no failure.
    /// </summary>
    public static TheoryData<string, (int Buff, int Value)[], bool[]> WashRowCases => new()
    {
        { "none", new (int, int)[0], new[] { false, false, false, false } },
        { "two", new[] { (1, 12000), (4, 30) }, new[] { true, true, false, false } },
        { "a hole", new[] { (1, 12000), (0, 0), (2, 5000) }, new[] { true, false, true, false } },
        { "five", new[] { (1, 1000), (2, 2000), (3, 3000), (4, 40), (5, 20) }, new[] { true, true, true, true } },
    };

    [Theory]
    [MemberData(nameof(WashRowCases))]
    public void WashRows_ShowUpToFourAttributes_AndAnEmptyPlaceHidesItsRow(string what, (int Buff, int Value)[] washes, bool[] shown)
    {
        Login(new[] { Bag(0, SWORD_2, washes: washes) }, new EquipGridMO[0]);
        var detail = hub.Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_BAG, 0);
        var rows = detail.AttributeExList!.Transform;
        var rowsShown = Enumerable.Range(0, 4).Select(k => rows.GetChild(k).SceneObject.ActiveSelf).ToArray();
        Assert.True(shown.SequenceEqual(rowsShown), what + ": rows shown " + string.Join(", ", rowsShown));
        // The amount is stored in thousandths, so 12000 reads as 12. Without attributes there is
        // no first row, and the text is left unchecked.
        if (shown[0])
            Assert.Equal("攻击+" + washes[0].Value / 1000, detail.washAttributeText[0]!.text);
    }

    [Fact]
    public void ARerollAnsweredByTheServer_RewritesItsRow_AndTheRerollButtonOpensTheWashDialogForThatPlace()
    {
        // The three places hold attack 12, a critical rate of 30 / 1000 = 0.03, shown as 3%, and
        // defence 7.
        Login(new BagItemMO[0], new[] { Grid(1, SWORD_2, washes: new[] { (1, 12000), (4, 30), (2, 7000) }) });
        var detail = hub.Open<EquipmentDetailPanel>(UIPanelID.uiEquipmentDetailPanel, EquipmentDetailPanel.FROM_GRID, 1);
        Assert.Equal("暴击率+3%", detail.washAttributeText[1]!.text);

        // IsBag false makes Index a grid type, and Key 1 picks the second place. The attribute
        // changes along with the amount, so the whole row text has to be rebuilt, label included.
        Player.bagPart.ReceiveMsg(new SCEquipWash { IsBag = false, Index = 1, Data = new DInt3MO { Key = 1, Value1 = 2, Value2 = 9000 } });
        Assert.Equal("防御+9", detail.washAttributeText[1]!.text);

        hub.Click(HubHost.Child<Button>(detail.AttributeExList!.Transform, "Row2/RefreshBtn"));
        var wash = hub.Panel<EquipmentWashPanel>(UIPanelID.uiEquipmentWashPanel);
        // The dialog gets the source, the grid and the place: Row2 is place 2, whose 7000 reads as
        // 7 and is untouched by the reroll of place 1.
        Assert.Equal((false, 1, 2), (wash.isBag, wash.Id, wash.AttIndex));
        Assert.Equal("防御+7", wash.Attribute!.text);
        Assert.True(hub.IsOpen(UIPanelID.uiEquipmentDetailPanel));
    }

    [Fact]
    public void PanelsWhoseItemIsGone_CloseAtTheirOpen_Logged()
    {
        // Slot 9 and grid 1 are empty, while the stone in slot 0 exists but has neither a wash
        // attribute nor a recipe. So both kinds of refusal are covered, the missing item and the
        // unsuitable one.
        Login(new[] { Bag(0, STONE, 5) }, new EquipGridMO[0]);
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentDetailPanel, new object[] { EquipmentDetailPanel.FROM_BAG, 9 });
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentStrongPanel, new object[] { 1 });
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentWashPanel, new object[] { true, 0, 0 });
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentCombPanel, new object[] { 0 });

        // The panels are checked right after the calls, without running frames: they must have
        // closed during their own open.
        foreach (var id in new[] { UIPanelID.uiEquipmentDetailPanel, UIPanelID.uiEquipmentStrongPanel, UIPanelID.uiEquipmentWashPanel, UIPanelID.uiEquipmentCombPanel })
            Assert.False(hub.IsOpen(id));
        Assert.Contains(hub.Errors, m => m.Contains("bag slot 9 holds no item: closed"));
        Assert.Contains(hub.Errors, m => m.Contains("grid 1 holds no equipment: closed"));
        Assert.Contains(hub.Errors, m => m.Contains("has no wash attribute 0: closed"));
        Assert.Contains(hub.Errors, m => m.Contains("holds no item with a recipe: closed"));
    }

    /// <summary>
    /// Odd rows get the first background and even ones none. With five rows the last index is 4, an
    /// even one, so the second background is not used at all.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    [InlineData(4, false, false)]
    public void AttributeRowBackgrounds_OfFiveRows(int row, bool bg1, bool bg2) => Assert.Equal((bg1, bg2), AttributeDetailPanel.Backgrounds(row, 5));

    [Fact]
    public void AttributeList_ShowsEveryAttributeRowWithTheRolesValue_AndTheLastOddRowHasTheClosingBackground()
    {
        // With four rows the last index is 3, an odd one, so it takes the second background in
        // place of the first.
        Assert.Equal((false, true), AttributeDetailPanel.Backgrounds(3, 4));
        Login(new BagItemMO[0], new[] { Grid(1, SWORD) });
        var list = hub.Open<AttributeDetailPanel>(UIPanelID.uiAttributeDetailPanel);
        var rows = list.Content!.Transform;
        // Only active children are counted, so a hidden child cannot make up for a missing row.
        Assert.Equal(attributeTable.Count, Enumerable.Range(0, rows.ChildCount).Count(i => rows.GetChild(i).SceneObject.ActiveSelf));
        // The role's own 100 and the worn sword's 25 make 125.
        Assert.Equal(("攻击", "125"), (TextAt(rows.GetChild(0), "Name").text, TextAt(rows.GetChild(0), "Value").text));
        Assert.EndsWith("%", TextAt(rows.GetChild(3), "Value").text);
        bool Enabled(int i, string bg) => HubHost.Child<Image>(rows.GetChild(i), bg).Enabled;
        Assert.Equal((true, false), (Enabled(1, "Bg1"), Enabled(1, "Bg2")));
        Assert.Equal((false, false), (Enabled(6, "Bg1"), Enabled(6, "Bg2")));
        Assert.False(list.Template!.ActiveSelf);
    }

    /// <summary>
    /// The defaults leave the weapon grid 20 points short of level 2, since level 1 needs 50, with
    /// role level and coins high enough not to matter. A test lowers one of them to reach a single
    /// limit. The hat in slot 1 separates the two materials, so cell numbers and slot numbers
    /// differ.
    /// </summary>
    private EquipmentStrongPanel OpenStrong(int level = 1, int exp = 30, int roleLevel = 10, long coins = 100000)
    {
        Login(new[] { Bag(0, STONE, 5), Bag(1, HAT), Bag(2, SWORD_2) }, new[] { Grid(1, SWORD, level, exp) }, roleLevel, coins);
        return hub.Open<EquipmentStrongPanel>(UIPanelID.uiEquipmentStrongPanel, 1);
    }

    /// <summary>
    /// Puts the four texts that change with a pick in a fixed order: current level, next level,
    /// experience, price.
    /// </summary>
    private static (string, string, string, string) Shown(EquipmentStrongPanel p) => (p.CurLevel!.text, p.NextLevel!.text, p.CurExpText!.text, p.CostValue!.text);

    /// <summary>
    /// The materials' rows start at the left as every grid of items does: however few there are, the first stands
    /// where a full row's first does (the full row as far from either side), and a fifth under the first.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void EnhancementMaterials_StartTheirRowsAtTheLeft(int count)
    {
        Login(Enumerable.Range(0, count).Select(i => Bag(i, STONE, 2)), new[] { Grid(1, SWORD) });
        var panel = hub.Open<EquipmentStrongPanel>(UIPanelID.uiEquipmentStrongPanel, 1);
        // The positions are read only after frames have run, when the grid layout has placed the
        // cells.
        hub.Host.RunFrames(2);
        var content = (RectTransform)panel.Content!.Transform;
        var grid = content.SceneObject.GetComponent<GridLayoutGroup>()!;
        var cells = Enumerable.Range(0, count).Select(i => (RectTransform)content.GetChild(i)).ToList();
        Assert.All(cells, c => Assert.True(c.SceneObject.ActiveSelf));
        // The anchored position is that of the pivot, so the edge lies pivot times width to its
        // left: a cell 100 wide at X 60 with pivot 0.5 starts at 10.
        static float Left(RectTransform cell) => cell.anchoredPosition.X - cell.pivot.X * cell.rect.Width;
        static float Top(RectTransform cell) => cell.anchoredPosition.Y + (1 - cell.pivot.Y) * cell.rect.Height;

        var columns = grid.constraintCount;
        // A row has one gap fewer than it has columns. Four cells of 100 with gaps of 10 would
        // take 430, and what remains of the content's width is split evenly over both sides.
        var fullRow = columns * grid.cellSize.X + (columns - 1) * grid.spacing.X;
        var side = (content.rect.Width - fullRow) / 2;
        Assert.True(side >= 0, "a full row fits: " + fullRow);
        // The remainder gives the column, so the first cell of a second row is expected at the
        // same left edge as cell 0. One unit of rounding is allowed.
        for (var i = 0; i < count; i++)
            Assert.Equal(side + (i % columns) * (grid.cellSize.X + grid.spacing.X), Left(cells[i]), 1f);
        // Y grows upwards, so a lower row has the smaller top. It must lie at least a cell's
        // height down, less one unit of rounding.
        if (count > columns)
            Assert.True(Top(cells[columns]) < Top(cells[0]) - cells[0].rect.Height + 1, "the fifth material is on a row of its own");
    }

    [Fact]
    public void Enhancement_PreviewsEachPick_AndSendsThePickedPairs()
    {
        var panel = OpenStrong();
        var cells = panel.Content!.Transform;
        // The stones and the other sword are material for the weapon grid; the hat is not.
        Assert.Equal(new[] { 0, 2 }, panel.expItemList.Select(b => b.index));
        Assert.Equal(("1级", "2级", "30/50", "0"), Shown(panel));
        Assert.Equal(0.6f, panel.CurExpProgress!.fillAmount, 3);
        // The minus button is hidden by a scale of zero and shown by a scale of one, so its active
        // state would tell nothing.
        Assert.Equal(Vector3.Zero, cells.GetChild(0).Find("minusBtn")!.LocalScale);

        hub.Host.RunFrames(2);
        hub.Click(cells.GetChild(0).SceneObject.GetComponent<Button>()!);
        // One stone is worth 10 points, and at level 1 a point costs 2 coins: 30 + 10 = 40 and 10
        // * 2 = 20.
        Assert.Equal(("1级", "2级", "40/50", "20"), Shown(panel));
        Assert.Equal(("1/5", Vector3.One), (TextAt(cells.GetChild(0), "Value").text, cells.GetChild(0).Find("minusBtn")!.LocalScale));
        // 20 more: 10 fill level 1 at 2 coins a point and 10 go into level 2 at 4.
        panel.SetSelectState(1, 1);
        panel.SetSelectState(1, 1);
        panel.SetSelectState(0, 1);
        // The stack holds a single sword, so the second of the two picks above was refused.
        Assert.Equal(1, panel.selectItemDic[1].selectValue);
        // The price is 20 points at 2 coins and 10 at 4: 40 + 40 = 80.
        Assert.Equal(("2级", "3级", "10/100", "80"), Shown(panel));
        // The gain is measured up to level 3, the next level on show: 25 * 1.2 = 30, which is 5
        // more than now.
        Assert.Equal("<color=#59463a>(<color=#058214>+5</color>)</color>", panel.BaseAttributeAdd!.text);

        hub.Click(panel.StrongBtn!);
        var strong = Sent<CSStrongGrid>(1);
        Assert.Equal(1, strong.GridIndex);
        // The request names bag slots and counts, not cells: the sword picked in cell 1 goes out
        // as slot 2.
        Assert.Equal(new[] { (0, 2), (2, 1) }, strong.ItemsList!.Select(p => (p.Key, p.Value)));

        // The server's answer starts over from the new level and the bag as it then is.
        Player.equipGridPart.ReceiveMsg(new SCStrongGrid { GridIndex = 1, Stronglevel = 2, Exp = 10 });
        Assert.Equal(("2级", "3级", "10/100", "0"), Shown(panel));
        // No bag message was played, so the stack still holds 5. What has gone is the pick, which
        // would have read as 2/5.
        Assert.Equal("5", TextAt(cells.GetChild(0), "Value").text);
    }

    [Fact]
    public void APickBeyondTheRolesLevelOrTheStack_IsRefused_AndMinusBackToNothingResets()
    {
        // Role level 3 is too low for level 2 of the grid, so the price and the stack are not what
        // stops the picks.
        var panel = OpenStrong(roleLevel: 3);
        // Taking away from a cell with nothing picked must change nothing and must not go below
        // zero.
        panel.SetSelectState(0, -1);
        Assert.Equal(("1级", "2级", "30/50", "0"), Shown(panel));
        panel.SetSelectState(0, 1);
        panel.SetSelectState(0, 1);
        // A third stone would put experience into level 2, which needs role level 4.
        panel.SetSelectState(0, 1);
        // Two stones fill level 1 exactly, 30 + 20 = 50, at 20 points * 2 coins. The full bar
        // stays at level 1 and does not turn into 0 of level 2.
        Assert.Equal(("1级", "2级", "50/50", "40"), Shown(panel));
        Assert.Equal(2, panel.selectItemDic[0].selectValue);
        panel.SetSelectState(0, -1);
        panel.SetSelectState(0, -1);
        Assert.Equal(("1级", "2级", "30/50", "0"), Shown(panel));
        // Back at nothing, the cell shows the plain stack again and not 0/5.
        Assert.Equal("5", panel.selectItemDic[0].valueText!.text);
    }

    [Fact]
    public void AnUnpayablePrice_IsRed_AndTheButtonSendsNothing()
    {
        // One stone costs 20 coins, twice what the role has. The pick itself is accepted; only the
        // sending is held back.
        var panel = OpenStrong(coins: 10);
        panel.SetSelectState(0, 1);
        Assert.Equal(new Color(1, 0, 0, 1), panel.CostValue!.color);
        hub.Click(panel.StrongBtn!);
        Assert.Empty(hub.Sent());

        panel.SetSelectState(0, -1);
        Assert.Equal(panel.normalCol, panel.CostValue!.color);
        // With nothing picked the request still goes, with an empty list.
        hub.Click(panel.StrongBtn!);
        var strong = Sent<CSStrongGrid>(1);
        Assert.Equal(1, strong.GridIndex);
        // Either form of an empty list is accepted, as the message may carry none at all.
        Assert.True(strong.ItemsList == null || strong.ItemsList.Count == 0);
    }

    [Fact]
    public void AtTheLastLevel_ThePanelShowsTheMaximum_AndTakesNoPicksNorSends()
    {
        // Level 10 is the last one. The high role level makes sure that it is the maximum, and not
        // the role, that refuses the pick.
        var panel = OpenStrong(level: 10, exp: 0, roleLevel: 30);
        Assert.Equal(("10级", "已满级", "", "0"), Shown(panel));
        Assert.Equal(1f, panel.CurExpProgress!.fillAmount);
        Assert.Equal("", panel.BaseAttributeAdd!.text);
        panel.SetSelectState(0, 1);
        Assert.Equal(0, panel.selectItemDic[0].selectValue);
        hub.Click(panel.StrongBtn!);
        Assert.Empty(hub.Sent());
    }

    [Fact]
    public void ThePickThatReachesTheMaximum_IsTheLastOneTaken()
    {
        // Level 9 needs 450 points, so 10 are missing and one stone fills them exactly.
        var panel = OpenStrong(level: 9, exp: 440, roleLevel: 30);
        panel.SetSelectState(0, 1);
        // The last 10 points of level 9 at 18 coins each.
        Assert.Equal(("10级", "已满级", "", "180"), Shown(panel));
        Assert.Equal(1f, panel.CurExpProgress!.fillAmount);
        // Four stones are left in the stack, so this refusal comes from the maximum alone.
        panel.SetSelectState(0, 1);
        Assert.Equal(1, panel.selectItemDic[0].selectValue);
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void Reroll_IsSentAndClosesWhenPaid_ElseTheDialogStaysWithTheShortageTip(long coins, bool paid)
    {
        // The reroll costs 1000 coins and 2 of item 3002001. The bag holds just those 2, so the
        // coins alone decide between the cases, one below the price and one exactly at it.
        Login(new[] { Bag(0, 3002001, 2) }, new[] { Grid(1, SWORD_2, washes: new[] { (1, 12000), (4, 30), (2, 7000) }) }, coins: coins);
        var wash = hub.Open<EquipmentWashPanel>(UIPanelID.uiEquipmentWashPanel, false, 1, 2);
        var cells = wash.CostItems!.Transform;
        Assert.Equal(("1000", "<color=#058214>2</color><color=#59463a>/2</color>"), (TextAt(cells.GetChild(0), "Value").text, TextAt(cells.GetChild(1), "Value").text));

        hub.Click(HubHost.Child<Button>(wash.transform!, "SafeArea/Frame/RightBtn"));

        if (paid)
        {
            var sent = Sent<CSEquipWash>(1);
            Assert.Equal((false, 1, 2), (sent.IsBag, sent.Index, sent.AttributesIndex));
            Assert.False(hub.IsOpen(UIPanelID.uiEquipmentWashPanel));
            return;
        }
        // When the coins fall short, all three must hold: no request, the dialog still open, and
        // the shared shortage text on show.
        Assert.Empty(hub.Sent());
        Assert.True(hub.IsOpen(UIPanelID.uiEquipmentWashPanel));
        Assert.Equal(CostCheck.SHORT_TIP, hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
    }

    [Fact]
    public void Crafting_SendsTheRecipeOnce_StaysOpen_AndRedrawsItsCostsOnlyForCraftsAndCurrencies()
    {
        Login(new[] { Bag(3, SCRAP, 12) }, new EquipGridMO[0]);
        var comb = hub.Open<EquipmentCombPanel>(UIPanelID.uiEquipmentCombPanel, 3);
        var cost = TextAt(comb.CostItems!.Transform.GetChild(0), "Value");
        // The first number is what the bag holds, the second what the recipe takes; the first
        // turns from green to red once it falls short.
        Assert.Equal("<color=#058214>12</color><color=#59463a>/10</color>", cost.text);
        Assert.Equal(("攻击:40", "40-60"), (comb.BaseAttribute!.text, comb.BaseAttributeRange!.text));
        Assert.Contains(languageTable.GetString(ItemTable.Get(SCRAP)!.name), comb.Name!.text);
        // The name is the material's, under the product's icon: the material names the product.
        var product = ItemTable.Get(FunctionUtils.GetFisrtData(comb.exchangeConf!.rewardItem)!.key)!;
        Assert.Contains(languageTable.GetString(product.name), comb.Name.text);
        Assert.False(comb.ItemLevel!.Enabled);

        hub.Click(comb.CombBtn!);
        var sent = Sent<CSExchange>(1);
        // Id is the recipe and Num how many times it is made; the bag slot that opened the panel
        // is not sent.
        Assert.Equal((1, 1), (sent.Id, sent.Num));
        Assert.True(hub.IsOpen(UIPanelID.uiEquipmentCombPanel));

        // Num is what is left in the slot, not what was taken: the stack is now 2, yet the text
        // keeps its 12 because a sale does not redraw the costs.
        Player.bagPart.ReceiveMsg(new SCBagRemoveOneItem { Index = 3, Num = 2, Way = CallWayType.SellItem });
        Assert.Contains("12", cost.text);
        Player.bagPart.ReceiveMsg(new SCBagRemoveOneItem { Index = 3, Num = 2, Way = CallWayType.Exchange });
        Assert.Equal("<color=#ff0000>2</color><color=#59463a>/10</color>", cost.text);
        // With 2 of the 10 scraps left the button must send nothing, so the earlier request
        // remains the only one.
        hub.Click(comb.CombBtn!);
        Assert.Single(hub.Sent());
    }

    [Fact]
    public void ARecipeWithoutAnEquipmentReward_HidesAttributeAndRange_AndStillShowsItsCosts()
    {
        // The loaded table row is changed before the panel opens. Its first reward is empty and
        // has to be skipped, so the stone in second place becomes the reward on show.
        var recipe = exchangeTable.Get(1)!;
        recipe.rewardItem = new[] { new DLongDataExInt(0, 0, 0), new DLongDataExInt(STONE, 3, CostRewardType.Item) };
        Login(new[] { Bag(3, SCRAP, 4) }, new EquipGridMO[0]);
        var comb = hub.Open<EquipmentCombPanel>(UIPanelID.uiEquipmentCombPanel, 3);
        Assert.False(comb.BaseAttribute!.SceneObject.ActiveSelf);
        Assert.False(comb.BaseAttributeRange!.SceneObject.ActiveSelf);
        Assert.Equal(STONE, comb.rewardData!.key);
        // The missing attributes must not cut the drawing short: the cost cells are still filled.
        Assert.True(comb.CostItems!.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void EveryEquipmentTemplateGivesItsPanelEveryMemberItReads()
    {
        // Each panel needs something valid to show, since one whose item is missing logs an error
        // and closes. Slot 0 serves the detail, slot 1 the crafting, and grid 1 with one wash
        // attribute serves the enhancement and the reroll.
        Login(new[] { Bag(0, SWORD_2, washes: new[] { (1, 12000) }), Bag(1, SCRAP, 10) }, new[] { Grid(1, SWORD, 2, 10, (4, 30)) });
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentPanel);
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentDetailPanel, new object[] { EquipmentDetailPanel.FROM_BAG, 0 });
        hub.Ui.OpenUISync(UIPanelID.uiAttributeDetailPanel);
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentStrongPanel, new object[] { 1 });
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentWashPanel, new object[] { false, 1, 0 });
        hub.Ui.OpenUISync(UIPanelID.uiEquipmentCombPanel, new object[] { 1 });
        // The frames let errors surface that occur only after the open, before the log is checked.
        hub.Host.RunFrames(3);
        Assert.Empty(hub.Errors);
    }
}
