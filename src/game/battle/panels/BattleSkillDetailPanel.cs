/*
 * Shows the skillTable row whose id comes as the first parameter and sizes the background to
 * match. Init finds the row and keeps it in skillData; SetSKillInfo fills the panel from it and
 * calls SetCombInfo for combination skills alone. The panel makes no Hold call of its own.
 */
using System;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// One skill's details. A combination skill also shows how it is gained and the skills that make it up
    /// ("Item1" to "Item4": icon, name, level; the unused ones hidden) on a taller background.
    /// </summary>
    public class BattleSkillDetailPanel : UIPanelBase
    {
        public const string COMB_TITLE1 = "获得方式";
        public const string COMB_TITLE2 = "一局游戏内,习得以下招式后,自动获得";
        public const float COMB_HEIGHT = 640;
        public const float PLAIN_HEIGHT = 320;
        public const int COMBINATION_MODEL = 3;

        public SceneObject?[] itemArray = new SceneObject?[4];
        public Text? Name;
        public Text? Des;
        public Text? Level;
        public Text? Title1;
        public Text? Title2;
        public Image? Icon;
        public Image? bgImage;
        public SceneObject? combNode;
        public skillTable? skillData;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            // Members are numbered from 1, so index 0 is "Item1". One that is not found stays null
            // and is skipped in SetCombInfo.
            for (var i = 0; i < itemArray.Length; i++)
                itemArray[i] = GetMember<SceneObject>("Item" + (i + 1));
            Name = GetMember<Text>("Name");
            Des = GetMember<Text>("Des");
            Icon = GetMember<Image>("Icon");
            Level = GetMember<Text>("Level");
            bgImage = GetMember<Image>("bgImage");
            combNode = GetMember<SceneObject>("Comb");
            Title1 = GetMember<Text>("Title1");
            Title2 = GetMember<Text>("Title2");
            behaviour?.AddClick(GetMember<Button>("Close"), OnClose);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            // A missing or non-int parameter becomes id 0, which is looked up like any other; an
            // id without a row is logged and closes the panel.
            var sn = BattlePanels.IntParam(param, 0, 0);
            skillData = skillTable.Get(sn);
            if (skillData == null)
            {
                Logman.LogErrorFormat("BattleSkillDetailPanel: skill {0} has no skillTable row", sn);
                Close();
                return;
            }
            SetSKillInfo();
        }

        public virtual void SetSKillInfo()
        {
            if (skillData == null)
                return;
            BattlePanels.FillSkill(this, skillData, Name, Des, Icon, Level);
            var comb = skillData.skillModel == COMBINATION_MODEL;
            // Set for plain skills too, so one shown after a combination skill hides the section
            // again.
            BattlePanels.SetActive(combNode, comb);
            if (comb)
            {
                if (Title1 != null)
                    Title1.text = COMB_TITLE1;
                if (Title2 != null)
                    Title2.text = COMB_TITLE2;
                SetCombInfo();
            }
            // The width is kept and the height is written both ways, 640 or 320, so a plain skill
            // also undoes an earlier taller size.
            if (bgImage?.Transform is RectTransform rect)
                rect.sizeDelta = new Vector2(rect.sizeDelta.X, comb ? COMB_HEIGHT : PLAIN_HEIGHT);
        }

        /// <summary>The skills of the combination in "Item1" to "Item4"; holders without a skill are hidden.</summary>
        public virtual void SetCombInfo()
        {
            // Two part ids fill Item1 and Item2 and hide the other two; a null group hides all
            // four, and ids past the fourth are not shown.
            var parts = skillData?.SkillPreGroup ?? Array.Empty<int>();
            for (var i = 0; i < itemArray.Length; i++)
            {
                var holder = itemArray[i];
                if (holder == null)
                    continue;
                var row = i < parts.Length ? skillTable.Get(parts[i]) : null;
                // An id without a row hides its own holder, leaving a gap: later parts do not move
                // up.
                holder.SetActive(row != null);
                // No description is passed, but the frame is, so each part's frame follows that
                // skill's own quality.
                if (row != null)
                    BattlePanels.FillSkill(this, row, BattlePanels.Child<Text>(holder.Transform, "Name"), null,
                        BattlePanels.Child<Image>(holder.Transform, "Icon"), BattlePanels.Child<Text>(holder.Transform, "Level"),
                        BattlePanels.Child<Image>(holder.Transform, "Frame"));
            }
        }
    }
}
