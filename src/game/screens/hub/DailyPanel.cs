using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The daily sign-in: one cell per sign-in day with its reward, the days claimed, the day the claim button
    /// would sign, and the claim button (grey once today is signed). It redraws from the role at every open and
    /// on every sign-in answer.
    /// </summary>
    public class DailyPanel : UIPanelBase
    {
        public Transform? Reward;
        public Button? GetBtn;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Reward = GetMember<SceneObject>("Reward")?.Transform;
            GetBtn = GetMember<Button>("GetBtn");
            behaviour?.AddClick(GetBtn, OnGetRewardClick);
            behaviour?.AddClick(GetMember<Button>("CloseBtn"), OnClose);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            InitDailyData();
            AddEvent(EventDefine.UI_DATA_EVENT_DAILYSIGN_REFRESH, OnDailyRefresh);
        }

        private void OnDailyRefresh(object _) => InitDailyData();

        public virtual void InitDailyData()
        {
            if (Reward != null)
                for (var k = 0; k < Reward.ChildCount; k++)
                    SetDailyInfo(Reward.GetChild(k), k + 1);
            var signed = HGameC.player?.rolePart.isDaySign ?? false;
            FunctionUtils.SetUIGray(GetBtn?.SceneObject, signed, true);
        }

        /// <summary>Day cell: reward, its name, the claimed mark and the mark of the day to sign; a day without a row is hidden.</summary>
        public virtual void SetDailyInfo(Transform cell, int day)
        {
            var row = signinTable.Get(day);
            if (row == null)
            {
                cell.SceneObject.SetActive(false);
                return;
            }
            cell.SceneObject.SetActive(true);
            var role = HGameC.player?.rolePart;
            var signNum = role?.SignNum ?? 0;
            var signed = role?.isDaySign ?? false;
            if (Component<Text>(cell, "Item/Name") is { } itemName)
                itemName.text = FunctionUtils.GetItemName(row.rewardItem);
            SetItemInfo(Component<Image>(cell, "Item/Quality"), Component<Image>(cell, "Item/Icon"), Component<Text>(cell, "Item/Value"), row.rewardItem);
            if (Component<Text>(cell, "Name") is { } name)
                name.text = row.rewardName;
            cell.Find("Item/Flag2")?.SceneObject.SetActive(day <= signNum);
            cell.Find("Selected")?.SceneObject.SetActive(day == signNum + 1 && !signed);
        }

        private static T? Component<T>(Transform cell, string path) where T : Component =>
            cell.Find(path)?.SceneObject.GetComponent<T>();

        /// <summary>Asks the server to sign today; the dialog redraws on its answer.</summary>
        public virtual void OnGetRewardClick(object? _) => HGameC.netManager?.MsgGame?.send_CSClickSign();
    }
}
