using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The learned notice: one queued skill at a time; its button adds the skill to the run and announces the next
    /// queued one. The notice holds the fight from its open to its release, and a hand-over to the next notice keeps
    /// the hold, so the fight sees no free frame in the middle of the chain.
    /// </summary>
    public class BattleSkillLearnPanel : UIPanelBase
    {
        public const string TITLE = "恭喜少侠获得了";

        public Text? Title;
        public Text? Level;
        public Text? Name;
        public Text? Des;
        public Image? Icon;
        public Button? ViewBtn;
        public Button? LearnBtn;
        public int skillId;

        // True while a panel closes to hand the fight over to the next notice.
        private static bool handingOver;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Title = GetMember<Text>("Title");
            Icon = GetMember<Image>("Icon");
            Level = GetMember<Text>("Level");
            Name = GetMember<Text>("Name");
            Des = GetMember<Text>("Des");
            ViewBtn = GetMember<Button>("ViewBtn");
            LearnBtn = GetMember<Button>("LearnBtn");
            behaviour?.AddClick(LearnBtn, LearnClick);
            behaviour?.AddClick(ViewBtn, ViewClick);
        }

        /// <summary>
        /// Opens the notice for the head of the learn queue, taking its hold before <paramref name="closeCurrent"/>
        /// closes the panel that hands over; with an empty queue it only closes.
        /// </summary>
        public static void AnnounceNext(System.Action closeCurrent)
        {
            var queue = BattleData.Instance.skillLearnList;
            if (queue.Count == 0)
            {
                closeCurrent();
                return;
            }
            var next = queue[0];
            queue.RemoveAt(0);
            BattlePanels.Hold(UIPanelID.uiBattleSkillLearnPanel);
            handingOver = true;
            try
            {
                closeCurrent();
            }
            finally
            {
                handingOver = false;
            }
            HGameC.uiManager?.OpenUI(UIPanelID.uiBattleSkillLearnPanel, null, new object[] { next });
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            BattlePanels.Hold(uiPanelID);
            skillId = BattlePanels.IntParam(param, 0, 0);
            var row = skillTable.Get(skillId);
            // A queued skill without a row is passed over for the next one.
            var queue = BattleData.Instance.skillLearnList;
            while (row == null)
            {
                Logman.LogErrorFormat("BattleSkillLearnPanel: skill {0} has no skillTable row, passed over", skillId);
                if (queue.Count == 0)
                {
                    Close();
                    return;
                }
                skillId = queue[0];
                queue.RemoveAt(0);
                row = skillTable.Get(skillId);
            }
            if (Title != null)
                Title.text = TITLE;
            BattlePanels.FillSkill(this, row, Name, Des, Icon, Level);
        }

        public virtual void LearnClick(object? _obj)
        {
            BattlePanels.Raise(EventDefine.SCENE_EVENT__BATTLE_SKILLCHOOSE, skillId);
            BattleData.Instance.AddSkill(skillId, false);
            AnnounceNext(Close);
        }

        public virtual void ViewClick(object? _obj)
        {
        }

        public override void Release()
        {
            base.Release();
            if (!handingOver)
                BattlePanels.Unhold(uiPanelID);
        }
    }
}
