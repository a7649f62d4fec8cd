using System.Globalization;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The sale of a chosen count of one bag stack: minus, plus, max or a typed number, clamped to 0 to the stack's
    /// count, with the coin price. The sell button is grey and does nothing while the count is below 1.
    /// </summary>
    public class ItemSellPanel : UIPanelBase
    {
        public const int MINUS = 1;
        public const int PLUS = 2;
        public const int MAX = 3;

        public Image? ItemIcon;
        public Image? Itembg;
        public Text? ItemLevel;
        public Button? CloseBtn;
        public Text? Name;
        public Text? Num;
        public Button? SellBtn;
        public Button? CancelBtn;
        public Image? rewardIcon;
        public Text? rewardValue;
        public InputField? SellNum;
        public int selectNum;
        public BagItemData? bagItemData;
        public int itemId;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            ItemDialogHeader.Bind(this, out ItemIcon, out Itembg, out ItemLevel, out CloseBtn, out Name);
            CancelBtn = GetMember<Button>("CancelBtn");
            Num = GetMember<Text>("Num");
            SellBtn = GetMember<Button>("SellBtn");
            SellNum = GetMember<InputField>("SellNum");
            rewardIcon = GetMember<Image>("RewardIcon");
            rewardValue = GetMember<Text>("RewardValue");
            behaviour?.AddClick(GetMember<Button>("MinusBtn"), OnSellSelect, MINUS);
            behaviour?.AddClick(GetMember<Button>("AddBtn"), OnSellSelect, PLUS);
            behaviour?.AddClick(GetMember<Button>("MaxBtn"), OnSellSelect, MAX);
            behaviour?.AddClick(CancelBtn, OnClose);
            behaviour?.AddClick(SellBtn, OnSellClick);
            behaviour?.AddInputFieldValueChanged(SellNum, OnSellNumChanges);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            bagItemData = BagItemShow.Open(this, param, out itemId);
            if (bagItemData == null)
                return;
            BagItemShow.Fill(this, bagItemData, ItemIcon, Itembg, Name, Num);
            SetSellNumState(bagItemData.num);
        }

        private int StackCount => bagItemData?.num ?? 0;

        /// <summary>The count clamped to 0 to the stack's, written to the field, and its price (a 64-bit product).</summary>
        public void SetSellNumState(int v)
        {
            selectNum = v < 0 ? 0 : v > StackCount ? StackCount : v;
            if (SellNum != null)
                SellNum.text = selectNum.ToString(CultureInfo.InvariantCulture);
            ShowPrice();
        }

        private void ShowPrice()
        {
            if (rewardValue != null)
                rewardValue.text = ((long)selectNum * (bagItemData?.ItemData?.sellPrice ?? 0)).ToString(CultureInfo.InvariantCulture);
            ShowSellable();
        }

        private void ShowSellable() => FunctionUtils.SetUIGray(SellBtn?.SceneObject, selectNum < 1, true);

        public void OnSellSelect(object? k)
        {
            var next = k switch
            {
                MINUS => selectNum - 1,
                PLUS => selectNum + 1,
                MAX => StackCount,
                _ => selectNum,
            };
            SetSellNumState(next);
        }

        /// <summary>
        /// A typed count: a number is clamped and written back; anything else makes the count 0 and redraws nothing
        /// but the sell button, which greys: the typed text and the last price stay.
        /// </summary>
        public void OnSellNumChanges(string text)
        {
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                SetSellNumState(value);
                return;
            }
            selectNum = 0;
            ShowSellable();
        }

        public void OnSellClick(object? _)
        {
            // A greyed button cannot be clicked; a direct call with nothing chosen sends nothing either.
            if (bagItemData == null || selectNum < 1)
                return;
            HGameC.netManager?.MsgGame?.send_CSBagSellItem(itemId, bagItemData.itemId, selectNum);
            Close();
        }
    }
}
