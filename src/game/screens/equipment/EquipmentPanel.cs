/*
 * Shows the role's worn equipment and the ways into the screens around it. Awake binds the widgets
 * and builds one slot record per grid type, which later calls rely on; Init then fills the texts,
 * draws once and subscribes to the refresh event, whose handler runs the same draw. Nothing about
 * the items is cached here: draws and clicks read the current player again through HGameC, and a
 * missing player leaves the attribute texts and grids as they were. Changes to the equipment go
 * out as a message to the server.
 */
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The equipment tab: the six worn grids in two columns, the role's name with its attack, defence and hit
    /// points, and the best-equipment, bag and attribute buttons. Redraws at every open and when the grids change.
    /// </summary>
    public class EquipmentPanel : UIPanelBase
    {
        /// <summary>The widgets of one grid.</summary>
        public class EquipSlot
        {
            public SceneObject? gridObject;
            public SceneObject? defaultObject;
            public SceneObject? equipObject;
            public Image? qualityImg;
            public Image? icon;
            public Text? level;
            public SceneObject? upImg;
            /// <summary>
            /// The key that ties the widgets to the player's data: draws look the grid up by this
            /// type, not by the slot's place in the array.
            /// </summary>
            public int gridType;
        }

        public Text? Name;
        public Text? tipText;
        public SceneObject? tipObject;
        public SceneObject? LeftSlots;
        public SceneObject? RightSlots;
        public Text? AttackValue;
        public Text? DefValue;
        public Text? HPValue;
        public Button? DetailBtn;
        public Button? EquipBtn;
        public Button? PackageBtn;
        /// <summary>
        /// In the order of EquipGridType.list, filled by Awake. Entries past the end of that list
        /// stay null, so loops over the array must check for it.
        /// </summary>
        public EquipSlot[] equipSlot = new EquipSlot[6];

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Name = GetMember<Text>("Name");
            tipText = GetMember<Text>("TipText");
            tipObject = GetMember<SceneObject>("Tips");
            LeftSlots = GetMember<SceneObject>("LeftSlots");
            RightSlots = GetMember<SceneObject>("RightSlots");
            AttackValue = GetMember<Text>("AttackValue");
            DefValue = GetMember<Text>("DefValue");
            HPValue = GetMember<Text>("HPValue");
            DetailBtn = GetMember<Button>("Detail");
            EquipBtn = GetMember<Button>("EquipBtn");
            PackageBtn = GetMember<Button>("PackageBtn");
            behaviour?.AddClick(PackageBtn, PackageClick);
            behaviour?.AddClick(EquipBtn, EquipClick);
            behaviour?.AddClick(DetailBtn, OnAttributeDetail);
            tipObject?.SetActive(false);

            var types = EquipGridType.list;
            // Both bounds matter: the array holds six slots, and the type list may be a different
            // length.
            for (var i = 0; i < equipSlot.Length && i < types.Length; i++)
            {
                var slot = equipSlot[i] = new EquipSlot { gridType = types[i] };
                // Types alternate between the columns, left first, and two consecutive types share
                // a row. Index 3, for example, goes to the right column (3 % 2 = 1) at row 1 (3 /
                // 2), and index 4 to the left column at row 2.
                var column = (i % 2 == 0 ? LeftSlots : RightSlots)?.Transform;
                var row = i / 2;
                if (column == null || row >= column.ChildCount)
                {
                    // The slot is already stored with its type but no widgets, so later draws pass
                    // over it through their null checks and the remaining grids are still bound.
                    Logman.LogErrorFormat("EquipmentPanel: no grid object for grid {0}", types[i]);
                    continue;
                }
                var grid = column.GetChild(row);
                slot.gridObject = grid.SceneObject;
                slot.defaultObject = grid.Find("Default")?.SceneObject;
                slot.equipObject = grid.Find("Equip")?.SceneObject;
                slot.qualityImg = grid.Find("Equip/QualityImg")?.SceneObject.GetComponent<Image>();
                slot.icon = grid.Find("Equip/Icon")?.SceneObject.GetComponent<Image>();
                slot.level = grid.Find("Equip/Level")?.SceneObject.GetComponent<Text>();
                slot.upImg = grid.Find("Equip/Up")?.SceneObject;
                // The grid type travels with the click and comes back as the argument of
                // OnSlotClick, so one handler serves the whole set.
                behaviour?.AddClick(grid.SceneObject.GetComponent<Button>(), OnSlotClick, slot.gridType);
            }
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            if (Name != null)
                Name.text = HGameC.player?.rolePart.name ?? "";
            Redraw();
            AddEvent(EventDefine.UI_DATA_EVENT_EQUIPSLOT_REFRESH, EquipSlotRefresh);
        }

        public void EquipSlotRefresh(object? _) => Redraw();

        private void Redraw()
        {
            SetAttributeInfo();
            SetEquipGridInfo();
        }

        public void SetAttributeInfo()
        {
            var player = HGameC.player;
            if (player == null)
                return;
            SetValue(AttackValue, player.GetAttributeValue(AttributeType.Attack));
            SetValue(DefValue, player.GetAttributeValue(AttributeType.Defence));
            SetValue(HPValue, player.GetAttributeValue(AttributeType.HP));
        }

        private static void SetValue(Text? text, float value)
        {
            // The text keeps at most seven significant digits: 1234567 prints in full, while
            // 12345678 turns into 1.234568E+07.
            if (text != null)
                text.text = EquipmentShow.FloatText(value);
        }

        public void SetEquipGridInfo()
        {
            var grids = HGameC.player?.equipGridPart;
            if (grids == null)
                return;
            foreach (var slot in equipSlot)
                if (slot != null)
                    SetEquipGridData(slot, grids.GetEquipGridData(slot.gridType));
        }

        public void SetEquipGridData(EquipSlot slot, EquipGridData? grid)
        {
            // A grid counts as worn only with a positive item id; a missing record and an id of 0
            // both show the Default object and hide Equip.
            var filled = grid != null && grid.itemId > 0;
            slot.defaultObject?.SetActive(!filled);
            slot.equipObject?.SetActive(filled);
            // An empty grid keeps its old sprites inside the hidden Equip object; the next filled
            // draw sets them again.
            if (!filled)
                return;
            SetSprite(slot.icon, grid!.ItemData?.icon);
            SetSprite(slot.qualityImg, grid.QualityData?.icon);
            // The level text is switched off on each filled draw, so the grid shows no level.
            if (slot.level != null)
                slot.level.Enabled = false;
            slot.upImg?.SetActive(grid.IsLevelUP());
        }

        public void OnSlotClick(object? gridType)
        {
            if (gridType is not int type)
                return;
            // Looked up at the click rather than at the draw, so a grid emptied in the meantime
            // opens nothing.
            var grid = HGameC.player?.equipGridPart.GetEquipGridData(type);
            if (grid == null || grid.itemId <= 0)
                return;
            // The detail panel gets the origin first and the grid type second; keep this order.
            HGameC.uiManager?.OpenUI(UIPanelID.uiEquipmentDetailPanel, null, new object[] { EquipmentDetailPanel.FROM_GRID, type });
        }

        /// <summary>The pairs (bag slot, grid type) that put on, grid by grid in grid order, a bag item of higher quality than the worn one.</summary>
        public static List<DIntData> BestEquipment(global::Player player)
        {
            var list = new List<DIntData>();
            foreach (var type in EquipGridType.list)
            {
                var best = player.bagPart.getBestEquipmentData(type);
                var worn = player.equipGridPart.GetEquipGridData(type);
                // Skips a type without a bag candidate or without a grid record. An empty grid
                // that does have a record still reaches the comparison.
                if (best == null || worn == null)
                    continue;
                // A false result is what selects the bag item, and the worn item must stay the
                // first argument. Bag slot 7 chosen for grid type 2 gives the pair (7, 2).
                if (!player.equipGridPart.EquipDataComp(worn, best))
                    list.Add(new DIntData(best.index, type));
            }
            return list;
        }

        public void EquipClick(object? _)
        {
            var player = HGameC.player;
            if (player == null)
                return;
            var list = BestEquipment(player);
            // With nothing better in the bag no message is sent. The panel itself is not changed
            // here; it redraws on the refresh event.
            if (list.Count > 0)
                HGameC.netManager?.MsgGame?.send_CSwearEquip(list);
        }

        public void PackageClick(object? _) => OpenIfBuilt(UIPanelID.uiPackagePanel, null);

        public void OnAttributeDetail(object? _) => HGameC.uiManager?.OpenUI(UIPanelID.uiAttributeDetailPanel, null, null);

        /// <summary>Opens a panel of another screen when this build has its class; otherwise only logs the click.</summary>
        public static void OpenIfBuilt(int id, object[]? param)
        {
            var name = UIPanelID.ClassName(id);
            // The class is looked up by name in the assembly that holds UIPanelBase, so a panel
            // outside that assembly or the Hotfix namespace counts as not built.
            if (name == null || typeof(UIPanelBase).Assembly.GetType("Hotfix." + name) == null)
            {
                Logman.Log("panel " + (name ?? id.ToString(CultureInfo.InvariantCulture)) + " is not in this build: click ignored");
                return;
            }
            HGameC.uiManager?.OpenUI(id, null, param);
        }
    }
}
