using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The shop tab: three shops as tabs, the chosen shop's goods (sold-out ones stamped and not clickable), the
    /// countdown to its restock on the device clock and the paid refresh, grey once the day's refreshes are used.
    /// The shop follows the server's shop pushes; at zero the countdown waits for the push.
    /// </summary>
    public class ShopPanel : UIPanelBase
    {
        /// <summary>The widgets of one tab button.</summary>
        public class TabData : TabBar.Tab
        {
            public SceneObject? title;
        }

        public SceneObject? Content;
        public SceneObject? Template;
        public SceneObject? Tabs;
        public Text? refreshText;
        public Button? refreshButton;
        public TabData?[] tabDatas = System.Array.Empty<TabData?>();
        public int selectedTab = BagTabType.list[0];
        public Color selectCol;
        public Color normalCol;
        public SimpleScrollView? simpleScrollView;
        public ShopItemData? shopData;
        public float leftTime;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Content = GetMember<SceneObject>("Content");
            Template = GetMember<SceneObject>("Item");
            Tabs = GetMember<SceneObject>("Tabs");
            refreshText = GetMember<Text>("RefreshText");
            refreshButton = GetMember<Button>("RightBtn");
            Template?.SetActive(false);
            behaviour?.AddClick(refreshButton, OnRefreshClick);
            Color.TryParseHex("#B4C8D5", out normalCol);
            Color.TryParseHex("#fff477", out selectCol);
            tabDatas = TabBar.Bind(Tabs, behaviour, OnTabClick, (tab, type) =>
            {
                var data = TabBar.Make<TabData>(tab, type);
                data.title = tab.Find("Title")?.SceneObject;
                return data;
            }, nameof(ShopPanel));
            simpleScrollView = new SimpleScrollView(Content?.Transform, Template);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            SetShopData(selectedTab);
            UpdateTabsState();
            AddEvent(EventDefine.UI_DATA_EVENT_SHOP_REFRESH, ShopRefresh);
        }

        public void ShopRefresh(object? _) => SetShopData(selectedTab);

        /// <summary>The shop's goods, countdown and refresh button; a shop the server did not send shows none of them.</summary>
        public void SetShopData(int tab)
        {
            selectedTab = tab;
            shopData = HGameC.player?.shopPart.GetShopData(tab);
            simpleScrollView?.SetScrollView(shopData?.itemList.Count ?? 0, UpdateItemInfo);
            leftTime = shopData != null ? shopData.nextTiem / 1000 - TimeUtils.GetNowTime() : 0;
            ShowCountdown();
            SetRefreshData();
        }

        public void UpdateItemInfo(int index, SceneObject cell)
        {
            var offer = shopData!.itemList[index];
            var good = shopItemTable.Get(offer.key);
            if (good == null)
            {
                Logman.LogErrorFormat("ShopPanel: shop {0} offers good {1}, which has no shopItemTable row: hidden", shopData.shopType, offer.key);
                cell.SetActive(false);
                return;
            }
            cell.SetActive(true);
            var soldOut = offer.value >= 1;
            var find = cell.Transform;
            behaviour?.AddClick(cell.GetComponent<Button>(), OnItemClick, soldOut ? null : good.sn);
            SetItemIcon(good.sellItemId, Child<Image>(find, "Quality"), Child<Image>(find, "Icon"), null);
            if (Child<Text>(find, "Value") is { } value)
                value.text = good.sellNumber.ToString(CultureInfo.InvariantCulture);
            var cost = find.Find("CostItem");
            if (FunctionUtils.GetFisrtData(good.costItem) is { } price && cost != null)
                SetItemInfo(cost, price, false);
            find.Find("SoldOut")?.SceneObject.SetActive(soldOut);
            var item = ItemTable.Get(good.sellItemId);
            if (item == null)
                Logman.LogError("物品ID无效 id = " + good.sellItemId);
            else if (Child<Text>(find, "Name") is { } name)
                name.text = languageTable.GetString(item.name);
        }

        private static T? Child<T>(Transform cell, string name) where T : Component => cell.Find(name)?.SceneObject.GetComponent<T>();

        /// <summary>The chosen shop's tab marked, its label coloured and its "Title" shown.</summary>
        public void UpdateTabsState()
        {
            TabBar.ShowChosen(tabDatas, selectedTab, selectCol, normalCol);
            foreach (var tab in tabDatas)
                tab?.title?.SetActive(tab.tabType == selectedTab);
        }

        /// <summary>The refresh button grey and unclickable once the day's refreshes are used, or without a shop.</summary>
        public void SetRefreshData()
        {
            var conf = shopData != null ? shopTable.Get(shopData.shopType) : null;
            var usedUp = shopData == null || conf == null || shopData.useRefreshNum >= conf.refreshNumDay;
            FunctionUtils.SetUIGray(refreshButton?.SceneObject, usedUp, true);
        }

        public override void Update()
        {
            leftTime -= Time.UnscaledDeltaTime;
            ShowCountdown();
        }

        private void ShowCountdown()
        {
            if (refreshText != null)
                refreshText.text = shopData != null ? TimeUtils.GetTimeString(leftTime) : "";
        }

        public void OnTabClick(object? tab)
        {
            if (tab is not int type || type == selectedTab)
                return;
            SetShopData(type);
            ShowFromTop();
            UpdateTabsState();
        }

        /// <summary>
        /// A newly chosen shop starts at its first goods: the grid is one list for every shop, so it would otherwise keep
        /// the place (and any glide) the previous shop was left at.
        /// </summary>
        private void ShowFromTop()
        {
            Content?.GetComponentInParent<ScrollView>()?.StopMovement();
            simpleScrollView?.SetPositionY(0);
        }

        /// <summary>Opens the purchase of a good; a sold-out good's cell carries no good and opens nothing.</summary>
        public void OnItemClick(object? sn)
        {
            if (sn is int good)
                HGameC.uiManager?.OpenUI(UIPanelID.uiShopBuyPanel, null, new object[] { good });
        }

        public void OnRefreshClick(object? _)
        {
            if (shopData != null)
                HGameC.uiManager?.OpenUI(UIPanelID.uiShopRefreshPanel, null, new object[] { shopData.shopType });
        }
    }
}
