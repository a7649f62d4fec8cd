using System;
using System.Collections.Generic;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The skill offer: at the start of a run (wave 0) and after a level-up wave it draws skills the run lacks by
    /// weight from the dungeon's pool and shows them as cards. A card, take-all or draw-again; the taken skills
    /// go to the learn queue and the learned notice announces them one by one. Only shown cards can be taken.
    /// </summary>
    public class BattleSkillChoosePanel : UIPanelBase
    {
        public const int DRAW_AGAIN = 10;
        public const int TAKE_ALL = 11;

        public Button? changeBtn;
        public Button? receiveBtn;
        public Transform? skillsNode;
        public Text? selectedText;
        public int skillPondId;
        public int[] skillChoseType = Array.Empty<int>();
        public int dungeonId;
        public int[] choosedSKills = Array.Empty<int>();

        // Whether card i shows a skill of the current draw.
        private readonly List<bool> shown = new List<bool>();

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            changeBtn = GetMember<Button>("changeBtn");
            receiveBtn = GetMember<Button>("receiveBtn");
            skillsNode = GetMember<SceneObject>("skillsNode")?.Transform;
            selectedText = GetMember<Text>("selectedText");
            behaviour?.AddClick(changeBtn, ChooseClick, DRAW_AGAIN);
            behaviour?.AddClick(receiveBtn, ChooseClick, TAKE_ALL);
            behaviour?.AddTextClick(selectedText, SelectedClick);
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            BattlePanels.Hold(uiPanelID);
            var wave = BattlePanels.IntParam(param, 0, 0);
            dungeonId = BattleData.Instance.dungeonId;
            var row = dungeonTable.Get(dungeonId);
            if (row == null)
            {
                Logman.LogErrorFormat("dungeonid={0} is not esits", dungeonId);
                Close();
                return;
            }
            skillChoseType = row.skillChoseType;
            skillPondId = PoolOf(row, wave);
            if (skillPondId <= 0)
            {
                Close();
                return;
            }
            SetSkillInfo();
        }

        /// <summary>The pool of a wave: the dungeon's first pool at the start, else the level-up pool after a wave that has one.</summary>
        public static int PoolOf(dungeonTable row, int wave)
        {
            if (wave == 0)
                return row.initialSkillPondId;
            var waveRow = npcWaveRefreshTable.Get(row.initialWave + 10 * (wave - 1));
            return waveRow != null && waveRow.lvUp ? row.skillPondId : 0;
        }

        /// <summary>Draws and fills the cards; a draw past the cards is dropped, a card past the draw is hidden.</summary>
        public virtual void SetSkillInfo()
        {
            var count = skillChoseType.Length > 1 ? skillChoseType[1] : 0;
            var drawn = RandomSkills(skillPondId, count) ?? Array.Empty<int>();
            var cards = skillsNode?.ChildCount ?? 0;
            choosedSKills = drawn.Length > cards ? drawn[..cards] : drawn;
            shown.Clear();
            var any = false;
            for (var i = 0; i < cards; i++)
            {
                var card = skillsNode!.GetChild(i);
                var row = i < choosedSKills.Length ? skillTable.Get(choosedSKills[i]) : null;
                if (row == null)
                {
                    if (i < choosedSKills.Length)
                        Logman.LogErrorFormat("skillId={0} is not esits", choosedSKills[i]);
                    card.SceneObject.SetActive(false);
                    shown.Add(false);
                    continue;
                }
                card.SceneObject.SetActive(true);
                behaviour?.AddClick(card.SceneObject.GetComponent<Button>(), ChooseClick, i);
                BattlePanels.FillSkill(this, row, BattlePanels.Child<Text>(card, "Name"), BattlePanels.Child<Text>(card, "Des"),
                    BattlePanels.Child<Image>(card, "Item/Icon"), BattlePanels.Child<Text>(card, "Item/Level"));
                shown.Add(true);
                any = true;
            }
            if (!any)
                Close();
        }

        /// <summary>
        /// Weighted draw without repeats over the pool's real entries (key above 0), leaving out skills the run
        /// holds. Bounds are inclusive and the earlier entry wins a tie; the last real entry takes what is left.
        /// A draw with nothing left to take stays 0. No draw (null) for a count of 0 or less.
        /// </summary>
        public virtual int[]? RandomSkills(int _id, int _count)
        {
            if (_count <= 0)
            {
                Logman.LogErrorFormat("skillpond={0} is not esits", _id);
                return null;
            }
            var result = new int[_count];
            var pool = skillPondTable.Get(_id);
            if (pool == null)
            {
                Logman.LogErrorFormat("skillpond={0} is not esits", _id);
                return result;
            }
            var entries = pool.RangeArray;
            var run = BattleData.Instance;
            var last = -1;
            var total = 0f;
            for (var j = 0; j < entries.Length; j++)
            {
                if (entries[j] == null || entries[j].key <= 0)
                    continue;
                last = j;
                if (run.GetSKillParam(entries[j].key) == null)
                    total += entries[j].value;
            }
            for (var i = 0; i < _count; i++)
            {
                var target = total * BattleRandom.Value();
                var acc = 0;
                for (var j = 0; j <= last; j++)
                {
                    var e = entries[j];
                    if (e == null || e.key <= 0 || run.GetSKillParam(e.key) != null || Array.IndexOf(result, e.key, 0, i) >= 0)
                        continue;
                    if ((acc <= target && target <= acc + e.value) || j == last)
                    {
                        result[i] = e.key;
                        total -= e.value;
                        break;
                    }
                    acc += e.value;
                }
            }
            return result;
        }

        public virtual void ChooseClick(object? _obj)
        {
            if (_obj is not int v)
                return;
            if (v == DRAW_AGAIN)
            {
                SetSkillInfo();
                return;
            }
            var run = BattleData.Instance;
            if (v == TAKE_ALL)
            {
                for (var i = 0; i < choosedSKills.Length; i++)
                    if (i < shown.Count && shown[i])
                        run.AddLearnSkill(choosedSKills[i]);
            }
            else if (v >= 0 && v < choosedSKills.Length && v < shown.Count && shown[v])
            {
                run.AddLearnSkill(choosedSKills[v]);
            }
            else
            {
                return;
            }
            BattleSkillLearnPanel.AnnounceNext(Close);
        }

        public virtual void SelectedClick(object? _obj) => HGameC.uiManager?.OpenUI(UIPanelID.uiBattleSkillSelectedPanel, null, null);

        public override void Release()
        {
            BattlePanels.Raise(EventDefine.SCENE_EVENT__BATTLE_SKILLCHOOSE_CLOSE, null);
            BattlePanels.Unhold(uiPanelID);
            base.Release();
        }
    }
}
