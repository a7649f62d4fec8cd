/*
 * Checks the six equipment grids: how wear, strengthen and wash messages change them, and how worn
 * attributes enter the player's totals. Grid builds the wire record, which a test sends either in
 * a wear message or in the init record's EquipList. Grids are addressed by type, 1 to 6, and are
 * refilled in place, so a reference taken before a message shows the state after it. Bad grid
 * types, bag slots and wash slots are expected to be logged and skipped while the rest of the
 * message still applies.
 */
using System.Collections.Generic;
using System.Linq;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Player;

public sealed class EquipGridPartTests : System.IDisposable
{
    private const int Sword1 = 2015001;   // weapon of equipment row 101: attribute 101 (Attack)
    private const int Stone = 3001001;    // enhanceExp 10
    private readonly PlayerHost host = new();

    public void Dispose() => host.Dispose();

    private EquipGridPart Grids => host.Player.equipGridPart;

    /// <summary>
    /// Without an attribute or wash entries the lists stay null rather than empty, so the default
    /// call is also the case of a record that leaves them out. Each wash entry is slot, attribute
    /// key, then value in thousandths.
    /// </summary>
    private static EquipGridMO Grid(int type, int itemId, int level = 1, int exp = 0, (int Key, int Value)? attribute = null, params (int Slot, int Key, int Value)[] wash) => new()
    {
        Index = type,
        ItemId = itemId,
        StrongLevel = level,
        Exp = exp,
        BaseAttributesList = attribute == null ? null : new List<DIntMO> { new() { Key = attribute.Value.Key, Value = attribute.Value.Value } },
        WashAttributesList = wash.Length == 0 ? null : wash.Select(w => new DInt3MO { Key = w.Slot, Value1 = w.Key, Value2 = w.Value }).ToList(),
    };

    [Fact]
    public void SixEmptyGridsFromTheStart()
    {
        Assert.Equal(EquipGridType.list, Grids.equipGridArray.Select(g => g.index));
        // Item -1 marks an empty grid, and its level starts at 1, not 0.
        Assert.All(Grids.equipGridArray, g => Assert.Equal((-1, 1), (g.itemId, g.strongLevel)));
    }

    [Fact]
    public void WearWithoutABaseAttribute_ClearsTheOldOne()
    {
        host.Deliver(new SCwearEquip { EquipGridsList = new List<EquipGridMO> { Grid(1, Sword1, attribute: (101, 25)) } });
        // Subtracting the built-in attribute leaves what the grid adds: 125 - 100 = 25.
        Assert.Equal(25, host.Player.GetAttributeValue(AttributeType.Attack) - host.Player.rolePart.GetBaseAttribute(101));

        host.Deliver(new SCwearEquip { EquipGridsList = new List<EquipGridMO> { Grid(1, 2015002) } });
        Assert.Null(Grids.GetEquipGridData(1)!.baseAttribute);
        // Back to the built-in 100; 125 would mean that the first weapon's attribute had outlived
        // it.
        Assert.Equal(100, host.Player.GetAttributeValue(AttributeType.Attack));
    }

    [Fact]
    public void AGridThatChangesItem_ReadsTheNewItemsRows()
    {
        host.Deliver(new SCwearEquip { EquipGridsList = new List<EquipGridMO> { Grid(1, Sword1) } });
        var grid = Grids.GetEquipGridData(1)!;
        Assert.Equal(Sword1, grid.ItemData!.sn);
        // The rows are read and kept before the change because the grid is the same object
        // afterwards. A grid that held on to rows it had already looked up would fail the checks
        // below.
        var first = (grid.ItemData, grid.QualityData, grid.EquipData);

        host.Deliver(new SCwearEquip { EquipGridsList = new List<EquipGridMO> { Grid(1, 2015002) } });
        Assert.Same(grid, Grids.GetEquipGridData(1));
        Assert.Equal(2015002, grid.ItemData!.sn);
        Assert.Same(ItemTable.Get(2015002), grid.ItemData);
        Assert.Same(ItemQualityTable.Get(grid.ItemData.quality), grid.QualityData);
        Assert.NotSame(first.EquipData, grid.EquipData);
    }

