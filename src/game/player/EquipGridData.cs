using Hotfix;

/// <summary>One worn-equipment grid: its item, enhancement level and exp.</summary>
public class EquipGridData : BaseItemData
{
    public int strongLevel = 1;
    public int exp;

    /// <summary>The enhancement row of the grid's level for the worn item's slot; null when none.</summary>
    public equipSlotEnhanceTable? equipSlotStongData => EnhanceRow(strongLevel);

    /// <summary>True when the next level exists, the role may take it and the grid's exp with the bag's material reaches it.</summary>
    public bool IsLevelUP()
    {
        if (itemId < 1)
            return false;
        var equip = EquipData;
        var next = EnhanceRow(strongLevel + 1);
        var player = HGameC.player;
        if (equip == null || next == null || player == null || player.rolePart.level < next.requireLevel)
            return false;
        return (long)exp + player.bagPart.GetExp(equip.equipType) >= next.exp;
    }

    private equipSlotEnhanceTable? EnhanceRow(int level)
    {
        var equip = EquipData;
        return equip == null
            ? null
            : equipSlotEnhanceTable.Get(equipSlotEnhanceTable.K.level, level, equipSlotEnhanceTable.K.slot, equip.equipType);
    }
}
