/*
 * Shows the skills as a scrolling grid under four tabs, each with a TabsData whose skillList feeds
 * the grid. Awake builds the tabs; Init computes the lists, subscribes and asks for the server's
 * skills, and OnSkillRefresh then fills the grid. After that a tab click lays out the grid again,
 * while an event about one skill redraws just its cell, found through skillItemsDic. The handlers
 * share selectTab, which counts from 0, whereas TabsData.type counts from 1.
 */
using System.Collections.Generic;
using Engine;
using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>
    /// The skill book: every skill in three display groups and the collection, at the player's level of each, with
    /// lock and collection marks and the collected count. The grid is laid out when the server's skills arrive.
    /// </summary>
    public class SkillPanel : UIPanelBase
    {
        /// <summary>
        /// Sizes tabsData and bounds the loops over it, so the layout needs this many children
        /// under Tabs.
        /// </summary>
        public const int TabCount = 4;

        public class TabsData
        {
            public SceneObject? tabObject;
            public Image? normalImg;
            public Image? selectImg;
            public Text? text;
            public OutlineEx? outLine;
            /// <summary>
            /// The tab's index plus one, 1 to 4, and the argument GetSkillList takes to choose the
            /// group.
            /// </summary>
            public int type;
            public List<skillTable> skillList = new List<skillTable>();
        }

        public Transform? Tabs;
        public Transform? Content;
        public SceneObject? Template;
        public Text? CollectValue;
        public SimpleScrollView? simpleScrollView;
        public TabsData[] tabsData = new TabsData[TabCount];
        public Color normalCol;
        public Color selectCol;
        public int selectTab;
        /// <summary>
        /// Skill id to the cell showing it, for the chosen tab. A skill whose cell has not been
        /// drawn has no entry, and single-skill events pass over it.
        /// </summary>
        public Dictionary<int, SceneObject> skillItemsDic = new Dictionary<int, SceneObject>();

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Tabs = GetMember<SceneObject>("Tabs")?.Transform;
            Content = GetMember<SceneObject>("Content")?.Transform;
            Template = GetMember<SceneObject>("Template");
            // The pattern cell is kept hidden; the drawing callback in InitSkillView switches each
            // cell on.
            Template?.SetActive(false);
            CollectValue = GetMember<Text>("CollectValue");
            simpleScrollView = new SimpleScrollView(Content, Template);
            for (var c = 0; c < TabCount; c++)
            {
                // Stored before the tab is looked up, so a missing tab still leaves an entry with
                // its type. Its widgets stay null, which SetTabs allows for.
                var data = tabsData[c] = new TabsData { type = c + 1 };
                var tab = Tabs != null && c < Tabs.ChildCount ? Tabs.GetChild(c) : null;
                if (tab == null)
                {
                    Logman.LogErrorFormat("panel {0}: tab {1} is missing", uipanelId, c);
                    continue;
                }
                data.tabObject = tab.SceneObject;
                data.selectImg = SkillCell.Child<Image>(tab, "Selected");
                data.text = SkillCell.Child<Text>(tab, "Text");
                data.outLine = data.text?.GetComponent<OutlineEx>();
                // A for loop has one variable for all its passes, so a handler capturing c would
                // see its final value, 4, whichever tab was clicked. The copy fixes the index for
                // each button.
                var index = c;
                behaviour?.AddClick(tab.SceneObject.GetComponent<Button>(), _ => OnTabsClick(index));
                data.skillList = skillTableEx.GetSkillList(data.type);
            }
            Color.TryParseHex("#A5A9B2", out normalCol);
            Color.TryParseHex("#FFD871", out selectCol);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            RecomputeLists();
            AddEvent(EventDefine.UI_DATA_EVENT_SKILL_REFRESH, OnSkillRefresh);
            AddEvent(EventDefine.UI_DATA_EVENT_SKILL_UP_REFRESH, OnSkillUpRefresh);
            AddEvent(EventDefine.UI_DATA_EVENT_SKILL_COLLECT_REFRESH, OnSkillCollectRefresh);
            // Sent after the handlers are registered, so that the answer's event finds
            // OnSkillRefresh waiting.
            Ask(EventDefine.UI_DATA_EVENT_SKILL_REFRESH, game => game.send_CSgetkillData());
            SetTabs();
        }

        /// <summary>
        /// Replaces the lists but keeps the TabsData objects, whose widgets and types were set in
        /// Awake.
        /// </summary>
        private void RecomputeLists()
        {
            foreach (var data in tabsData)
                if (data != null)
                    data.skillList = skillTableEx.GetSkillList(data.type);
        }

        /// <summary>The chosen tab's "Selected" image is off and its label lit; the others show "Selected".</summary>
        public void SetTabs()
        {
            for (var i = 0; i < TabCount; i++)
            {
                var data = tabsData[i];
                if (data == null)
                    continue;
                var chosen = i == selectTab;
                if (data.selectImg != null)
                    data.selectImg.Enabled = !chosen;
                if (data.text != null)
                    data.text.color = chosen ? selectCol : normalCol;
                if (data.outLine != null)
                    data.outLine.Enabled = chosen;
            }
        }

        public void SetCollectValue()
        {
            // Without a player the count reads 0.
            if (CollectValue != null)
                CollectValue.text = (HGameC.player?.skillPart.GetCollectedCount() ?? 0) + "/" + paramTable.skill_collectNum;
        }

        public void InitSkillView()
        {
            // Cells are reused for other skills, so an entry left from the last layout could send
            // a refresh to the wrong cell. Clearing comes before the scroll view is set, because
            // its callback fills the dictionary.
            skillItemsDic.Clear();
            // The callback keeps this list for as long as the layout lasts. Giving a tab a new
            // skillList therefore changes nothing on screen until InitSkillView runs again.
            var list = tabsData[selectTab]?.skillList ?? new List<skillTable>();
            simpleScrollView?.SetScrollView(list.Count, (i, cell) =>
            {
                cell.SetActive(true);
                var row = list[i];
                skillItemsDic[row.skillId] = cell;
                SetSkillData(row, cell);
            });
        }

        /// <summary>
        /// Shared by the grid callback and the single-skill events, so it sets every mark in both
        /// directions rather than assuming a fresh cell. Without a player the skill is drawn at
        /// level 1, uncollected and locked.
        /// </summary>
        public void SetSkillData(skillTable row, SceneObject cell)
        {
            var skills = HGameC.player?.skillPart;
            var level = skills?.GetSkillLevel(row.skillId) ?? 1;
            var background = SkillCell.Draw(this, cell.Transform, row, level, skills?.IsCollected(row.skillId) == true);
            var skillId = row.skillId;
            // Draw answers whichever background is visible, combo or plain, and the click belongs
            // there. It is bound on each draw because the cell may have shown another skill
            // before.
            behaviour?.AddClick(background, _ => OnSkillClick(skillId));
            var locked = skills?.IsLock(row.skillId) ?? true;
            if (SkillCell.Child<Image>(cell.Transform, "Lock") is { } lockMark)
                lockMark.Enabled = locked;
            FunctionUtils.SetUIGray(cell, locked, true);
        }

        public void OnTabsClick(int c)
        {
            // Clicking the chosen tab again leaves the grid as it stands.
            if (c == selectTab)
                return;
            // Set first, because both calls below read it.
            selectTab = c;
            SetTabs();
            InitSkillView();
        }

        public void OnSkillClick(int skillId) => HGameC.uiManager?.OpenUI(UIPanelID.uiSkillDetailPanel, null, new object[] { skillId });

        // The lists are built again from the skills just received, then the grid.
        public void OnSkillRefresh(object? _)
        {
            RecomputeLists();
            InitSkillView();
            SetCollectValue();
        }

        public void OnSkillUpRefresh(object? payload)
        {
            // A payload that is not an id, or a skill without a cell in this tab, needs no redraw.
            if (payload is not int id || !skillItemsDic.TryGetValue(id, out var cell))
                return;
            // Each level has its own row, so the row is looked up again at the level the player
            // has now.
            var row = skillTableEx.RowAt(id, HGameC.player?.skillPart.GetSkillLevel(id) ?? 1);
            if (row != null)
                SetSkillData(row, cell);
        }

        public void OnSkillCollectRefresh(object? payload)
        {
            // CollectionTab counts from 1 like TabsData.type, hence the minus one for the array
            // index.
            var collection = tabsData[skillTableEx.CollectionTab - 1];
            if (collection != null)
                collection.skillList = skillTableEx.GetSkillList(collection.type);
            // Adding or removing a skill changes which cells the collection tab has, so its grid
            // is laid out anew. In another tab the same skills stay listed and only the mark of
            // the one named can differ, so a single cell is redrawn.
            if (selectTab == skillTableEx.CollectionTab - 1)
                InitSkillView();
            else if (payload is int id && skillItemsDic.TryGetValue(id, out var cell)
                     && skillTableEx.RowAt(id, HGameC.player?.skillPart.GetSkillLevel(id) ?? 1) is { } row)
                SetSkillData(row, cell);
            // Outside the branches, because the count is visible whichever tab is chosen.
            SetCollectValue();
        }
    }
}
