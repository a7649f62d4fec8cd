using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// A bag item that is not equipment: its icon, frame, name in its quality's colour, count and description, with
    /// a sell button when it has a price and a craft button when it has a recipe. Read once at the open.
    /// </summary>
    public class ItemDetailPanel : UIPanelBase
    {
        public Image? ItemIcon;
        public Image? Itembg;
        public Text? ItemLevel;
        public Button? CloseBtn;
        public Text? Name;
        public Text? Num;
        public Text? Des;
        public Button? SellBtn;
        public Button? CombBtn;
        public BagItemData? bagItemData;
        public int itemId;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            ItemDialogHeader.Bind(this, out ItemIcon, out Itembg, out ItemLevel, out CloseBtn, out Name);
            Num = GetMember<Text>("Num");
            Des = GetMember<Text>("Des");
            SellBtn = GetMember<Button>("SellBtn");
            CombBtn = GetMember<Button>("CombBtn");
            behaviour?.AddClick(SellBtn, OnSellClick);
            behaviour?.AddClick(CombBtn, OnCombClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            bagItemData = BagItemShow.Open(this, param, out itemId);
            var item = bagItemData?.ItemData;
            if (item == null)
                return;
            CombBtn?.SceneObject.SetActive(item.exchange > 0);
            SellBtn?.SceneObject.SetActive(item.sellPrice > 0);
            BagItemShow.Fill(this, bagItemData!, ItemIcon, Itembg, Name, Num);
            if (Des != null)
                Des.text = languageTable.GetString(item.desc);
        }

        public void OnSellClick(object? _)
        {
            HGameC.uiManager?.OpenUI(UIPanelID.uiItemSellPanel, null, new object[] { itemId });
            Close();
        }

        public void OnCombClick(object? _)
        {
            HGameC.uiManager?.OpenUI(UIPanelID.uiEquipmentCombPanel, null, new object[] { itemId });
            Close();
        }
    }

    /// <summary>What the item detail and the sell dialog share: the slot from the parameters and the item's cell.</summary>
    public static class BagItemShow
    {
        /// <summary>The bag item of the slot in param[0]; a slot that holds nothing (sold or worn meanwhile) closes the panel, logged.</summary>
        public static BagItemData? Open(UIPanelBase panel, object[]? param, out int slot)
        {
            slot = param is { Length: > 0 } && param[0] is int s ? s : -1;
            var item = HGameC.player?.bagPart.getBagItemById(slot);
            if (item?.ItemData != null)
                return item;
            Logman.LogErrorFormat("{0}: bag slot {1} holds no item: closed", panel.GetType().Name, slot);
            panel.Close();
            return null;
        }

        /// <summary>The dialog's head filled from the item, and the stack's count.</summary>
        public static void Fill(UIPanelBase panel, BagItemData item, Image? icon, Image? frame, Text? name, Text? num)
        {
            ItemDialogHeader.Fill(panel, item, icon, frame, name);
            if (num != null)
                num.text = item.num.ToString(CultureInfo.InvariantCulture);
        }
    }
}
