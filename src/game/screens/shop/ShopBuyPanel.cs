/*
 * Shows a single shop good with its item, count and price, and sends the purchase request for it.
 * Init looks up the good by the sn in its first parameter and keeps the row in shopItemConf, which
 * OnBuyClick later uses for the cost check and the request. A good without a row is logged and the
 * dialog closes at once. Awake must come first, as it binds the widgets Init fills.
 */
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The purchase of one good: the item sold, its count and description, and the good's price. A purchase the
    /// role cannot pay shows the shortage tip, sends nothing and stays open.
    /// </summary>
    public class ShopBuyPanel : UIPanelBase
    {
        public Image? ItemIcon;
        public Image? Itembg;
        public Text? ItemLevel;
        public Button? CloseBtn;
        public Text? Name;
        public Text? Num;
        public Text? Des;
        public Button? RightBtn;
        public SceneObject? CostItems;
        /// <summary>
        /// The good on display; while it is null, OnBuyClick does nothing.
        /// </summary>
        public shopItemTable? shopItemConf;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            ItemDialogHeader.Bind(this, out ItemIcon, out Itembg, out ItemLevel, out CloseBtn, out Name);
            Num = GetMember<Text>("Num");
            Des = GetMember<Text>("Des");
            RightBtn = GetMember<Button>("RightBtn");
            CostItems = GetMember<SceneObject>("CostItems");
            behaviour?.AddClick(RightBtn, OnBuyClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            // A missing or non-int parameter becomes -1 and takes the same path as an unknown
            // good.
            var sn = param is { Length: > 0 } && param[0] is int s ? s : -1;
            shopItemConf = shopItemTable.Get(sn);
            if (shopItemConf == null)
            {
                Logman.LogErrorFormat("ShopBuyPanel: good {0} has no shopItemTable row: closed", sn);
                Close();
                return;
            }
            if (Num != null)
                Num.text = shopItemConf.sellCount.ToString(CultureInfo.InvariantCulture);
            // The item has its own table row, apart from the good's. If it is missing, picture,
            // name and description are blanked, while count and price are still drawn.
            var item = ItemTable.Get(shopItemConf.sellItemId);
            if (item != null)
            {
                SetItemIcon(shopItemConf.sellItemId, Itembg, ItemIcon, Name);
                if (Des != null)
                    Des.text = languageTable.GetString(item.desc);
            }
            else
            {
                // Never a previous good's picture or words beside this good's price.
                Logman.LogError("物品ID无效 id = " + shopItemConf.sellItemId);
                if (ItemIcon != null)
                    ItemIcon.sprite = null;
                if (Itembg != null)
                    Itembg.sprite = null;
                if (Name != null)
                    Name.text = "";
                if (Des != null)
                    Des.text = "";
            }
            SetItemGroup(CostItems?.Transform, shopItemConf.costItem, true);
        }

        public void OnBuyClick(object? _)
        {
            if (shopItemConf == null)
                return;
            // Has to come before the request: a true result leaves the dialog open with nothing
            // sent.
            if (CostCheck.Short(shopItemConf.costItem))
                return;
            // The request names the good by its sn, not by the item's id, and the dialog closes
            // without waiting for an answer.
            HGameC.netManager?.MsgGame?.send_CSbuyShopItem(shopItemConf.sn);
            Close();
        }
    }
}
