using System.Collections.Generic;
using OrvGame.Message;

/// <summary>
/// An item record of the bag or of a worn grid, with its table rows looked up on first use and forgotten when
/// the item id changes.
/// </summary>
public class BaseItemData
{
    public DIntData? baseAttribute;
    public int index;
    public DFloatData[]? washAttributes;
    private int _itemId;
    public ItemTable? itemData;
    public ItemQualityTable? qualityData;
    public equipTable? equipData;

    // The missing row is logged once per item id, not on every query that reads it.
    private bool missingRowLogged;

    public int itemId
    {
        get => _itemId;
        set
        {
            if (_itemId == value)
                return;
            _itemId = value;
            itemData = null;
            qualityData = null;
            equipData = null;
            missingRowLogged = false;
        }
    }

    /// <summary>The item's row; null (logged once) when the tables lack it, as when the server's content is newer.</summary>
    public ItemTable? ItemData
    {
        get
        {
            if (itemData == null)
            {
                itemData = ItemTable.Get(itemId);
                if (itemData == null && itemId >= 1 && !missingRowLogged)
                {
                    missingRowLogged = true;
                    Logman.LogError("item " + itemId + " has no ItemTable row: left out of the item queries");
                }
            }
            return itemData;
        }
    }

    public ItemQualityTable? QualityData
    {
        get
        {
            var item = ItemData;
            if (item == null)
                return qualityData;
            qualityData = ItemQualityTable.Get(System.Math.Max(1, item.quality));
            return qualityData;
        }
    }

    public equipTable? EquipData
    {
        get
        {
            var item = ItemData;
            if (item != null && item.type == ItemType.Equip)
                equipData = equipTable.Get(item.equipId);
            return equipData;
        }
    }

    /// <summary>Sets one rerolled attribute; a slot the record does not have is logged and changes nothing.</summary>
    public bool SetWashAttribute(int index, int id, float value)
    {
        if (washAttributes == null || index < 0 || index >= washAttributes.Length)
        {
            Logman.LogError("wash slot " + index + " is not a slot of item " + itemId + " (" + (washAttributes?.Length ?? 0) + " slots)");
            return false;
        }
        var slot = washAttributes[index] ??= new DFloatData();
        slot.key = id;
        slot.value = value;
        return true;
    }

    /// <summary>
    /// The wire's wash list as an array by wash slot, amounts from thousandths. A slot number outside the list's
    /// length is logged and skipped; a slot the list leaves out holds an empty entry (key 0), never null.
    /// </summary>
    internal static DFloatData[]? ReadWashAttributes(List<DInt3MO>? list)
    {
        if (list == null || list.Count == 0)
            return null;
        var slots = new DFloatData[list.Count];
        foreach (var wash in list)
        {
            if (wash == null)
                continue;
            if (wash.Key < 0 || wash.Key >= slots.Length)
            {
                Logman.LogError("wash slot " + wash.Key + " outside 0.." + (slots.Length - 1) + ": skipped");
                continue;
            }
            slots[wash.Key] = new DFloatData(wash.Value1, wash.Value2 / 1000f);
        }
        for (var i = 0; i < slots.Length; i++)
            slots[i] ??= new DFloatData();
        return slots;
    }

    /// <summary>The first base attribute of the wire's list, or null when it sent none.</summary>
    internal static DIntData? ReadBaseAttribute(List<DIntMO>? list) =>
        list != null && list.Count > 0 && list[0] != null ? new DIntData(list[0].Key, list[0].Value) : null;
}
