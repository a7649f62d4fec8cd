/*
 * Shows one talent and sends its upgrade. Init turns the id it is given into talentConf, and
 * SetTalentInfo draws everything from that row and the level and lock held by the secret part. A
 * click on the right button checks the same conditions again and either explains the refusal or
 * sends the request. The level on screen moves when the talent event arrives and SetTalentInfo
 * runs again.
 */
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// A talent's detail: its level, description and price, or why it cannot be raised (locked or at its maximum),
    /// and the upgrade, sent only when the price can be paid.
    /// </summary>
    public class TalentDetailPanel : UIPanelBase
    {
        /// <summary>
        /// Keys into languageTable, for the texts OnRightClick shows when it refuses an upgrade.
        /// </summary>
        public const int LockedTipKey = 263;
        public const int MaxTipKey = 264;

        public Transform? talentTran;
        public Transform? skillTran;
        public Text? Name;
        public Text? Des;
        public SceneObject? Cost;
        public Transform? CostItems;
        public SceneObject? Buttons;
        public Button? LeftButton;
        public Button? RightButton;
        public Text? MaxTip;
        public Text? LimitTip;
        public talentTable? talentConf;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            talentTran = GetMember<SceneObject>("Talent")?.Transform;
            skillTran = GetMember<SceneObject>("Skill")?.Transform;
            Name = GetMember<Text>("Name");
            Des = GetMember<Text>("Des");
            Cost = GetMember<SceneObject>("Cost");
            CostItems = GetMember<SceneObject>("Items")?.Transform;
            Buttons = GetMember<SceneObject>("buttons");
            LeftButton = GetMember<Button>("LeftBtn");
            RightButton = GetMember<Button>("RightBtn");
            MaxTip = GetMember<Text>("MaxTip");
            LimitTip = GetMember<Text>("LimitTip");
            behaviour?.AddClick(LeftButton, OnClose);
            behaviour?.AddClick(GetMember<Button>("CloseBtn"), OnClose);
            behaviour?.AddClick(RightButton, _ => OnRightClick());
        }

        private static SecretPart? Secrets => HGameC.player?.secretPart;

        /// <summary>
        /// 0 without a row or a player, so a talent not yet raised and missing data read alike.
        /// </summary>
        private int Level => talentConf == null ? 0 : Secrets?.GetTalentLevel(talentConf.sn) ?? 0;

        /// <summary>
        /// Missing data counts as locked, so the upgrade stays closed until the secret part says
        /// otherwise.
        /// </summary>
        private bool Locked => talentConf == null || (Secrets?.isTalentLock(talentConf.sn) ?? true);

        public override void Init(object[]? param)
        {
            base.Init(param);
            // A missing or non-integer parameter becomes 0 and is then looked up like any other
            // id.
            var sn = param is { Length: > 0 } && param[0] is int id ? id : 0;
            talentConf = talentTable.Get(sn);
            if (talentConf == null)
                Logman.LogErrorFormat("talent detail: no talent {0}", sn);
            SetTalentInfo();
            AddEvent(EventDefine.UI_DATA_EVENT_TALENT_REFRESH, OnTalentRefresh);
        }

        private void OnTalentRefresh(object? payload)
        {
            // Events for other talents are ignored. Without a row the right side is null, which
            // equals no integer, so nothing is redrawn then either.
            if (payload is int sn && sn == talentConf?.sn)
                SetTalentInfo();
        }

        public void SetTalentInfo()
        {
            var t = talentConf;
            if (t == null)
                return;
            var level = Level;
            if (Name != null)
                Name.text = languageTable.GetString(t.name);
            var passive = t.talentType == TalentType.passiveTalent;
            // Both branches assign it, so the level text below is written once, into whichever
            // group is shown.
            Transform? group;
            if (passive)
            {
                // A passive talent's description is a format string, filled with the name of its
                // attribute and then the attribute's value as text.
                var key = t.attribute.key;
                if (Des != null)
                    Des.text = languageTable.GetStringFormat(t.talentDescribe, attributeTableEx.GetString(key), attributeTableEx.GetString(key, t.attribute.value, true));
                group = talentTran;
                SetSprite(SkillCell.Child<Image>(group, "Icon"), t.icon);
            }
            else
            {
                if (Des != null)
                    Des.text = languageTable.GetString(t.talentDescribe);
                group = skillTran;
                SetSkillIcon(t.skillId, SkillCell.Child<Image>(group, "Quality"), SkillCell.Child<Image>(group, "Icon"));
            }
            talentTran?.SceneObject.SetActive(passive);
            skillTran?.SceneObject.SetActive(!passive);
            if (SkillCell.Child<Text>(group, "Value") is { } value)
                value.text = level + "/" + t.talentMaxLevel;

            // Exactly one of three states results. Level 5 of 5 shows MaxTip, even if locked; 2 of
            // 5 and locked shows LimitTip; 2 of 5 and unlocked shows the price and leaves the
            // button ungreyed.
            var atMax = level >= t.talentMaxLevel;
            var open = !atMax && !Locked;
            if (MaxTip != null)
                MaxTip.Enabled = atMax;
            if (LimitTip != null)
                LimitTip.Enabled = !atMax && !open;
            Cost?.SetActive(open);
            // The price is filled in only while its group is visible.
            if (open)
                SetItemGroup(CostItems, t.costItem, true);
            if (RightButton != null)
                FunctionUtils.SetUIGray(RightButton.SceneObject, !open, true);
        }

        public void OnRightClick()
        {
            var t = talentConf;
            if (t == null)
                return;
            // The tests follow the order of the states in SetTalentInfo, so the tip agrees with
            // what the panel shows. The price comes last because Short may put up its own shortage
            // tip, which would be out of place for a locked or finished talent. The panel stays
            // open after sending, ready for the refresh.
            if (Level >= t.talentMaxLevel)
                Tip(languageTable.GetString(MaxTipKey));
            else if (Locked)
                Tip(languageTable.GetString(LockedTipKey));
            else if (!CostCheck.Short(t.costItem))
                HGameC.netManager?.MsgGame?.send_CSupTalent(t.sn);
        }

        /// <summary>
        /// The tip panel takes its text as the first element of the parameter array.
        /// </summary>
        private static void Tip(string text) => HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { text });
    }
}
