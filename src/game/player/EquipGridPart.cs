using System.Collections.Generic;
using OrvGame.Message;

/// <summary>The six worn-equipment grids, one per grid type. A grid type outside the six is logged and skipped.</summary>
public class EquipGridPart : BasePart
{
    public EquipGridData[] equipGridArray = new EquipGridData[6];
    public Dictionary<int, int> SlotIndexDic = new Dictionary<int, int>();

    public override void Init()
    {
        MakeGrids();
        AddNetListen(MsgDef.SCwearEquip);
        AddNetListen(MsgDef.SCStrongGrid);
    }

    public void InitEquipGridData(List<EquipGridMO>? list)
    {
        if (list == null)
            return;
        foreach (var grid in list)
            SetEquipGridData(grid);
    }

    /// <summary>Applies one grid record: its item, level and exp, and its attributes as sent (none sent clears them).</summary>
    public void SetEquipGridData(EquipGridMO? data)
    {
        if (data == null)
            return;
        var grid = GetEquipGridData(data.Index);
        if (grid == null)
            return;
        grid.strongLevel = data.StrongLevel;
        grid.itemId = data.ItemId;
        grid.exp = data.Exp;
        grid.baseAttribute = BaseItemData.ReadBaseAttribute(data.BaseAttributesList);
        grid.washAttributes = BaseItemData.ReadWashAttributes(data.WashAttributesList);
    }

    public void SetEquipGridData(int level, int exp, int gridType)
    {
        var grid = GetEquipGridData(gridType);
        if (grid == null)
            return;
        grid.strongLevel = level;
        grid.exp = exp;
    }

    /// <summary>The record of a grid type; null (logged) for a type that is not one of the six.</summary>
    public EquipGridData? GetEquipGridData(int gridType)
    {
        if (SlotIndexDic.TryGetValue(gridType, out var position))
            return equipGridArray[position];
        Logman.LogError("grid type " + gridType + " is not an equipment grid: skipped");
        return null;
    }

    /// <summary>True when the worn item keeps its grid against the bag item; a side without an item row counts as no item.</summary>
    public bool EquipDataComp(EquipGridData grid, BagItemData item)
    {
        if (grid.itemId < 1 || grid.ItemData == null)
            return false;
        if (item.itemId < 1 || item.ItemData == null)
            return true;
        return grid.ItemData.quality >= item.ItemData.quality;
    }

    /// <summary>The worn items' base attributes of that attribute (a kind or an attribute table key).</summary>
    public float GetAttribute(int type)
    {
        var key = attributeTableEx.TableKey(type);
        float total = 0;
        foreach (var grid in equipGridArray)
            if (grid != null && grid.itemId >= 1 && grid.baseAttribute != null && grid.baseAttribute.key == key)
                total += grid.baseAttribute.value;
        return total;
    }

    public override void ReceiveMsg(object msg)
    {
        switch (msg)
        {
            case SCwearEquip wear:
                InitEquipGridData(wear.EquipGridsList);
                CallEvent(EventDefine.UI_DATA_EVENT_EQUIPSLOT_REFRESH, null);
                break;
            case SCStrongGrid strong:
                SetEquipGridData(strong.Stronglevel, strong.Exp, strong.GridIndex);
                CallEvent(EventDefine.UI_DATA_EVENT_EQUIPSLOT_STRONG, null);
                break;
        }
    }

    // The grid records stay the same objects, so a panel holding one sees the new login's state.
    internal override void ClearClientData()
    {
        foreach (var grid in equipGridArray)
        {
            if (grid == null)
                continue;
            grid.strongLevel = 1;
            grid.itemId = -1;
            grid.exp = 0;
            grid.baseAttribute = null;
            grid.washAttributes = null;
        }
    }

    private void MakeGrids()
    {
        SlotIndexDic.Clear();
        var types = EquipGridType.list;
        for (var i = 0; i < types.Length; i++)
        {
            SlotIndexDic[types[i]] = i;
            equipGridArray[i] = new EquipGridData { strongLevel = 1, itemId = -1, index = types[i] };
        }
    }
}