    [Fact]
    public void AttributeValue_AddsWornBaseAttributes_ByKindOrTableKey_AndSkipsEmptyGrids()
    {
        var init = PlayerHost.NewInit(1);
        // Grid 6 has an attribute of 1000 but item -1, so a sum that forgot to skip empty grids
        // would give 1125 for Attack.
        init.EquipList = new List<EquipGridMO> { Grid(1, Sword1, attribute: (101, 25)), Grid(6, -1, attribute: (101, 1000)), Grid(2, 2025001, attribute: (102, 7)) };
        host.InitClient(init);
        var player = host.Player;

        Assert.Equal(125, player.GetAttributeValue(AttributeType.Attack));
        // The table key 101 and the kind Attack lead to the same total, 100 + 25.
        Assert.Equal(125, player.GetAttributeValue(101));
        Assert.Equal(57, player.GetAttributeValue(AttributeType.Defence));
        // No worn item adds HP, so the built-in 60 comes back unchanged, as does the critical rate
        // below.
        Assert.Equal(60, player.GetAttributeValue(AttributeType.HP));
        Assert.Equal(0.01f, player.GetAttributeValue(AttributeType.CritRate));
    }

    [Fact]
    public void WashFromTheWire_StoresThousandths_SkipsSlotsOutsideTheList_AndLeavesNoNullSlot()
    {
        // The entries arrive out of slot order, with 7 and -1 outside the list. Each must land by
        // its slot number and not by its place in the message.
        host.Deliver(new SCwearEquip { EquipGridsList = new List<EquipGridMO> { Grid(1, Sword1, wash: new[] { (2, 4, 1500), (0, 1, 250), (7, 9, 9), (-1, 9, 9) }) } });
        var wash = Grids.GetEquipGridData(1)!.washAttributes!;
        // 250 becomes 0.25 in slot 0 and 1500 becomes 1.5 in slot 2. Slots 1 and 3 received
        // nothing and hold a zero entry, so readers can walk the list without null checks.
        Assert.Equal(new[] { (1, 0.25f), (0, 0f), (4, 1.5f), (0, 0f) }, wash.Select(w => (w.key, w.value)));
        Assert.Equal(2, host.ErrorsWith("wash slot"));
    }

