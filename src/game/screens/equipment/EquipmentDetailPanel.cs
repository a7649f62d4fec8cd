/*
 * The same dialog serves two sources, and fromPanel, taken from the first parameter, decides
 * which: a bag slot or a worn equipment grid. Init looks the item up there, keeps it in
 * equipmentData, and sets the buttons, level and attribute multiplier to suit the source. The
 * button handlers read fromPanel, itemId and equipmentData again to choose the request or the next
 * dialog, so these three must stay in step. Wash refreshes redraw the wash rows alone, from the
 * item held since Init.
 */
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// One equipment item, from the bag or worn: level, base attribute and its range, description and up to four
    /// wash rows with their reroll buttons. A bag item can be worn or sold, a worn one enhanced.
    /// </summary>
    public class EquipmentDetailPanel : UIPanelBase
    {
        /// <summary>
        /// Values of param[0]; Init treats anything other than FROM_GRID as a bag item when it
        /// looks the item up.
        /// </summary>
        public const int FROM_BAG = 1;
        public const int FROM_GRID = 2;
        public const int WASH_ROWS = 4;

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
        public Button? ReplaceBtn;
        public Button? StrongBtn;
        public Text? StrongBtnText;
        public Text? ReplaceBtnText;
        /// <summary>
        /// Parallel to washRows: entry k of both belongs to child k of "AttributeList", and stays
        /// null when that child is missing.
        /// </summary>
        public Text?[] washAttributeText = new Text?[WASH_ROWS];
        /// <summary>
        /// The bag item or worn grid on show; null after an open that found nothing, which the
        /// click handlers check for.
        /// </summary>
        public BaseItemData? equipmentData;
        public int fromPanel = FROM_BAG;
        public int strongLevel = 1;
        /// <summary>
        /// Its meaning follows fromPanel: a bag slot for a bag item, an equipment grid id for a
        /// worn one; -1 when param[1] is missing or not an int.
        /// </summary>
        public int itemId;

        private readonly SceneObject?[] washRows = new SceneObject?[WASH_ROWS];

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            ItemDialogHeader.Bind(this, out ItemIcon, out Itembg, out ItemLevel, out CloseBtn, out Name, keepsLevel: true);
            BaseAttribute = GetMember<Text>("Attribute");
            BaseAttributeRange = GetMember<Text>("AttributeRange");
            Des = GetMember<Text>("Des");
            AttributeEx = GetMember<SceneObject>("AttributeEx");
            AttributeExList = GetMember<SceneObject>("AttributeList");
            ReplaceBtn = GetMember<Button>("ReplaceBtn");
            StrongBtn = GetMember<Button>("StrongBtn");
            StrongBtnText = StrongBtn?.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            ReplaceBtnText = ReplaceBtn?.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            var list = AttributeExList?.Transform;
            // The loop stops at the shorter of the child count and WASH_ROWS, so a template with
            // two rows binds two and leaves the other entries null. The row number k travels with
            // the click and reaches OnWashClick as its argument.
            for (var k = 0; list != null && k < list.ChildCount && k < WASH_ROWS; k++)
            {
                var row = list.GetChild(k);
                row.SceneObject.SetActive(true);
                washRows[k] = row.SceneObject;
                washAttributeText[k] = row.Find("Text")?.SceneObject.GetComponent<Text>();
                behaviour?.AddClick(row.Find("RefreshBtn")?.SceneObject.GetComponent<Button>(), OnWashClick, k);
            }
            behaviour?.AddClick(ReplaceBtn, OnReplaceClick);
            behaviour?.AddClick(StrongBtn, OnStrongClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            fromPanel = param is { Length: > 0 } && param[0] is int from ? from : FROM_BAG;
            itemId = param is { Length: > 1 } && param[1] is int id ? id : -1;
            var player = HGameC.player;
            if (fromPanel == FROM_GRID)
            {
                var grid = player?.equipGridPart.GetEquipGridData(itemId);
                // A grid can exist with nothing worn in it; an itemId of 0 or less counts as empty
                // and closes the dialog below.
                equipmentData = grid != null && grid.itemId > 0 ? grid : null;
            }
            else
            {
                equipmentData = player?.bagPart.getBagItemById(itemId);
            }
            // Clearing equipmentData covers an item whose table row is missing, so that later
            // clicks and wash redraws find null instead of a half-known item.
            if (equipmentData?.ItemData == null)
            {
                Logman.LogError("EquipmentDetailPanel: " + (fromPanel == FROM_GRID ? "grid " : "bag slot ") + itemId + " holds no item: closed");
                equipmentData = null;
                Close();
                return;
            }
            var equip = equipmentData.EquipData;
            if (fromPanel == FROM_GRID)
            {
                // The casts hold because under FROM_GRID equipmentData was set from
                // GetEquipGridData above; a bag item must not reach this branch.
                strongLevel = ((EquipGridData)equipmentData).strongLevel;
                ReplaceBtn?.SceneObject.SetActive(false);
                SetLabel(StrongBtnText, 5);
                SetLevel(strongLevel.ToString(CultureInfo.InvariantCulture));
                // The slot's enhancement multiplies both the base attribute and its range; a slot
                // without enhancement data counts as 1, which leaves the value unscaled.
                var m = ((EquipGridData)equipmentData).equipSlotStongData?.attribute ?? 1f;
                SetAttribute(m);
                if (BaseAttributeRange != null && equip != null)
                    BaseAttributeRange.text = EquipmentShow.Range(equip, m);
            }
            else
            {
                // Shown again explicitly, since an earlier open for a worn item may have hidden it
                // on this same object.
                ReplaceBtn?.SceneObject.SetActive(true);
                SetLabel(ReplaceBtnText, 34);
                SetLabel(StrongBtnText, 4);
                // A bag item has no enhancement of its own here, so it is shown at level 1 with
                // multiplier 1.
                SetLevel("1");
                SetAttribute(1f);
                if (BaseAttributeRange != null && equip != null)
                    BaseAttributeRange.text = EquipmentShow.Range(equip, null);
            }
            // Both branches skip the range when there is no equipment data; blanking it keeps the
            // previous item's range from staying on screen.
            if (equip == null && BaseAttributeRange != null)
                BaseAttributeRange.text = "";
            ItemDialogHeader.Fill(this, equipmentData, ItemIcon, Itembg, Name);
            if (Des != null)
                Des.text = languageTable.GetString(equipmentData.ItemData.desc);
            SetWashAttribute();
            AddEvent(EventDefine.UI_DATA_EVENT_EEUIP_WASH_REFRESH, OnWashRefresh);
        }

        private static void SetLabel(Text? text, int key)
        {
            if (text != null)
                text.text = languageTable.GetString(key);
        }

        private void SetLevel(string level)
        {
            if (ItemLevel != null)
                ItemLevel.text = languageTable.GetStringFormat(6, level);
        }

        private void SetAttribute(float multiplier)
        {
            if (BaseAttribute == null)
                return;
            var data = equipmentData?.baseAttribute;
            // Needs equipmentData to be set first; an item without a base attribute blanks the
            // text instead of keeping the last one.
            BaseAttribute.text = data == null ? "" : attributeTableEx.GetString(data, multiplier, false);
        }

        /// <summary>One row per wash attribute, at most four; an empty entry hides its row.</summary>
        public void SetWashAttribute()
        {
            var washes = equipmentData?.washAttributes;
            for (var k = 0; k < WASH_ROWS; k++)
            {
                // Rows past the end of the array are treated like empty entries: with two washes,
                // rows 2 and 3 get null and are hidden. A key of 0 or less hides a row too, and a
                // hidden row keeps its old text.
                var wash = washes != null && k < washes.Length ? washes[k] : null;
                var shown = wash != null && wash.key > 0;
                washRows[k]?.SetActive(shown);
                if (shown && washAttributeText[k] != null)
                    washAttributeText[k]!.text = buffTableEx.GetDescribe(wash!.key, wash.value);
            }
        }

        public void OnWashRefresh(object? _) => SetWashAttribute();

        public void OnReplaceClick(object? _)
        {
            var equip = equipmentData?.EquipData;
            // The request pairs the bag index with the equipment's type. A worn item or one
            // without equipment data sends nothing, yet the dialog closes in each case.
            if (fromPanel == FROM_BAG && equipmentData != null && equip != null)
                HGameC.netManager?.MsgGame?.send_CSwearEquip(new List<DIntData> { new DIntData(equipmentData.index, equip.equipType) });
            Close();
        }

        public void OnStrongClick(object? _)
        {
            // One button, two jobs: a worn item goes to enhancement with its grid id, a bag item
            // to the sell dialog, which reads the same itemId as a bag slot.
            if (fromPanel == FROM_GRID)
                HGameC.uiManager?.OpenUI(UIPanelID.uiEquipmentStrongPanel, null, new object[] { itemId });
            else
                EquipmentPanel.OpenIfBuilt(UIPanelID.uiItemSellPanel, new object[] { itemId });
            Close();
        }

        public void OnWashClick(object? k)
        {
            if (equipmentData == null || k is not int index)
                return;
            // Passes whether the item is in the bag, its index and the wash row. Unlike the other
            // two buttons this leaves the dialog open, so OnWashRefresh can redraw the rows
            // afterwards.
            HGameC.uiManager?.OpenUI(UIPanelID.uiEquipmentWashPanel, null, new object[] { fromPanel == FROM_BAG, equipmentData.index, index });
        }
    }
}
