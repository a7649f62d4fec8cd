using System.Collections.Generic;
using Hotfix;
using OrvGame.Message;

/// <summary>
/// The bag: every stack the server reports, in arrival order and by bag slot. A slot index outside the bag
/// is logged and skipped; stacks whose item has no table row stay in the bag but are left out of the queries
/// that read the row.
/// </summary>
public class BagPart : BasePart
{
    public List<BagItemData> bagItemList = new List<BagItemData>();
    public Dictionary<int, BagItemData> bagItemDic = new Dictionary<int, BagItemData>();

    public override void Init()
    {
        AddNetListen(MsgDef.SCBagAddOneItem);
        AddNetListen(MsgDef.SCBagAddItems);
        AddNetListen(MsgDef.SCBagAddOneItemNum);
        AddNetListen(MsgDef.SCBagRemoveItem);
        AddNetListen(MsgDef.SCBagRemoveOneItem);
        AddNetListen(MsgDef.SCEquipWash);
    }

    public void InitBagData(BagPartMO? data) => InitBagData(data?.TemListList);

    public void InitBagData(List<BagItemMO>? list)
    {
        bagItemList.Clear();
        bagItemDic.Clear();
        AddBagData(list);
    }

    public void AddBagData(List<BagItemMO>? list)
    {
        if (list == null)
            return;
        foreach (var item in list)
            AddBagData(item);
    }

    public void AddBagData(BagItemMO? item)
    {
        if (item == null || !IsSlot(item.Index))
            return;
        var record = CreateBagItemData(item);
        if (bagItemDic.TryGetValue(record.index, out var old))
        {
            var position = bagItemList.IndexOf(old);
            if (position >= 0)
                bagItemList[position] = record;
            else
                bagItemList.Add(record);
        }
        else
        {
            bagItemList.Add(record);
        }
        bagItemDic[record.index] = record;
    }

    public BagItemData CreateBagItemData(BagItemMO data) => new BagItemData
    {
        itemId = data.ItemId,
        num = data.Num,
        disableTime = data.DisableTime,
        index = data.Index,
        hasRedPoint = data.HasRedPoint,
        baseAttribute = BaseItemData.ReadBaseAttribute(data.BaseAttributesList),
        washAttributes = BaseItemData.ReadWashAttributes(data.WashAttributesList),
    };

    public void UpdateBagData(int index, int num)
    {
        if (IsSlot(index) && bagItemDic.TryGetValue(index, out var record))
            record.num = num;
    }

    public void RemoveBagData(int index, int num)
    {
        if (!IsSlot(index) || !bagItemDic.TryGetValue(index, out var record))
            return;
        record.num = num;
        if (num < 1)
        {
            bagItemDic.Remove(index);
            bagItemList.Remove(record);
        }
    }

    public void RemoveBagData(List<DIntMO>? list)
    {
        if (list == null)
            return;
        foreach (var pair in list)
            if (pair != null)
                RemoveBagData(pair.Key, pair.Value);
    }

    public int getCountByTab(int bagtab)
    {
        var count = 0;
        foreach (var record in bagItemList)
            if (record.ItemData?.bagTab == bagtab)
                count++;
        return count;
    }

    /// <summary>The record at that position (from 0, arrival order) among the records of the tab; null when there are fewer.</summary>
    public BagItemData? getBagItemByIndex(int index, int bagtab)
    {
        if (index < 0)
            return null;
        foreach (var record in bagItemList)
        {
            if (record.ItemData?.bagTab != bagtab)
                continue;
            if (index == 0)
                return record;
            index--;
        }
        return null;
    }

    /// <summary>The record of a bag slot; null when the bag does not hold it.</summary>
    public BagItemData? getBagItemById(int id)
    {
        foreach (var record in bagItemList)
            if (record.index == id)
                return record;
        return null;
    }

    /// <summary>How many of an item the bag holds, over every stack of it.</summary>
    public int getNumByType(int type)
    {
        long total = 0;
        foreach (var record in bagItemList)
            if (record.itemId == type && record.num > 0)
                total += record.num;
        return (int)System.Math.Min(total, int.MaxValue);
    }

    public BagItemData? getBestEquipmentData(int equipType)
    {
        BagItemData? best = null;
        foreach (var record in bagItemList)
            if (IsEquipOfType(record, equipType))
                best = EquipmentComp(best, record);
        return best;
    }

    /// <summary>The better of two records by item quality, the first on a tie; a record without an item row loses.</summary>
    public BagItemData? EquipmentComp(BagItemData? a, BagItemData? b)
    {
        if (a?.ItemData == null)
            return b?.ItemData == null ? a ?? b : b;
        if (b?.ItemData == null)
            return a;
        return a.ItemData.quality >= b.ItemData.quality ? a : b;
    }

