/*
 * Draws the list of books and moves a single shared talent tree into that list under whichever
 * book is clicked. Init registers the two refresh handlers and then requests the books;
 * OnSecetRefresh fills the list through UpdateItemInfo, which records each book's list index.
 * OnItemClick uses that index to place the tree, and SetTalantTreeInfo draws its cells and the
 * lines between them. OnTalentRefresh redraws only the open book. The handlers share selectId and
 * the two dictionaries, so a book must have been drawn in the list before it can unfold.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>
    /// The secret books: one cell per book with its bonuses and progress, or its unlock condition; an owned book
    /// unfolds its talent tree right below it, with one prerequisite line in each cell.
    /// </summary>
    public class TalentSecretPanel : UIPanelBase
    {
        /// <summary>
        /// Name of the child looked up in a talent cell, both to hide its line on a redraw and to
        /// show it from ShowLine.
        /// </summary>
        public const string LineName = "line";

        public Transform? Content;
        public SceneObject? Template;
        public SceneObject? TalentTree;
        /// <summary>
        /// The tree's home parent, remembered in Awake before any unfolding moves the tree into the
        /// list; Fold needs it to bring the tree back.
        /// </summary>
        public Transform? TalentTreeParent;
        public SimpleScrollView? simpleScrollView;
        /// <summary>
        /// The sn of the unfolded book. Values below 1 mean that none is open: 0 after Init, -1
        /// after a book was closed or could not be unfolded again.
        /// </summary>
        public int selectId;
        /// <summary>
        /// Book sn to its zero-based list index, rebuilt on every list refresh.
        /// </summary>
        public Dictionary<int, int> secretObjectDic = new Dictionary<int, int>();
        /// <summary>
        /// Talent sn to its cell, for the tree drawn last only; ShowLine finds both ends of a line
        /// here.
        /// </summary>
        public Dictionary<int, SceneObject> talentObjectDic = new Dictionary<int, SceneObject>();
        public ZVTween? zvTween;
        public Transform? TalentTreeContent;
        public SceneObject? TalentTreeTemplate;
        public SimpleScrollView? talentTreeScrollView;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Content = GetMember<SceneObject>("Content")?.Transform;
            Template = GetMember<SceneObject>("Template");
            Template?.SetActive(false);
            simpleScrollView = new SimpleScrollView(Content, Template);
            TalentTree = GetMember<SceneObject>("TalentTree");
            TalentTreeParent = TalentTree?.Transform.Parent;
            TalentTree?.SetActive(false);
            TalentTreeContent = TalentTree?.Transform.Find("Scroll View/Content");
            TalentTreeTemplate = TalentTree?.Transform.Find("Template")?.SceneObject;
            talentTreeScrollView = new SimpleScrollView(TalentTreeContent, TalentTreeTemplate);
            // Reuses a tween component already on the panel object, so a second one is not added.
            if (panelObject != null)
                zvTween = panelObject.GetComponent<ZVTween>() ?? panelObject.AddComponent<ZVTween>();
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            // Fold leaves selectId as it is, so it is reset separately; otherwise the first
            // refresh would unfold the earlier book again.
            Fold();
            selectId = 0;
            HGameC.uiManager?.OpenUI(UIPanelID.uiResourceBarPanel, null, new object[] { CurrencyType.ability, CurrencyType.coin, CurrencyType.cash });
            AddEvent(EventDefine.UI_DATA_EVENT_SECRET_REFRESH, OnSecetRefresh);
            AddEvent(EventDefine.UI_DATA_EVENT_TALENT_REFRESH, OnTalentRefresh);
            // Asked only after both handlers are registered, so the answer finds its listener. The
            // list itself is filled in OnSecetRefresh.
            Ask(EventDefine.UI_DATA_EVENT_SECRET_REFRESH, game => game.send_CSGetSecretBook());
        }

        /// <summary>
        /// Null while there is no player. Callers then treat books and talents as locked and levels
        /// as 0.
        /// </summary>
        private static SecretPart? Secrets => HGameC.player?.secretPart;

        // The tree back under its own parent, hidden, and the list scrolling: a relayout never meets it.
        private void Fold()
        {
            if (TalentTree != null && TalentTreeParent != null)
            {
                TalentTree.Transform.SetParent(TalentTreeParent, true);
                TalentTree.SetActive(false);
            }
            if (simpleScrollView != null)
                simpleScrollView.enabled = true;
        }

        public void OnSecetRefresh(object? _)
        {
            // Kept aside because selectId is cleared below before the same book is opened again.
            var unfolded = selectId;
            // The tree must leave the list before the cells are laid out again, since it sits
            // among them while a book is unfolded.
            Fold();
            secretObjectDic.Clear();
            simpleScrollView?.SetScrollView(kungFuSecretTable.Count, UpdateItemInfo);
            if (unfolded > 0)
            {
                // OnItemClick closes the book that equals selectId. With book 3 open, leaving 3
                // here would fold it; with 0 the call takes the opening branch.
                selectId = 0;
                // A missing player gives null, which is not false, so it counts as locked and the
                // book stays folded.
                if (Secrets?.isSecretLock(unfolded) == false && secretObjectDic.ContainsKey(unfolded))
                    OnItemClick(unfolded);
                else
                    selectId = -1;
            }
        }

        /// <summary>
        /// Draws the book at zero-based list index i; also called by OnTalentRefresh to redraw a
        /// single cell.
        /// </summary>
        public void UpdateItemInfo(int i, SceneObject cell)
        {
            cell.SetActive(true);
            var members = Members(cell);
            // The table counts from 1 and the list from 0, so cell 0 shows book 1.
            var book = kungFuSecretTable.GetByIndex(i + 1);
            if (book == null)
                return;
            SetSprite(members.Get<Image>("Icon"), book.secretIcon);
            SetText(members.Get<Text>("Name"), languageTable.GetString(book.secretName));
            var locked = Secrets?.isSecretLock(book.sn) ?? true;
            members.Get<SceneObject>("Lock")?.SetActive(locked);
            members.Get<SceneObject>("Info")?.SetActive(!locked);
            if (locked)
            {
                SetText(members.Get<Text>("LockTip"), FunctionUtils.GetUnLockString(book.openCondition));
            }
            else
            {
                SetText(members.Get<Text>("AttackValue"), Bonus(book.sn, AttributeType.Attack));
                SetText(members.Get<Text>("DefValue"), Bonus(book.sn, AttributeType.Defence));
                SetText(members.Get<Text>("HPValue"), Bonus(book.sn, AttributeType.HP));
                var total = talentTableEx.GetTotalLevel(book.sn);
                // Secrets cannot be null in this branch: without it, locked falls back to true.
                var level = Secrets!.GetSecretLevel(book.sn);
                if (members.Get<Image>("Progress") is { } progress)
                    progress.fillAmount = total > 0 ? (float)level / total : 0f;
                SetText(members.Get<Text>("Value"), level + "/" + total);
            }
            FunctionUtils.SetUIGray(cell, locked, true);
            secretObjectDic[book.sn] = i;
            var sn = book.sn;
            behaviour?.AddClick(members.Get<Button>("Btn"), _ => OnItemClick(sn));
        }

        /// <summary>
        /// The same kind picks the value read from the book's talents and the way it is formatted.
        /// </summary>
        private static string Bonus(int book, int kind) =>
            attributeTableEx.GetString(kind, talentTableEx.GetTalentAttribute(book, kind), true);

        /// <summary>
        /// Toggles a book: a click on the open one folds it, while a click on another moves the
        /// tree there without a separate close. A book not recorded in the list is ignored and
        /// leaves the open one unchanged.
        /// </summary>
        public void OnItemClick(int sn)
        {
            if (TalentTree == null || simpleScrollView == null)
                return;
            if (sn == selectId)
            {
                TalentTree.SetActive(false);
                selectId = -1;
                simpleScrollView.enabled = true;
                return;
            }
            if (!secretObjectDic.TryGetValue(sn, out var i))
                return;
            selectId = sn;
            TalentTree.SetActive(true);
            // Index i + 1 puts the tree directly after its book: for the book at index 2 it goes
            // in at 3.
            simpleScrollView.AddScrollItem(i + 1, TalentTree.Transform);
            simpleScrollView.SetPositionY(i);
            // The outer list stops scrolling while a tree is open; folding turns it on again.
            simpleScrollView.enabled = false;
            // Grows from zero height to full size in 0.3, so the tree appears to unfold downwards
            // or upwards from its pivot.
            zvTween?.DoScale(TalentTree.Transform, new Vector3(1, 0, 1), Vector3.One, EaseType.easeLinear, 0.3f, 0f, null);
            SetTalantTreeInfo(sn);
        }

        /// <summary>
        /// Redraws the whole tree of a book in two passes, rows first and cells second. The old
        /// cell records are dropped first, so no line can attach to a talent of the previous book.
        /// </summary>
        public void SetTalantTreeInfo(int book)
        {
            var tree = talentTableEx.GetTalentTree(book);
            talentObjectDic.Clear();
            if (TalentTreeContent == null)
                return;
            // The smaller of the table's layers and the rows present, so neither is indexed past
            // its end: 5 layers with 4 rows draws 4.
            var layers = System.Math.Min(talentTableEx.LayerCount, TalentTreeContent.ChildCount);
            // A row shows exactly when it holds a talent. The rows are laid out before any cell is drawn, so each
            // line reads where its two cells stand in this tree, not in the last one laid out.
            for (var L = 0; L < layers; L++)
            {
                var row = TalentTreeContent.GetChild(L);
                var held = false;
                for (var P = 0; P < talentTableEx.PlaceCount && P < row.ChildCount; P++)
                    held |= (tree[L]?[P] ?? 0) >= 1;
                row.SceneObject.SetActive(held);
            }
            if (TalentTreeContent is RectTransform rows)
                LayoutRebuilder.ForceRebuildLayoutImmediate(rows);
            // Layer 1 first, position 1 first: a prerequisite drawn earlier than its talent is recorded when the
            // talent's lines are drawn; one drawn later gets none.
            for (var L = 0; L < layers; L++)
            {
                var row = TalentTreeContent.GetChild(L);
                var layer = tree[L];
                for (var P = 0; P < talentTableEx.PlaceCount && P < row.ChildCount; P++)
                {
                    var cell = row.GetChild(P).SceneObject;
                    ClearGroups(cell);
                    var sn = layer?[P] ?? 0;
                    if (sn < 1)
                    {
                        cell.SetActive(false);
                        continue;
                    }
                    cell.SetActive(true);
                    // Recorded before drawing, because SetTanlentInfo calls ShowLine, which looks
                    // up this very talent as the line's end.
                    talentObjectDic[sn] = cell;
                    SetTanlentInfo(sn, cell);
                }
            }
        }

        // Both groups hidden and their clicks dropped, so a cell drawn again shows nothing of its last talent.
        private static void ClearGroups(SceneObject cell)
        {
            foreach (var name in new[] { "Talent", "Skill" })
            {
                var group = cell.Transform.Find(name)?.SceneObject;
                group?.SetActive(false);
                group?.GetComponent<Button>()?.onClick.RemoveAllListeners();
            }
        }

        public void SetTanlentInfo(int sn, SceneObject cell)
        {
            // Hidden first, because this line belongs to talents that need this one; they are
            // drawn later and show it again through ShowLine.
            cell.Transform.Find(LineName)?.SceneObject.SetActive(false);
            var t = talentTable.Get(sn);
            if (t == null)
                return;
            Transform? group = null;
            if (t.talentType == TalentType.passiveTalent)
            {
                group = cell.Transform.Find("Talent");
                SetSprite(SkillCell.Child<Image>(group, "Icon"), t.icon);
            }
            else if (t.talentType == TalentType.kungFuTalent)
            {
                group = cell.Transform.Find("Skill");
                SetSkillIcon(t.skillId, SkillCell.Child<Image>(group, "Bg"), SkillCell.Child<Image>(group, "Icon"));
            }
            // A talent of neither type shows no group, yet its prerequisite lines are still drawn
            // below.
            if (group != null)
            {
                group.SceneObject.SetActive(true);
                behaviour?.AddClick(group.SceneObject.GetComponent<Button>(), _ => OnTalentClick(sn));
                SetText(SkillCell.Child<Text>(group, "Value"), (Secrets?.GetTalentLevel(sn) ?? 0) + "/" + t.talentMaxLevel);
                FunctionUtils.SetUIGray(group.SceneObject, Secrets?.isTalentLock(sn) ?? true, false);
            }
            // Empty prerequisite slots, null or with key 0, are skipped.
            foreach (var pre in t.preTalent)
                if (pre != null && pre.key > 0)
                    ShowLine(sn, pre.key);
        }

        /// <summary>
        /// The line from the prerequisite's cell to the talent's, in the prerequisite's one "line": a prerequisite of
        /// several talents shows the line of the last one drawn. Nothing when the prerequisite has no cell yet.
        /// </summary>
        public void ShowLine(int id, int preId)
        {
            if (!talentObjectDic.TryGetValue(preId, out var preCell) || !talentObjectDic.TryGetValue(id, out var cell)
                || talentTable.Get(preId) is not { } pre || talentTable.Get(id) is not { } talent || TalentTreeContent == null)
                return;
            if (preCell.Transform.Find(LineName) is not RectTransform line)
                return;
            var (startOffset, endOffset) = TalentLines.Offsets(pre.layer, pre.position, talent.layer, talent.position);
            var start = WorldOf(preCell.Transform, startOffset);
            var end = WorldOf(cell.Transform, endOffset);
            // Both ends are converted to the content's local space, so angle and length are
            // measured in the tree's own units and not in scaled world units.
            var (angle, length) = TalentLines.Hang(TalentTreeContent.InverseTransformPoint(start), TalentTreeContent.InverseTransformPoint(end));
            line.SceneObject.SetActive(true);
            line.Position = start;
            line.LocalEulerAngles = new Vector3(0, 0, angle);
            line.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, length);
        }

        /// <summary>
        /// The offset is added in the parent's space, so the cell's own scale and rotation do not
        /// bend it. Without a parent, local and world positions are the same.
        /// </summary>
        private static Vector3 WorldOf(Transform cell, Vector3 offset) =>
            cell.Parent == null ? cell.LocalPosition + offset : cell.Parent.TransformPoint(cell.LocalPosition + offset);

        public void OnTalentRefresh(object? payload)
        {
            // Acts only on an int payload naming a talent of the open book; other talents change
            // nothing that the tree shows.
            if (payload is not int sn || talentTable.Get(sn) is not { } talent || talent.secretId != selectId || selectId < 1)
                return;
            // The whole tree is redrawn, so the level and grey state of every talent in it are
            // read afresh; the book cell follows for its bonuses and progress.
            SetTalantTreeInfo(selectId);
            if (secretObjectDic.TryGetValue(selectId, out var i) && simpleScrollView?.GetCellObject(i) is { } cell)
                UpdateItemInfo(i, cell);
        }

        public void OnTalentClick(int sn) => HGameC.uiManager?.OpenUI(UIPanelID.uiTalentDetailPanel, null, new object[] { sn });

        /// <summary>A book cell's own named members.</summary>
        public static CellMembers Members(SceneObject cell) => new CellMembers(cell.GetComponent<LuaBehaviour>());

        /// <summary>The member list a list cell carries, by name.</summary>
        public readonly struct CellMembers
        {
            /// <summary>
            /// Null when the cell carries no LuaBehaviour; each lookup then gives null.
            /// </summary>
            private readonly LuaBehaviour? binder;

            public CellMembers(LuaBehaviour? binder) => this.binder = binder;

            public T? Get<T>(string name) where T : EngineObject
            {
                if (binder == null)
                    return null;
                // The first entry of that name decides: if its object is not a T the result is
                // null, and later entries of the same name are not tried.
                foreach (var entry in binder.aObjs)
                    if (entry != null && entry.name == name)
                        return entry.obj as T;
                return null;
            }
        }
    }
}
