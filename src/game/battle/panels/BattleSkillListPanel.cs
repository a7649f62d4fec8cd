/*
 * Shows a run's skills as a grid split by skillDisplay, with the subclass supplying the skills and
 * the click bindings. RefreshSkillList calls SetSkillListInfo once per section; that filters
 * ListSource, asks AddRow for more cells when the section's list runs short, fills the cells and
 * hides the surplus. A cell's index in its section list is also its place on screen, so cell 5 is
 * the second cell of the second row. Awake has to run first, because it finds the templates,
 * titles and content that the rest works on.
 */
using System.Collections.Generic;
using Engine;
using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>
    /// The run's skills in three sections (active, automatic, passive), four cells to a row. Rows are made from
    /// the section's template on demand, placed before the next section's title, and reused by later refreshes;
    /// the surplus is hidden. The pause menu and the skill list differ in their source and their cell bindings.
    /// </summary>
    public abstract class BattleSkillListPanel : UIPanelBase
    {
        /// <summary>
        /// The section values are compared directly with skill.skillDisplay, so a skill with any
        /// other value appears in no section.
        /// </summary>
        public const int ACTIVE = 1;
        public const int AUTO = 2;
        public const int PASSIVE = 3;
        /// <summary>
        /// The row templates need this many children. AddRow adds one cell per child, while
        /// SetSkillListInfo shows and hides rows by looking only at cells 0, 4, 8 and so on.
        /// </summary>
        public const int CELLS_PER_ROW = 4;

        public SceneObject? autoSkillItems;
        public SceneObject? passiveSkillItems;
        public SceneObject? skillItems;
        public ScrollView? scrollRect;
        public Transform? content;
        public SceneObject? skillNode;
        public SceneObject? activeTitle;
        public SceneObject? autoTitle;
        public SceneObject? passiveTitle;
        public List<SkillButtonData> activeSkillArray = new List<SkillButtonData>();
        public List<SkillButtonData> autoSkillArray = new List<SkillButtonData>();
        public List<SkillButtonData> passiveSkillArray = new List<SkillButtonData>();

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            skillNode = GetMember<SceneObject>("skillNode");
            skillItems = GetMember<SceneObject>("skillItems");
            autoSkillItems = GetMember<SceneObject>("autoSkillItems");
            passiveSkillItems = GetMember<SceneObject>("passiveSkillItems");
            scrollRect = GetMember<ScrollView>("scrollView");
            content = GetMember<SceneObject>("content")?.Transform;
            activeTitle = GetMember<SceneObject>("activeTitle");
            autoTitle = GetMember<SceneObject>("autoTitle");
            passiveTitle = GetMember<SceneObject>("passiveTitle");
            BattlePanels.SetActive(skillItems, false);
            BattlePanels.SetActive(autoSkillItems, false);
            BattlePanels.SetActive(passiveSkillItems, false);
            behaviour?.AddClick(GetMember<Button>("sureBtn"), GoonButtonClick);
        }

        /// <summary>The skills listed, in order.</summary>
        protected abstract IEnumerable<BattleData.BattleSkillParam> ListSource { get; }

        /// <summary>Binds the pointer of cell <paramref name="n"/> of a section to the skill it now shows.</summary>
        protected abstract void BindCell(int kind, int n, SkillButtonData cell, BattleData.BattleSkillParam skill);

        public virtual void RefreshSkillList(object? _obj)
        {
            SetSkillListInfo(ACTIVE);
            SetSkillListInfo(AUTO);
            SetSkillListInfo(PASSIVE);
        }

        public virtual void SetSkillListInfo(int _displayType)
        {
            // This is the section's own list, not a copy, so the cells AddRow appends can be read
            // at cells[n] straight away.
            var cells = CellsOf(_displayType);
            var n = 0;
            foreach (var skill in ListSource)
            {
                if (skill.skillDisplay != _displayType)
                    continue;
                // If no row can be made the section stops here: the cells already filled stay, and
                // its remaining skills are not shown.
                if (n >= cells.Count && !AddRow(_displayType, cells))
                    break;
                var cell = cells[n];
                // The cell still carries its previous id at this point, so BindCell must take the
                // id from the skill it is given.
                BindCell(_displayType, n, cell, skill);
                var row = skillTable.Get(skill.id);
                if (row != null)
                    BattlePanels.FillSkill(this, row, cell.name, null, cell.Icon, cell.level);
                BattlePanels.SetActive(cell.cellObject, true);
                cell.id = skill.id;
                // The first cell of each row also shows the row itself, which an earlier, shorter
                // refresh may have hidden.
                if (n % CELLS_PER_ROW == 0)
                    BattlePanels.SetActive(cell.cellObject?.Transform.Parent?.SceneObject, true);
                n++;
            }
            BattlePanels.SetActive(TitleOf(_displayType), n > 0);
            // With 4 skills and 8 cells, m runs from 4 to 7, and m = 4 hides the whole second row.
            // With 5 skills m starts at 5, so that row stays visible for cell 4.
            for (var m = n; m < cells.Count; m++)
            {
                BattlePanels.SetActive(cells[m].cellObject, false);
                cells[m].id = 0;
                if (m % CELLS_PER_ROW == 0)
                    BattlePanels.SetActive(cells[m].cellObject?.Transform.Parent?.SceneObject, false);
            }
        }

        /// <summary>A new row of the section inside the content, just before the next section's title.</summary>
        private bool AddRow(int kind, List<SkillButtonData> cells)
        {
            // A template without children is refused because it would add no cells, and the caller
            // would then read past the end of the list.
            var template = TemplateOf(kind);
            if (template == null || content == null || template.Transform.ChildCount == 0)
                return false;
            var row = EngineObject.Instantiate(template, content);
            row.Name = template.Name;
            var before = kind == ACTIVE ? autoTitle : kind == AUTO ? passiveTitle : null;
            // Taking the title's index pushes the title down by one, so later rows land after
            // earlier ones: with the title at 3, the new row gets 3 and the next gets 4. An index
            // under another parent would mean nothing here, hence the parent check.
            if (before != null && before.Transform.Parent == content)
                row.Transform.SetSiblingIndex(before.Transform.GetSiblingIndex());
            else
                row.Transform.SetAsLastSibling();
            foreach (var child in row.Transform.Children)
            {
                child.SceneObject.SetActive(false);
                var level = BattlePanels.Child<Text>(child, "Level");
                BattlePanels.Clear(level);
                cells.Add(new SkillButtonData
                {
                    id = -1,
                    cellObject = child.SceneObject,
                    Icon = BattlePanels.Child<Image>(child, "Icon"),
                    level = level,
                    name = BattlePanels.Child<Text>(child, "Name"),
                });
            }
            return true;
        }

        /// <summary>
        /// A kind other than ACTIVE or AUTO falls through to passive. TemplateOf and TitleOf choose
        /// the same way, and the three must agree or rows would land in the wrong section.
        /// </summary>
        protected List<SkillButtonData> CellsOf(int kind) =>
            kind == ACTIVE ? activeSkillArray : kind == AUTO ? autoSkillArray : passiveSkillArray;

        private SceneObject? TemplateOf(int kind) => kind == ACTIVE ? skillItems : kind == AUTO ? autoSkillItems : passiveSkillItems;

        private SceneObject? TitleOf(int kind) => kind == ACTIVE ? activeTitle : kind == AUTO ? autoTitle : passiveTitle;

        protected static ButtonEvent? PointerOf(SkillButtonData cell) => cell.cellObject?.GetComponent<ButtonEvent>();

        protected static void OpenDetail(int sn) =>
            HGameC.uiManager?.OpenUI(UIPanelID.uiBattleSkillDetailPanel, null, new object[] { sn });

        public virtual void GoonButtonClick(object? _obj) => Close();
    }
}