    /// <summary>The records usable as enhancement material for an equipment type, in bag order.</summary>
    public List<BagItemData> getExpItemList(int equipType)
    {
        var list = new List<BagItemData>();
        foreach (var record in bagItemList)
            if (IsExpMaterial(record, equipType))
                list.Add(record);
        return list;
    }

    /// <summary>The enhancement exp the bag's material gives an equipment type: each piece of a stack counts.</summary>
    public int GetExp(int gridType)
    {
        long total = 0;
        foreach (var record in bagItemList)
            if (IsExpMaterial(record, gridType) && record.num > 0)
                total += (long)record.ItemData!.enhanceExp * record.num;
        return (int)System.Math.Min(total, int.MaxValue);
    }

    /// <summary>Fills an empty bag with five of every item of the table, for trying the screens without a server.</summary>
    public void InitTest()
    {
        if (bagItemList.Count > 0)
            return;
        for (var position = 1; position <= ItemTable.Count; position++)
        {
            var row = ItemTable.GetByIndex(position);
            if (row == null)
                continue;
            var record = new BagItemData { itemId = row.sn, num = 5, index = position - 1 };
            var equip = row.type == ItemType.Equip ? equipTable.Get(row.equipId) : null;
            if (equip != null)
                record.baseAttribute = new DIntData(equip.attributeType, (equip.low + equip.limit) / 2);
            bagItemList.Add(record);
            bagItemDic[record.index] = record;
        }
    }

    public override void ReceiveMsg(object msg)
    {
        if (msg is SCEquipWash wash)
        {
            // A wash for an item or slot the player does not hold is ignored whole: no redraw is announced.
            if (ApplyWash(wash))
                CallEvent(EventDefine.UI_DATA_EVENT_EEUIP_WASH_REFRESH, null);
            return;
        }
        // Every change of the bag is announced once, with the way it came.
        int way;
        switch (msg)
        {
            case SCBagAddOneItem add:
                if (add.Item != null)
                    Logman.Log(string.Format("增加新物品:index = {0},id = {1},value = {2}", add.Item.Index, add.Item.ItemId, add.Item.Num));
                AddBagData(add.Item);
                way = add.Way;
                break;
            case SCBagAddItems adds:
                AddBagData(adds.ItemsList);
                way = adds.Way;
                break;
            case SCBagAddOneItemNum count:
                UpdateBagData(count.Index, count.Num);
                way = count.Way;
                break;
            case SCBagRemoveItem removes:
                RemoveBagData(removes.IndexListList);
                way = removes.Way;
                break;
            case SCBagRemoveOneItem remove:
                RemoveBagData(remove.Index, remove.Num);
                way = remove.Way;
                break;
            default:
                return;
        }
        CallEvent(EventDefine.UI_DATA_EVENT_BAG_REFRESH, way);
    }

    internal override void ClearClientData()
    {
        bagItemList.Clear();
        bagItemDic.Clear();
    }

    private bool ApplyWash(SCEquipWash wash)
    {
        var data = wash.Data;
        if (data == null)
            return false;
        BaseItemData? record = wash.IsBag ? getBagItemById(wash.Index) : HGameC.player?.equipGridPart.GetEquipGridData(wash.Index);
        if (record == null)
        {
            Logman.LogError("wash for " + (wash.IsBag ? "bag slot " : "grid ") + wash.Index + ", which the player does not hold: ignored");
            return false;
        }
        return record.SetWashAttribute(data.Key, data.Value1, data.Value2 / 1000f);
    }

    private static bool IsSlot(int index)
    {
        if (index >= 0 && index < paramTable.system_bag_maxCapacity)
            return true;
        Logman.LogError("bag slot " + index + " outside 0.." + (paramTable.system_bag_maxCapacity - 1) + ": skipped");
        return false;
    }

    // An equipment record whose own equipment row has that type; never one that lacks its rows.
    private static bool IsEquipOfType(BagItemData record, int equipType)
    {
        var item = record.ItemData;
        if (item == null || item.type != ItemType.Equip)
            return false;
        var equip = equipTable.Get(item.equipId);
        return equip != null && equip.equipType == equipType;
    }

    private static bool IsExpMaterial(BagItemData record, int equipType)
    {
        var item = record.ItemData;
        if (item == null || item.enhanceExp <= 0)
            return false;
        return item.type != ItemType.Equip || IsEquipOfType(record, equipType);
    }
}
