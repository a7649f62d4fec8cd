using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// Enhancement of a worn grid with bag materials: each pick previews the level, experience bar, attribute
    /// increase and price the fed experience gives, a pick needing a higher role level is refused, and the button
    /// sends the picked (bag slot, count) pairs. The server's answer (1005) starts everything over. At the kind's
    /// last level the grid is at its maximum: the panel shows it and takes no picks.
    /// </summary>
    public class EquipmentStrongPanel : UIPanelBase
    {
        /// <summary>The text of the maximum level, in place of the next level.</summary>
        public const int MAX_LEVEL_TEXT = 53;
        public const string ADD_VALUE_FORMAT = "<color=#59463a>(<color=#058214>+{0}</color>)</color>";

        /// <summary>One material cell: what is picked of it and its widgets.</summary>
        public class expItemData
        {
            public int selectValue;
            public BagItemData bagItemData = null!;
            public Text? valueText;
            public Transform? minusTran;
        }

        public Image? ItemIcon;
        public Image? Itembg;
        public Text? ItemLevel;
        public Button? CloseBtn;
        public Text? Name;
        public Text? BaseAttribute;
        public Text? BaseAttributeAdd;
        public Text? BaseAttributeRange;
        public Text? Des;
        public SceneObject? Content;
        public SceneObject? Template;
        public Text? DetailText;
        public Button? DetailButton;
        public Text? CurLevel;
        public Text? NextLevel;
        public Text? CurExpText;
        public Image? CurExpProgress;
        public SceneObject? CostItem;
        public Image? CostIcon;
        public Text? CostValue;
        public Button? StrongBtn;
        public SimpleScrollView? simpleScrollView;
        public EquipGridData? equipmentData;
        public List<BagItemData> expItemList = new List<BagItemData>();
        public Dictionary<int, expItemData> selectItemDic = new Dictionary<int, expItemData>();
        public int selectExpValue;
        /// <summary>
        /// The accepted price as its one figure shows it (the amount of the last price cell's kind and key), and the
        /// whole accepted price per (kind, key), which the colour and the enhance button check.
        /// </summary>
        public DLongDataExInt costCoinValue = new DLongDataExInt();
        public List<DLongDataExInt> costItems = new List<DLongDataExInt>();
        public int curExpValue;
        public int levelUpExpValue;
        public int nextLevel;
        /// <summary>The accepted experience reaches the kind's maximum level.</summary>
        public bool reachesMax;
        public Color normalCol = new Color(0.35f, 0.27f, 0.23f, 1f);

        private List<EnhanceLevel> rows = new List<EnhanceLevel>();

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            ItemDialogHeader.Bind(this, out ItemIcon, out Itembg, out ItemLevel, out CloseBtn, out Name, keepsLevel: true);
            BaseAttribute = GetMember<Text>("Attribute");
            BaseAttributeAdd = GetMember<Text>("AddValue");
            BaseAttributeRange = GetMember<Text>("AttributeRange");
            Content = GetMember<SceneObject>("Content");
            Template = GetMember<SceneObject>("Template");
            DetailText = GetMember<Text>("DetailText");
            DetailButton = GetMember<Button>("DetailButton");
            CurLevel = GetMember<Text>("CurLevel");
            NextLevel = GetMember<Text>("NextLevel");
            CurExpText = GetMember<Text>("CurExp");
            CurExpProgress = GetMember<Image>("CurExpProgress");
            CostItem = GetMember<SceneObject>("CostItem");
            CostValue = GetMember<Text>("CostValue");
            CostIcon = GetMember<Image>("CostIcon");
            StrongBtn = GetMember<Button>("StrongBtn");
            behaviour?.AddClick(StrongBtn, OnStrongClick);
            Template?.SetActive(false);
            simpleScrollView = new SimpleScrollView(Content?.Transform, Template);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            var gridType = param is { Length: > 0 } && param[0] is int t ? t : -1;
            var grid = HGameC.player?.equipGridPart.GetEquipGridData(gridType);
            if (grid == null || grid.itemId <= 0 || grid.ItemData == null || grid.EquipData == null)
            {
                Logman.LogError("EquipmentStrongPanel: grid " + gridType + " holds no equipment: closed");
                equipmentData = null;
                Close();
                return;
            }
            equipmentData = grid;
            ItemDialogHeader.Fill(this, grid, ItemIcon, Itembg, Name);
            InitData();
            AddEvent(EventDefine.UI_DATA_EVENT_EQUIPSLOT_STRONG, OnStrongSuccess);
        }

        public void OnStrongSuccess(object? _)
        {
            selectExpValue = 0;
            InitData();
        }

        public void InitData()
        {
            rows = RowsOfKind(EquipType);
            CheckCoinCostInfo(0);
            SetCurLevelInfo();
            SetNextLevelInfo();
            SetEquipViewList();
        }

        private int EquipType => equipmentData?.EquipData?.equipType ?? 0;

        /// <summary>The enhancement rows of a grid kind, in file order.</summary>
        public static List<EnhanceLevel> RowsOfKind(int kind)
        {
            var list = new List<EnhanceLevel>();
            for (var i = 1; i <= equipSlotEnhanceTable.Count; i++)
            {
                var row = equipSlotEnhanceTable.GetByIndex(i);
                if (row != null && row.slot == kind)
                    list.Add(new EnhanceLevel(row.level, row.exp, row.totalexp, row.requireLevel, row.costItem));
            }
            return list;
        }

        /// <summary>True when the grid stands at the last level of its kind, or at one the table lacks: it takes no experience.</summary>
        public bool AtMaximum => equipmentData != null
            && (rows.Count == 0 || equipmentData.strongLevel >= rows[rows.Count - 1].level || EnhanceWalk.Find(rows, equipmentData.strongLevel) == null);

        /// <summary>
        /// Previews fed experience <paramref name="amount"/> and accepts it when the walk allows it; 0 or less is the
        /// reset. A refused pick leaves the accepted preview as it was.
        /// </summary>
        public bool CheckCoinCostInfo(int amount)
        {
            if (equipmentData == null)
                return false;
            var roleLevel = HGameC.player?.rolePart.level ?? 0;
            if (amount <= 0)
                selectExpValue = 0;
            var outcome = EnhanceWalk.Walk(rows, equipmentData.strongLevel, equipmentData.exp, System.Math.Max(0, amount), roleLevel);
            if (!outcome.allowed)
                return false;
            costItems = outcome.costs;
            costCoinValue = outcome.ShownCost;
            nextLevel = outcome.nextLevel;
            curExpValue = outcome.curExp;
            levelUpExpValue = outcome.levelUpExp;
            reachesMax = outcome.reachesMax;
            return true;
        }

        private float Multiplier(int level) => equipSlotEnhanceTable.Get(equipSlotEnhanceTable.K.level, level, equipSlotEnhanceTable.K.slot, EquipType)?.attribute ?? 1f;

        public void SetCurLevelInfo()
        {
            if (equipmentData == null)
                return;
            var m = Multiplier(equipmentData.strongLevel);
            if (BaseAttribute != null)
                BaseAttribute.text = equipmentData.baseAttribute == null ? "" : attributeTableEx.GetString(equipmentData.baseAttribute, m, false);
            var equip = equipmentData.EquipData;
            if (BaseAttributeRange != null && equip != null)
                BaseAttributeRange.text = EquipmentShow.Range(equip, m);
        }

        /// <summary>The accepted preview: level reached and next, bar, attribute increase and price.</summary>
        public void SetNextLevelInfo()
        {
            if (equipmentData == null)
                return;
            var reached = nextLevel - 1;
            var m = Multiplier(equipmentData.strongLevel);
            if (BaseAttributeAdd != null)
            {
                var gain = reached > equipmentData.strongLevel || !reachesMax;
                BaseAttributeAdd.text = gain && equipmentData.baseAttribute != null
                    ? string.Format(CultureInfo.InvariantCulture, ADD_VALUE_FORMAT,
                        attributeTableEx.GetString(equipmentData.baseAttribute, Multiplier(reachesMax ? reached : nextLevel) - m, true))
                    : "";
            }
            if (CurLevel != null)
                CurLevel.text = languageTable.GetStringFormat(52, reached.ToString(CultureInfo.InvariantCulture));
            if (NextLevel != null)
                NextLevel.text = reachesMax ? languageTable.GetString(MAX_LEVEL_TEXT) : languageTable.GetStringFormat(52, nextLevel.ToString(CultureInfo.InvariantCulture));
            if (CurExpProgress != null)
                CurExpProgress.fillAmount = levelUpExpValue > 0 ? (float)curExpValue / levelUpExpValue : 1f;
            if (CurExpText != null)
                CurExpText.text = reachesMax ? "" : curExpValue.ToString(CultureInfo.InvariantCulture) + "/" + levelUpExpValue.ToString(CultureInfo.InvariantCulture);
            if (CostValue != null)
            {
                CostValue.text = costCoinValue.value.ToString(CultureInfo.InvariantCulture);
                CostValue.color = CanPay() ? normalCol : new Color(1f, 0f, 0f, 1f);
            }
        }

        private bool CanPay() => (HGameC.player?.CheckCostItemValue(costItems.ToArray()) ?? 1) < 1;

        public void SetEquipViewList()
        {
            expItemList = HGameC.player?.bagPart.getExpItemList(EquipType) ?? new List<BagItemData>();
            selectItemDic.Clear();
            simpleScrollView?.SetScrollView(expItemList.Count, UpdateItemInfo);
        }

        public void UpdateItemInfo(int i, SceneObject cell)
        {
            cell.SetActive(true);
            var material = expItemList[i];
            behaviour?.AddClick(cell.GetComponent<Button>(), OnItemAddClick, i);
            var minus = cell.Transform.Find("minusBtn");
            behaviour?.AddClick(minus?.SceneObject.GetComponent<Button>(), OnItemMinusClick, i);
            SetSprite(cell.Transform.Find("Icon")?.SceneObject.GetComponent<Image>(), material.ItemData?.icon);
            SetSprite(cell.Transform.Find("bg")?.SceneObject.GetComponent<Image>(), material.QualityData?.icon);
            var value = cell.Transform.Find("Value")?.SceneObject.GetComponent<Text>();
            if (value != null)
                value.text = material.num.ToString(CultureInfo.InvariantCulture);
            if (minus != null)
                minus.LocalScale = System.Numerics.Vector3.Zero;
            selectItemDic[i] = new expItemData { selectValue = 0, bagItemData = material, valueText = value, minusTran = minus };
        }

        public void OnItemAddClick(object? i)
        {
            if (i is int index)
                SetSelectState(index, 1);
        }

        public void OnItemMinusClick(object? i)
        {
            if (i is int index)
                SetSelectState(index, -1);
        }

        /// <summary>One unit more (+1) or less (-1) of material i; refused at the maximum and past the stack's bounds.</summary>
        public void SetSelectState(int i, int d)
        {
            if (!selectItemDic.TryGetValue(i, out var entry) || AtMaximum)
                return;
            var a = entry.selectValue + d;
            if (a < 0 || a > entry.bagItemData.num)
                return;
            // The pick that reaches the maximum is the last one taken.
            if (d > 0 && reachesMax)
                return;
            var amount = selectExpValue + d * (entry.bagItemData.ItemData?.enhanceExp ?? 0);
            if (!CheckCoinCostInfo(amount))
                return;
            entry.selectValue = a;
            if (entry.valueText != null)
                entry.valueText.text = a > 0
                    ? a.ToString(CultureInfo.InvariantCulture) + "/" + entry.bagItemData.num.ToString(CultureInfo.InvariantCulture)
                    : entry.bagItemData.num.ToString(CultureInfo.InvariantCulture);
            if (entry.minusTran != null)
                entry.minusTran.LocalScale = a > 0 ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
            selectExpValue = System.Math.Max(0, amount);
            SetNextLevelInfo();
        }

        /// <summary>Sends the picks when every key of the price can be paid; nothing at the maximum.</summary>
        public void OnStrongClick(object? _)
        {
            if (equipmentData == null || AtMaximum || !CanPay())
                return;
            var list = new List<DIntData>();
            for (var i = 0; i < expItemList.Count; i++)
                if (selectItemDic.TryGetValue(i, out var entry) && entry.selectValue > 0)
                    list.Add(new DIntData(entry.bagItemData.index, entry.selectValue));
            HGameC.netManager?.MsgGame?.send_CSStrongGrid(equipmentData.index, list);
        }
    }
}
