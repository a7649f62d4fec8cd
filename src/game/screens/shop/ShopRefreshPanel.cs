using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The paid refresh of one shop: the refreshes used of the day's limit and the price. A refresh the role cannot
    /// pay shows the shortage tip and stays open; a paid one at the limit closes with the limit's tip, sending nothing.
    /// </summary>
    public class ShopRefreshPanel : UIPanelBase
    {
        /// <summary>The server's words for the same refusal.</summary>
        public const string USED_UP_TIP = "今日刷新次数已用完";

        public Button? CloseBtn;
        public SceneObject? CostItems;
        public Text? Des1;
        public Text? Des2;
        public Button? RightBtn;
        public int shopType;
        public int useRefreshNum;
        public shopTable? shopConf;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            CloseBtn = GetMember<Button>("CloseBtn");
            CostItems = GetMember<SceneObject>("CostItems");
            Des1 = GetMember<Text>("Des1");
            Des2 = GetMember<Text>("Des2");
            RightBtn = GetMember<Button>("RightBtn");
            behaviour?.AddClick(CloseBtn, OnClose);
            behaviour?.AddClick(RightBtn, OnRightClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            shopType = param is { Length: > 0 } && param[0] is int t ? t : -1;
            shopConf = shopTable.Get(shopType);
            var shop = HGameC.player?.shopPart.GetShopData(shopType);
            if (shopConf == null || shop == null)
            {
                Logman.LogErrorFormat("ShopRefreshPanel: no shop {0}: closed", shopType);
                Close();
                return;
            }
            useRefreshNum = shop.useRefreshNum;
            if (Des2 != null)
                Des2.text = useRefreshNum.ToString(CultureInfo.InvariantCulture) + "/" + shopConf.refreshNumDay.ToString(CultureInfo.InvariantCulture);
            SetItemGroup(CostItems?.Transform, shopConf.costItem, true);
        }

        public void OnRightClick(object? _)
        {
            var row = shopTable.Get(shopType);
            if (row == null)
                return;
            // The price first: an unpaid refresh stays open with the shortage tip, at the limit too.
            if (CostCheck.Short(row.costItem))
                return;
            if (useRefreshNum < row.refreshNumDay)
                HGameC.netManager?.MsgGame?.send_CSUserRefresShop(shopType);
            else
                HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { USED_UP_TIP });
            Close();
        }
    }
}
