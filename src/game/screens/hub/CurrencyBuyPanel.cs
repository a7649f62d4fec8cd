using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// Sells the next pack of coin or stamina at the price of the player's next purchase. The server decides the
    /// purchase; only a stamina above the cap is refused here. With every purchase used, it shows none left and
    /// nothing to buy.
    /// </summary>
    public class CurrencyBuyPanel : UIPanelBase
    {
        public Text? Title;
        public Button? ClostBtn;
        public Text? LeftTime;
        public Image? Icon;
        public Image? Quality;
        public Text? Num;
        public Text? Tip;
        public Transform? CostItem;
        public Text? CostText;
        public Text? CostValue;
        public Image? CostIcon;
        public currencyBuyTable? Conf;

        private Button? buyBtn;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Title = GetMember<Text>("Title");
            ClostBtn = GetMember<Button>("CloseBtn");
            LeftTime = GetMember<Text>("LeftTime");
            Quality = GetMember<Image>("Quality");
            Icon = GetMember<Image>("Icon");
            Num = GetMember<Text>("Num");
            Tip = GetMember<Text>("Tip");
            CostItem = GetMember<SceneObject>("CostItem")?.Transform;
            CostValue = CostItem?.Find("Value")?.SceneObject.GetComponent<Text>();
            CostIcon = CostItem?.Find("Icon")?.SceneObject.GetComponent<Image>();
            buyBtn = GetMember<Button>("BuyBtn");
            behaviour?.AddClick(ClostBtn, OnClose);
            behaviour?.AddClick(GetMember<Button>("CancelBtn"), OnClose);
            behaviour?.AddClick(buyBtn, OnBuyClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            var id = param is { Length: > 0 } && param[0] is int given ? given : 0;
            var role = HGameC.player?.rolePart;
            if (id == CurrencyType.power)
            {
                SetText(Title, languageTable.GetString(HubTexts.PowerTitleKey));
                var next = userLvTableEx.GetNextPow();
                if (Tip != null)
                {
                    Tip.Enabled = next != null;
                    if (next != null)
                        Tip.text = string.Format(CultureInfo.InvariantCulture, languageTable.GetString(HubTexts.NextCapKey), next.sn, next.strengthMaximum);
                }
            }
            else
            {
                SetText(Title, languageTable.GetString(HubTexts.CoinTitleKey));
                if (Tip != null)
                    Tip.Enabled = false;
            }
            var made = role?.GetCurreniceBuyCount(id) ?? 0;
            Conf = currencyBuyTable.Get(currencyBuyTable.K.type, id, currencyBuyTable.K.buyNum, made + 1);
            // A role that has bought none of it yet has no purchase record, and every purchase is still left.
            var left = Conf == null ? 0 : System.Math.Max(0, currencyBuyTableEx.GetMaxCount(id) - made);
            SetText(LeftTime, string.Format(CultureInfo.InvariantCulture, languageTable.GetString(HubTexts.LeftTimesKey), left));
            // Every purchase used: no pack, no price, nothing to buy.
            var forSale = Conf != null;
            Quality?.SceneObject.SetActive(forSale);
            Icon?.SceneObject.SetActive(forSale);
            Num?.SceneObject.SetActive(forSale);
            CostItem?.SceneObject.SetActive(forSale);
            FunctionUtils.SetUIGray(buyBtn?.SceneObject, !forSale, true);
            if (Conf == null)
                return;
            SetItemInfo(Quality, Icon, Num, Conf.rewardItem);
            SetItemInfo(CostItem, Conf.costItem, true);
        }

        /// <summary>Stamina above the cap of the role's level is refused with a tip; otherwise the request goes and the dialog closes.</summary>
        public virtual void OnBuyClick(object? _)
        {
            if (Conf == null)
                return;
            var role = HGameC.player?.rolePart;
            if (Conf.type == CurrencyType.power && role != null && userLvTable.Get(role.level) is { } cap
                && cap.strengthMaximum < role.GetCurrenice(CurrencyType.power))
            {
                HubTexts.ShowTip(HubTexts.PowerFullTip);
                return;
            }
            HGameC.netManager?.MsgGame?.send_CSClickCurrency(Conf.sn);
            Close();
        }
    }
}
