/*
 * Confirms the reroll of a single wash attribute. Init turns the open parameters into an item and
 * an attribute index, closes the dialog if they lead to no usable attribute, and otherwise shows
 * its text and price. The fields it stores are what the confirm button later checks and sends. The
 * new attribute value is not computed here; the click only sends the request.
 */
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The reroll of one wash attribute of a bag or worn item: its current text and the item's reroll price. A
    /// payable reroll is sent and the dialog closes; an unpayable one keeps it open with the shortage tip.
    /// </summary>
    public class EquipmentWashPanel : UIPanelBase
    {
        public Text? Attribute;
        public SceneObject? CostItems;
        public bool isBag;
        /// <summary>
        /// A bag slot's id or a grid type, depending on isBag; -1 when the parameter is missing or
        /// not an int.
        /// </summary>
        public int Id;
        /// <summary>
        /// Zero-based position in the item's washAttributes, sent unchanged with the request.
        /// </summary>
        public int AttIndex;
        public buffTable? buffConf;
        public equipTable? equipConf;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            behaviour?.AddClick(GetMember<Button>("CloseBtn"), OnClose);
            behaviour?.AddClick(GetMember<Button>("LeftBtn"), OnClose);
            behaviour?.AddClick(GetMember<Button>("RightBtn"), OnWashClick);
            CostItems = GetMember<SceneObject>("CostItems");
            Attribute = GetMember<Text>("Attribute");
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            // Expected order: bag flag, id, attribute index. A missing flag means a worn item.
            isBag = param is { Length: > 0 } && param[0] is true;
            Id = param is { Length: > 1 } && param[1] is int id ? id : -1;
            AttIndex = param is { Length: > 2 } && param[2] is int k ? k : -1;
            var player = HGameC.player;
            BaseItemData? item = isBag ? player?.bagPart.getBagItemById(Id) : player?.equipGridPart.GetEquipGridData(Id);
            var washes = item != null && item.itemId > 0 ? item.washAttributes : null;
            // The range check turns the -1 default, or an index past the end, into null and so
            // into the close below.
            var wash = washes != null && AttIndex >= 0 && AttIndex < washes.Length ? washes[AttIndex] : null;
            equipConf = item?.EquipData;
            // A key of 0 or less counts as no attribute.
            if (wash == null || wash.key <= 0 || equipConf == null)
            {
                Logman.LogError("EquipmentWashPanel: " + (isBag ? "bag slot " : "grid ") + Id + " has no wash attribute " + AttIndex + ": closed");
                Close();
                return;
            }
            buffConf = buffTable.Get(wash.key);
            if (Attribute != null)
                Attribute.text = buffTableEx.GetDescribe(wash.key, wash.value);
            SetItemGroup(CostItems?.Transform, equipConf.costItem, true);
        }

        public void OnWashClick(object? _)
        {
            if (equipConf == null)
                return;
            // Checked at the click, since the player's holdings can change while the dialog is
            // open; returning here leaves it open.
            if (CostCheck.Short(equipConf.costItem))
                return;
            HGameC.netManager?.MsgGame?.send_CSEquipWash(isBag, Id, AttIndex);
            Close();
        }
    }
}
