using System.Collections.Generic;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The pop-up of a grant: one grant of the reward queue at a time, in the small layout up to four entries and
    /// in the large one above. "DownButton" steps to the next grant, "UpButton" closes and leaves the rest queued.
    /// </summary>
    public class RewardPanel : UIPanelBase
    {
        public const int SingleLayoutMax = 4;

        public SceneObject? Template;
        public SceneObject? Single;
        public SceneObject? Multi;
        public Transform? SingleContent;
        public Transform? MultiContent;
        public Button? UpButton;
        public Button? DownButton;
        public SimpleScrollView? SingleSimpleScrollView;
        public SimpleScrollView? MultiMultiScrollView;
        public List<DLongDataExInt>? rewards;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Template = GetMember<SceneObject>("Template");
            Single = GetMember<SceneObject>("Single");
            Multi = GetMember<SceneObject>("Multi");
            SingleContent = GetMember<SceneObject>("SingleContent")?.Transform;
            MultiContent = GetMember<SceneObject>("MultiContent")?.Transform;
            UpButton = GetMember<Button>("UpButton");
            DownButton = GetMember<Button>("DownButton");
            Template?.SetActive(false);
            behaviour?.AddClick(UpButton, UpButtonClick);
            behaviour?.AddClick(DownButton, DownButtonClick);
            SingleSimpleScrollView = new SimpleScrollView(SingleContent, Template);
            MultiMultiScrollView = new SimpleScrollView(MultiContent, Template);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            SetRewardData();
        }

        /// <summary>Shows the oldest queued grant; with none queued the pop-up closes.</summary>
        public virtual void SetRewardData()
        {
            rewards = HGameC.player?.rewardPart.PopRewards();
            if (rewards == null)
            {
                Close();
                return;
            }
            var multi = rewards.Count > SingleLayoutMax;
            Single?.SetActive(!multi);
            Multi?.SetActive(multi);
            (multi ? MultiMultiScrollView : SingleSimpleScrollView)?.SetScrollView(rewards.Count, UpdateItemInfo);
        }

        private void UpdateItemInfo(int i, SceneObject cell)
        {
            cell.SetActive(true);
            if (rewards != null && i < rewards.Count)
                SetItemInfo(cell.Transform, rewards[i], false);
        }

        public virtual void UpButtonClick(object? _) => Close();

        /// <summary>The next queued grant with the opening animation again, or the close when none is left.</summary>
        public virtual void DownButtonClick(object? _)
        {
            if ((HGameC.player?.rewardPart.GetRewardsCount() ?? 0) == 0)
            {
                Close();
                return;
            }
            FadeIn();
            SetRewardData();
        }
    }
}