    [Fact]
    public void WashMessage_SetsTheSlotOfTheBagItemOrGrid_AndIgnoresWhatThePlayerDoesNotHold_WithoutARedraw()
    {
        host.Listen(EventDefine.UI_DATA_EVENT_EEUIP_WASH_REFRESH);
        var init = PlayerHost.NewInit(1);
        var stack = PlayerHost.Stack(3, Sword1, 1);
        stack.WashAttributesList = new List<DInt3MO> { new() { Key = 0, Value1 = 1, Value2 = 100 } };
        init.Bag!.TemListList = new List<BagItemMO> { stack };
        init.EquipList = new List<EquipGridMO> { Grid(2, 2025001, wash: (0, 2, 200)) };
        host.InitClient(init);

        // IsBag decides what Index means: a bag slot when true, a grid type when false. Data.Key
        // is the wash slot within that item.
        SCEquipWash Wash(bool bag, int index, int slot) => new() { IsBag = bag, Index = index, Data = new DInt3MO { Key = slot, Value1 = 5, Value2 = 1500 } };
        host.Deliver(Wash(true, 3, 0));
        host.Deliver(Wash(false, 2, 0));
        host.Deliver(Wash(true, 8, 0));    // bag slot not held
        host.Deliver(Wash(false, 9, 0));   // not a grid type
        host.Deliver(Wash(true, 3, 4));    // beyond the item's slots
        host.Deliver(Wash(false, 1, 0));   // a grid without wash attributes

        // The wash replaces the whole entry: key 1 with 0.1 becomes key 5 with 1500 / 1000 = 1.5.
        Assert.Equal((5, 1.5f), (host.Player.bagPart.bagItemDic[3].washAttributes![0].key, host.Player.bagPart.bagItemDic[3].washAttributes![0].value));
        Assert.Equal((5, 1.5f), (Grids.GetEquipGridData(2)!.washAttributes![0].key, Grids.GetEquipGridData(2)!.washAttributes![0].value));
        // Only the two washes that landed announce a redraw; the four ignored ones announce nothing.
        Assert.Equal(2, host.Events.Count);
        Assert.Equal(1, host.ErrorsWith("bag slot 8"));
        Assert.Equal(1, host.ErrorsWith("grid type 9"));
        // One line for slot 4 of the bag item, which has only slot 0, and one for grid 1, which
        // has no wash list at all.
        Assert.Equal(2, host.ErrorsWith("wash slot"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-3)]
    public void GridTypeOutsideTheSix_IsLoggedAndSkipped(int gridType)
    {
        host.Listen(EventDefine.UI_DATA_EVENT_EQUIPSLOT_REFRESH, EventDefine.UI_DATA_EVENT_EQUIPSLOT_STRONG);
        // The bad grid comes first, so grid 1 is filled only if the loop goes on after skipping
        // it.
        host.Deliver(new SCwearEquip { EquipGridsList = new List<EquipGridMO> { Grid(gridType, Sword1), Grid(1, Sword1, 3) } });
        host.Deliver(new SCStrongGrid { GridIndex = gridType, Stronglevel = 9, Exp = 9 });

        Assert.Equal((Sword1, 3), (Grids.GetEquipGridData(1)!.itemId, Grids.GetEquipGridData(1)!.strongLevel));
        Assert.All(Grids.equipGridArray.Skip(1), g => Assert.Equal(-1, g.itemId));
        Assert.Null(Grids.GetEquipGridData(gridType));
        // One event per message, even though the strengthen message found no grid to change.
        Assert.Equal(2, host.Events.Count);
        // The bad type is used three times: by the wear record, by the strengthen message and by
        // the lookup just above, which has to run before this count.
        Assert.Equal(3, host.ErrorsWith("grid type " + gridType));
    }

    [Fact]
    public void StrongGrid_SetsLevelAndExp()
    {
        // Both values replace the old ones; level 5 is the new level, not five more than the
        // starting 1.
        host.Deliver(new SCStrongGrid { GridIndex = 4, Stronglevel = 5, Exp = 40 });
        Assert.Equal((5, 40), (Grids.GetEquipGridData(4)!.strongLevel, Grids.GetEquipGridData(4)!.exp));
    }

    // Weapon grid, level 1 to 2: the enhancement row asks 100 exp and role level 4.
    [Theory]
    [InlineData(10, 50, 5, true)]    // 50 + 5 stones x 10 = 100
    [InlineData(10, 50, 4, false)]   // 90
    [InlineData(3, 90, 5, false)]    // role level too low
    [InlineData(10, 0, 0, false)]
    public void IsLevelUP(int roleLevel, int gridExp, int stones, bool expected)
    {
        // The check adds the grid's own exp to what the bag's material is worth and also looks at
        // the role level. In the third case 90 + 50 = 140 is enough exp, but role level 3 is below
        // 4.
        var init = PlayerHost.NewInit(1);
        init.Role!.Level = roleLevel;
        init.EquipList = new List<EquipGridMO> { Grid(1, Sword1, 1, gridExp) };
        if (stones > 0)
            init.Bag!.TemListList = new List<BagItemMO> { PlayerHost.Stack(0, Stone, stones) };
        host.InitClient(init);
        Assert.Equal(expected, Grids.GetEquipGridData(1)!.IsLevelUP());
        // Grid 2 wears nothing, so it cannot level up whatever the bag and the role level offer.
        Assert.False(Grids.GetEquipGridData(2)!.IsLevelUP());
    }
}
