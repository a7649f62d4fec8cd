/*
 * Shows one skill, chosen by the id passed to Init, with skillConf holding its row at the player's
 * level. Awake finds the widgets and binds the buttons, and Init fills them, so it relies on Awake
 * having run. Init subscribes to the two skill events last. The button handlers change nothing on
 * screen: they send a request, and the refresh handlers read the skill part again once an event
 * arrives.
 */
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// A skill's detail: its descriptions, level and upgrade price, the skills a combo skill needs, and the upgrade
    /// and collection buttons. The server decides the upgrade and the collection; the panel follows its answers.
    /// </summary>
    public class SkillDetailPanel : UIPanelBase
    {
        /// <summary>
        /// Upper bound on the prerequisites drawn. The number of cells under PreSkillItems limits
        /// it too, so a layout with three cells draws three at most.
        /// </summary>
        public const int PreSkillCount = 4;
        public const float ComboHeight = 1380f;
        public const float PlainHeight = 980f;

        public Text? Des;
        public Text? Des2;
        public Transform? skillItem;
        public SceneObject? PreSkill;
        public Transform? PreSkillItems;
        public Transform? CostItems;
        public Button? RightBtn;
        public RectTransform? BGImage;
        public SceneObject? Collect;
        public Button? CollectBtn;
        public Image? CollectImg;
        /// <summary>
        /// Found inside skillItem by Init rather than Awake, as is SkillCollect, so the refresh
        /// handlers can change the text and the mark without drawing the whole cell again.
        /// </summary>
        public Text? SkillLevel;
        public Image? SkillCollect;
        /// <summary>
        /// Null until Init finds a row. A later level without a row leaves the previous one in
        /// place.
        /// </summary>
        public skillTable? skillConf;

        private int skillId;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Des = GetMember<Text>("Des");
            Des2 = GetMember<Text>("Des2");
            skillItem = GetMember<SceneObject>("Item")?.Transform;
            PreSkill = GetMember<SceneObject>("PreSkill");
            PreSkillItems = GetMember<SceneObject>("PreSkillItems")?.Transform;
            CostItems = GetMember<SceneObject>("CostItems")?.Transform;
            RightBtn = GetMember<Button>("RightBtn");
            BGImage = GetMember<SceneObject>("BGImage")?.Transform as RectTransform;
            Collect = GetMember<SceneObject>("Collect");
            CollectBtn = GetMember<Button>("CollectBtn");
            CollectImg = GetMember<Image>("CollectImg");
            behaviour?.AddClick(RightBtn, _ => OnUpClick());
            behaviour?.AddClick(CollectBtn, _ => OnColectClick());
            behaviour?.AddClick(GetMember<Button>("CloseBtn"), OnClose);
        }

        private static SkillPart? Skills => HGameC.player?.skillPart;

        /// <summary>
        /// Read from the skill part on each use, so it follows an upgrade. Without a player it is
        /// 1, which still gives the row lookup a level to work with.
        /// </summary>
        private int Level => Skills?.GetSkillLevel(skillId) ?? 1;

        public override void Init(object[]? param)
        {
            base.Init(param);
            // A missing, empty or non-integer parameter becomes id 0 and goes through the same row
            // check as any other id.
            skillId = param is { Length: > 0 } && param[0] is int id ? id : 0;
            skillConf = skillTableEx.RowAt(skillId, Level);
            // Leaving here skips the subscriptions at the end, so the refresh handlers are not
            // registered for a skill that has no row.
            if (skillConf == null)
            {
                Logman.LogErrorFormat("skill detail: no skill {0}", skillId);
                return;
            }
            if (Des != null)
                Des.text = languageTable.GetString(skillConf.skillDescribe);
            if (Des2 != null)
                Des2.text = languageTable.GetString(skillConf.skillFunnyDescribe);
            if (skillItem != null)
            {
                SkillCell.Draw(this, skillItem, skillConf, Level, Skills?.IsCollected(skillId) == true);
                SkillLevel = SkillCell.Child<Text>(skillItem, "Level");
                SkillCollect = SkillCell.Child<Image>(skillItem, "Collect");
            }
            var combo = skillConf.combSKill == 1;
            PreSkill?.SetActive(combo);
            if (combo)
                SetPreSkillData();
            // The background is 400 units taller for a combo skill, the case in which the PreSkill
            // group is shown.
            if (BGImage != null)
                BGImage.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, combo ? ComboHeight : PlainHeight);
            SetItemGroup(CostItems, skillConf.costItem, true);
            SetButtonState();
            // Called directly for the first picture; the handler ignores its argument, so null
            // will do. It has to follow the cell drawing above, which finds SkillCollect.
            OnSkillCollectRefresh(null);
            AddEvent(EventDefine.UI_DATA_EVENT_SKILL_UP_REFRESH, OnSkillUpRefresh);
            AddEvent(EventDefine.UI_DATA_EVENT_SKILL_COLLECT_REFRESH, OnSkillCollectRefresh);
        }

        public void SetPreSkillData()
        {
            if (PreSkillItems == null || skillConf == null)
                return;
            var pre = skillConf.SkillPreGroup;
            var drawn = 0;
            // k walks the prerequisite ids while drawn counts the cells filled, so an id without a
            // row leaves no gap. With three ids, the second unknown, and four cells, cells 0 and 1
            // are filled and drawn ends at 2.
            for (var k = 0; k < pre.Length && drawn < PreSkillCount && drawn < PreSkillItems.ChildCount; k++)
            {
                // The level 1 row supplies the name and icon, while the level text shows the
                // player's own level of that skill.
                var row = skillTableEx.RowAt(pre[k], 1);
                if (row == null)
                    continue;
                var cell = PreSkillItems.GetChild(drawn++);
                cell.SceneObject.SetActive(true);
                SkillCell.Draw(this, cell, row, Skills?.GetSkillLevel(row.skillId) ?? 1, false);
            }
            // Runs over every cell because an earlier call may have left more of them visible. The
            // plus sign joins neighbours, so the last filled cell has none: with three drawn,
            // cells 0 and 1 show it and cell 2 does not.
            for (var k = 0; k < PreSkillItems.ChildCount; k++)
            {
                var cell = PreSkillItems.GetChild(k);
                if (k >= drawn)
                    cell.SceneObject.SetActive(false);
                else if (SkillCell.Child<Image>(cell, "AddFlag") is { } plus)
                    plus.Enabled = k < drawn - 1;
            }
        }

        /// <summary>
        /// Comparing with false makes a missing skill part count as locked. A skill at level 5 of 5
        /// fails the last test.
        /// </summary>
        private bool CanUpgrade => skillConf != null && Skills?.IsLock(skillId) == false && skillConf.skillLevel < skillConf.skillMaxLevel;

        public void SetButtonState()
        {
            if (RightBtn == null)
                return;
            FunctionUtils.SetUIGray(RightBtn.SceneObject, !CanUpgrade, true);
        }

        /// <summary>Whatever skill the event names: the group shows for a learned skill, with its collected state.</summary>
        public void OnSkillCollectRefresh(object? _)
        {
            // True only when the skill part exists, which is what allows the null-forgiving access
            // further down.
            var learned = Skills?.IsLock(skillId) == false;
            Collect?.SetActive(learned);
            if (!learned)
                return;
            var collected = Skills!.IsCollected(skillId);
            if (CollectImg != null)
                CollectImg.Enabled = collected;
            if (SkillCollect != null)
                SkillCollect.Enabled = collected;
        }

        // The price is shown, not tested: the server answers a short one.
        public void OnUpClick()
        {
            // At the maximum level nothing is sent. Otherwise level and price stay as drawn until
            // OnSkillUpRefresh runs.
            if (skillConf != null && skillConf.skillLevel < skillConf.skillMaxLevel)
                HGameC.netManager?.MsgGame?.send_CSUpSkill(skillId);
        }

        // The collection's size is the server's to check.
        public void OnColectClick()
        {
            var game = HGameC.netManager?.MsgGame;
            // The state at the moment of the click picks the request: delete for a collected
            // skill, add otherwise. The mark itself waits for OnSkillCollectRefresh.
            if (Skills?.IsCollected(skillId) == true)
                game?.send_CSSkillCollecDelete(skillId);
            else
                game?.send_CSSkillCollecAdd(skillId);
        }

        public void OnSkillUpRefresh(object? _)
        {
            // The payload is ignored and the level read again, so the skill part must hold the new
            // level before the event is raised.
            var row = skillTableEx.RowAt(skillId, Level);
            if (row == null)
                return;
            // Replaced before the price and button are set, since both are worked out from
            // skillConf.
            skillConf = row;
            if (SkillLevel != null)
                SkillLevel.text = SkillCell.LevelText(Level);
            SetItemGroup(CostItems, skillConf.costItem, true);
            SetButtonState();
        }
    }
}
