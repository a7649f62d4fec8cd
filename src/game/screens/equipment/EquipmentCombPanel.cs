/*
 * Init follows a chain of table lookups: bag slot to item, item to exchange recipe, recipe to its
 * first reward, and reward to equipment. The icon, frame and attribute texts come from the reward
 * end of that chain, the name and description from the source item. The recipe is kept in
 * exchangeConf, which SetCostItem reads for every redraw of the price and OnCombClick reads to
 * check the cost and send the request. Refresh events redraw the price alone; the rest is as Init
 * left it.
 */
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// Crafting from a bag item by its exchange recipe: the rewarded equipment's frame, icon, attribute and range,
    /// the source item's name and description, and the recipe's price, which follows the crafts' bag changes and
    /// every currency change. The dialog stays open after a craft.
    /// </summary>
    public class EquipmentCombPanel : UIPanelBase
    {
        public Image? ItemIcon;
        public Image? Itembg;
        public Text? ItemLevel;
        public Button? CloseBtn;
        public Text? Name;
        public Text? BaseAttribute;
        public Text? BaseAttributeRange;
        public Text? Des;
        public SceneObject? AttributeEx;
        public SceneObject? AttributeExList;
        public Button? CombBtn;
        public SceneObject? CostItem;
        public SceneObject? CostItems;
        public BagItemData? bagItemData;
        /// <summary>
        /// The recipe of the item opened, or null when Init found none; the price and the craft
        /// click both depend on it.
        /// </summary>
        public exchangeTable? exchangeConf;
        public DLongDataExInt? costData;
        public DLongDataExInt? rewardData;
        /// <summary>
        /// The bag slot from param[0], not an item table id; -1 when the parameter is missing or
        /// not an int.
        /// </summary>
        public int itemId;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            ItemDialogHeader.Bind(this, out ItemIcon, out Itembg, out ItemLevel, out CloseBtn, out Name);
            BaseAttribute = GetMember<Text>("Attribute");
            BaseAttributeRange = GetMember<Text>("AttributeRange");
            Des = GetMember<Text>("Des");
            AttributeEx = GetMember<SceneObject>("AttributeEx");
            AttributeExList = GetMember<SceneObject>("AttributeList");
            CostItem = GetMember<SceneObject>("CostItem");
            CostItems = GetMember<SceneObject>("Items");
            CombBtn = GetMember<Button>("CombBtn");
            behaviour?.AddClick(CombBtn, OnCombClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            itemId = param is { Length: > 0 } && param[0] is int s ? s : -1;
            bagItemData = HGameC.player?.bagPart.getBagItemById(itemId);
            var item = bagItemData?.ItemData;
            exchangeConf = item != null ? exchangeTable.Get(item.exchange) : null;
            // An empty slot and an item without a recipe end the same way; returning here also
            // keeps the event handlers from being added for a dialog that is closing.
            if (item == null || exchangeConf == null)
            {
                Logman.LogError("EquipmentCombPanel: bag slot " + itemId + " holds no item with a recipe: closed");
                Close();
                return;
            }
            // Only the first reward of the recipe is shown, even if it lists more.
            rewardData = FunctionUtils.GetFisrtData(exchangeConf.rewardItem);
            var reward = rewardData != null ? ItemTable.Get(rewardData.key) : null;
            var equip = reward != null && reward.type == ItemType.Equip ? equipTable.Get(reward.equipId) : null;
            // A recipe without an equipment reward has no attribute or range to show.
            BaseAttribute?.SceneObject.SetActive(equip != null);
            BaseAttributeRange?.SceneObject.SetActive(equip != null);
            if (equip != null)
            {
                // The attribute is shown at the equipment's low value; the range text beside it is
                // made without a multiplier.
                if (BaseAttribute != null)
                    BaseAttribute.text = attributeTableEx.GetString(equip.attributeType, equip.low, false);
                if (BaseAttributeRange != null)
                    BaseAttributeRange.text = EquipmentShow.Range(equip, null);
            }
            if (rewardData != null)
                SetItemIcon(rewardData.key, Itembg, ItemIcon, null);
            // The name takes its colour from the source item's quality, while the frame above
            // belongs to the reward.
            if (Name != null)
                Name.text = languageTable.GetString(item.name, bagItemData!.QualityData?.color);
            if (Des != null)
                Des.text = languageTable.GetString(item.desc);
            SetCostItem();
            AddEvent(EventDefine.UI_DATA_EVENT_BAG_REFRESH, OnBagRefresh);
            AddEvent(EventDefine.UI_DATA_EVENT_RESOURCEBAR_REFRESH, OnCurrencyRefresh);
        }

        public void SetCostItem() => SetItemGroup(CostItems?.Transform, exchangeConf?.costItem, true);

        public void OnBagRefresh(object? way)
        {
            // Bag changes of another kind, such as a sale, are passed over here; the price is
            // redrawn just for those marked as an exchange.
            if (way is int w && w == CallWayType.Exchange)
                SetCostItem();
        }

        public void OnCurrencyRefresh(object? _) => SetCostItem();

        public void OnCombClick(object? _)
        {
            // A check result below 1 lets the craft go out. With no player the fallback of 1
            // blocks it, so nothing is sent. Each click asks for one craft, and the dialog stays
            // as it is until the refresh events arrive.
            if (exchangeConf != null && (HGameC.player?.CheckCostItemValue(exchangeConf.costItem) ?? 1) < 1)
                HGameC.netManager?.MsgGame?.send_CSExchange(exchangeConf.sn, 1);
        }
    }
}
