/*
 * Awake binds the widgets and tab buttons once, then each Init draws the grid for selectedTab and
 * starts listening for bag changes. Tab clicks and bag refreshes both go through SetPackageData,
 * which stores the tab and hands the scroll view a count and UpdateItemInfo as the cell filler.
 * The filler and the count both read the player's bag part by that same tab, so they have to agree
 * on selectedTab. A cell click leads to a detail dialog, chosen by the item's type.
 */
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The bag: the items of the chosen tab in bag order, redrawn on every bag change while open. The panel object
    /// lives for the run, so the tab last shown comes back at the next open.
    /// </summary>
    public class PackagePanel : UIPanelBase
    {
        /// <summary>The widgets of one tab button.</summary>
        public class TabData : TabBar.Tab
        {
        }

        public Text? Title;
        public SceneObject? Content;
        public SceneObject? Template;
        public Button? CloseBtn;
        public SceneObject? Tabs;
        public Button? AddBtn;
        public Text? Count;
        /// <summary>
        /// Indexed like the children of "Tabs"; a child beyond the known tab types leaves a null
        /// entry, which TabBar.ShowChosen skips.
        /// </summary>
        public TabData?[] tabDatas = System.Array.Empty<TabData?>();
        public int selectedTab = BagTabType.list[0];
        public Color selectCol = new(0, 0, 0, 1);
        public Color normalCol = new(0.35f, 0.27f, 0.23f, 1);
        public SimpleScrollView? simpleScrollView;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Title = GetMember<Text>("Title");
            Content = GetMember<SceneObject>("Content");
            Template = GetMember<SceneObject>("Item");
            CloseBtn = GetMember<Button>("CloseBtn");
            Tabs = GetMember<SceneObject>("Tabs");
            AddBtn = GetMember<Button>("AddBtn");
            Count = GetMember<Text>("Count");
            Template?.SetActive(false);
            behaviour?.AddClick(CloseBtn, OnClose);
            tabDatas = TabBar.Bind(Tabs, behaviour, OnTabClick, TabBar.Make<TabData>, nameof(PackagePanel));
            simpleScrollView = new SimpleScrollView(Content?.Transform, Template);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            SetPackageData(selectedTab);
            UpdateTabsState();
            AddEvent(EventDefine.UI_DATA_EVENT_BAG_REFRESH, BagRefresh);
        }

        public void BagRefresh(object? _) => SetPackageData(selectedTab);

        public void SetPackageData(int tab)
        {
            // Stored before the scroll view is set, because UpdateItemInfo takes the tab from this
            // field and not from an argument.
            selectedTab = tab;
            simpleScrollView?.SetScrollView(HGameC.player?.bagPart.getCountByTab(tab) ?? 0, UpdateItemInfo);
        }

        public void UpdateItemInfo(int i, SceneObject cell)
        {
            // Here i is the position within the chosen tab, not the bag slot; a position with no
            // item hides its cell.
            var item = HGameC.player?.bagPart.getBagItemByIndex(i, selectedTab);
            cell.SetActive(item != null);
            if (item == null)
                return;
            // The click carries item.index, the bag slot, since OnItemClick looks the item up by
            // slot whatever tab is shown then.
            behaviour?.AddClick(cell.GetComponent<Button>(), OnItemClick, item.index);
            SetSprite(cell.Transform.Find("Icon")?.SceneObject.GetComponent<Image>(), item.ItemData?.icon);
            SetSprite(cell.Transform.Find("bg")?.SceneObject.GetComponent<Image>(), item.QualityData?.icon);
            if (cell.Transform.Find("Value")?.SceneObject.GetComponent<Text>() is { } value)
                value.text = item.num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public void UpdateTabsState() => TabBar.ShowChosen(tabDatas, selectedTab, selectCol, normalCol);

        public void OnTabClick(object? tab)
        {
            if (tab is not int type || type == selectedTab)
                return;
            // The data comes first: SetPackageData changes selectedTab, which UpdateTabsState then
            // reads to highlight the button.
            SetPackageData(type);
            UpdateTabsState();
        }

        public void OnItemClick(object? slot)
        {
            if (slot is not int s)
                return;
            // The stack may have gone (sold or worn) since the grid was drawn.
            var item = HGameC.player?.bagPart.getBagItemById(s);
            if (item == null)
                return;
            // The two dialogs read their parameters differently: the equipment one expects the
            // origin first and the slot second, the item one expects the slot first.
            if (item.ItemData?.type == ItemType.Equip)
                HGameC.uiManager?.OpenUI(UIPanelID.uiEquipmentDetailPanel, null, new object[] { EquipmentDetailPanel.FROM_BAG, s });
            else
                HGameC.uiManager?.OpenUI(UIPanelID.uiItemDetailPanel, null, new object[] { s, null! });
        }
    }
}
