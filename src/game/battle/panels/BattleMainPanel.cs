/*
 * Shows the run state held in BattleData and turns button clicks into battle events. Awake binds
 * three button records to the children of skillsNode; Init subscribes to the skill, drop and story
 * events and fills the panel once by hand. RefreshSkillInfo copies the slotted skill ids into the
 * records, and those ids are what SkillClick and Update use to look up the live skill. Cooldowns
 * have no event here: Update reads them each frame.
 */
using System;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The battle HUD: the slotted skills as buttons with a cooldown fill and seconds, the coins and item draws of
    /// the run, and the pause button. The buttons follow the slots on every skill update and hide while a story plays.
    /// </summary>
    public class BattleMainPanel : UIPanelBase
    {
        public Button? pauseBtn;
        public Text? jinbiNum;
        public Text? itenNum;
        public SceneObject? battleTip;
        public Text? battleTipText;
        public Transform? skillsNode;
        /// <summary>
        /// Indexed in step with shownSeconds, so the two lengths must change together.
        /// </summary>
        public SkillButtonData[] skillButtonArray = new SkillButtonData[3];

        // The whole seconds each button's text shows, so a frame without a change makes no string.
        private readonly int[] shownSeconds = new int[3];
        private int shownCoins = -1;
        private int shownItems = -1;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            pauseBtn = GetMember<Button>("pauseBtn");
            jinbiNum = GetMember<Text>("jinbiNum");
            itenNum = GetMember<Text>("itemNum");
            battleTip = GetMember<SceneObject>("battleTip");
            battleTipText = GetMember<Text>("tipText");
            skillsNode = GetMember<SceneObject>("skillButtons")?.Transform;
            for (var i = 0; i < skillButtonArray.Length; i++)
            {
                // With fewer than three children the record is still made, with null parts, so the
                // loops over the array need no check for a missing record.
                var button = skillsNode != null && i < skillsNode.ChildCount ? skillsNode.GetChild(i) : null;
                var data = new SkillButtonData
                {
                    id = -1,
                    cellObject = button?.SceneObject,
                    Icon = BattlePanels.Child<Image>(button, "Mask/Image"),
                    cd = BattlePanels.Child<Image>(button, "CDImg"),
                    cdText = BattlePanels.Child<Text>(button, "Text"),
                };
                skillButtonArray[i] = data;
                BattlePanels.SetActive(data.cellObject, false);
                // The index travels with the click, not the skill id, so the button follows
                // whatever skill its slot holds later.
                behaviour?.AddClick(button?.SceneObject.GetComponent<Button>(), SkillClick, i);
                BattlePanels.SetFill(data.cd, 0);
                BattlePanels.Clear(data.cdText);
            }
            BattlePanels.SetActive(battleTip, false);
            behaviour?.AddClick(pauseBtn, PauseClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            AddEvent(EventDefine.SCENE_EVENT__BATTLE_SKILLUPDATE, RefreshSkillInfo);
            AddEvent(EventDefine.SCENE_EVENT__BATTLE_DROPUPDATE, RefreshDrop);
            AddEvent(EventDefine.SCENE_EVENT__BATTLE_PLAYSTORY, BattleStoryListener);
            // A story may have hidden the buttons during an earlier opening, so they are shown
            // again here.
            BattlePanels.SetActive(skillsNode?.SceneObject, true);
            // Called directly because changes made before the subscription raised no event for
            // this panel.
            RefreshSkillInfo(null);
            RefreshDrop(null);
        }

        public virtual void ShowBattleTip(int count)
        {
        }

        public virtual void SkillClick(object? _obj)
        {
            // Ignores a click whose argument is not a valid button index. An unknown skill or one
            // still cooling down raises nothing; otherwise SKILLCLICK goes out before SKILLCAST,
            // both with the skill id.
            if (_obj is not int i || i < 0 || i >= skillButtonArray.Length)
                return;
            var id = skillButtonArray[i].id;
            var skill = BattleData.Instance.GetSKillParam(id);
            if (skill == null || skill.cd > 0)
                return;
            BattlePanels.Raise(EventDefine.SCENE_EVENT__BATTLE_SKILLCLICK, id);
            BattlePanels.Raise(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, id);
        }

        public virtual void RefreshSkillInfo(object? _obj)
        {
            var slots = BattleData.Instance.skillSlots;
            for (var i = 0; i < skillButtonArray.Length; i++)
            {
                var button = skillButtonArray[i];
                var skill = i < slots.Length ? slots[i] : null;
                if (skill == null)
                {
                    BattlePanels.SetActive(button.cellObject, false);
                    // An id of 0 makes Update skip the lookup and keep this button's cooldown
                    // cleared.
                    button.id = 0;
                    continue;
                }
                var row = skillTable.Get(skill.id);
                if (row != null)
                    SetSprite(button.Icon, row.skillIcon);
                // Wipes what the slot's previous skill showed; if the new one is cooling down, the
                // next Update draws its fill and seconds.
                BattlePanels.SetFill(button.cd, 0);
                BattlePanels.Clear(button.cdText);
                button.id = skill.id;
                BattlePanels.SetActive(button.cellObject, true);
            }
        }

        public virtual void RefreshDrop(object? _obj)
        {
            var run = BattleData.Instance;
            BattlePanels.SetNumber(jinbiNum, ref shownCoins, run.dropCoin);
            BattlePanels.SetNumber(itenNum, ref shownItems, run.dropItemNum);
        }

        public virtual void PauseClick(object? _obj) => HGameC.uiManager?.OpenUI(UIPanelID.uiBattleSettingPanel, null, null);

        /// <summary>
        /// Only the int 1 hides the buttons; any other argument, null included, shows them.
        /// </summary>
        public virtual void BattleStoryListener(object? _obj) => BattlePanels.SetActive(skillsNode?.SceneObject, !(_obj is int v && v == 1));

        /// <summary>The share of a skill's cooldown left, 0 to 1: of the carry-mode cooldown in carry mode, else of its own.</summary>
        public static float CooldownFill(BattleData run, BattleData.BattleSkillParam skill)
        {
            // With 3 seconds left, a maxcd of 12 gives 0.25, while a carry-mode cooldown of 6
            // gives 0.5. A remainder longer than the full time is clamped to 1, and a full time of
            // 0 or less gives 1 while time is left, avoiding the division.
            var full = run.battleCarryMode ? run.battleCarryModeCD : skill.maxcd;
            return skill.cd <= 0 ? 0f : full > 0 ? BattlePanels.Clamp01(skill.cd / full) : 1f;
        }

        public override void Update()
        {
            var run = BattleData.Instance;
            for (var i = 0; i < skillButtonArray.Length; i++)
            {
                var button = skillButtonArray[i];
                var skill = button.id > 0 ? run.GetSKillParam(button.id) : null;
                if (skill != null && skill.cd > 0)
                {
                    BattlePanels.SetFill(button.cd, CooldownFill(run, skill));
                    // Rounded up, so 2.3 seconds left reads 3 and 0.4 reads 1; 0 is not shown
                    // while the skill is still blocked.
                    BattlePanels.SetNumber(button.cdText, ref shownSeconds[i], (int)MathF.Ceiling(skill.cd));
                }
                else
                {
                    BattlePanels.SetFill(button.cd, 0);
                    BattlePanels.Clear(button.cdText);
                }
            }
        }
    }
}
