using System.Collections.Generic;

/// <summary>One shop: its offers in server order, refreshes used and the time of its next refresh (ms).</summary>
public class ShopItemData
{
    public int shopType;
    public long nextTiem;
    public List<DIntData> itemList = new List<DIntData>();
    public int useRefreshNum;
}
