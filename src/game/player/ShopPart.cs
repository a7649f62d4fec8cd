/*
 * Keeps a client copy of the server's shops, keyed by shop type. Each SCShopRefres replaces the
 * contents of one shop and then announces its type. A list passed to InitBagData is merged shop by
 * shop, so shops it does not name stay until ClearClientData.
 */
using System.Collections.Generic;
using OrvGame.Message;

/// <summary>The shops by shop type; a shop's record is made once and refilled in place.</summary>
public class ShopPart : BasePart
{
    public Dictionary<int, ShopItemData> shopDic = new Dictionary<int, ShopItemData>();

    public override void Init()
    {
        AddNetListen(MsgDef.SCShopRefres);
    }

    public void InitBagData(List<ShopMO>? shops)
    {
        if (shops == null)
            return;
        foreach (var shop in shops)
            InitBagData(shop);
    }

    public void InitBagData(ShopMO? shop)
    {
        if (shop == null)
            return;
        // Emptying the existing list keeps old offers from mixing with new ones, and a caller
        // still holding the record sees the refill.
        if (shopDic.TryGetValue(shop.ShopType, out var data))
            data.itemList.Clear();
        else
            shopDic[shop.ShopType] = data = new ShopItemData { shopType = shop.ShopType };
        data.useRefreshNum = shop.UseRefreshNum;
        data.nextTiem = shop.NextTiem;
        // A null list leaves the shop without offers, though its counters are already updated.
        if (shop.ItemIdsList == null)
            return;
        foreach (var item in shop.ItemIdsList)
            if (item != null)
                data.itemList.Add(new DIntData(item.Key, item.Value));
    }

    public ShopItemData? GetShopData(int shopType) => shopDic.TryGetValue(shopType, out var data) ? data : null;

    public override void ReceiveMsg(object msg)
    {
        if (msg is not SCShopRefres refresh || refresh.Data == null)
            return;
        InitBagData(refresh.Data);
        GameC.eventManager?.Call(EventDefine.UI_DATA_EVENT_SHOP_REFRESH, refresh.Data.ShopType);
    }

    internal override void ClearClientData() => shopDic.Clear();
}
