/*
 * Lists the dungeons as rows and lets the player pick one for the stage map or open its details.
 * Init gives the scroll view the table's row count, and UpdateItemInfo draws a row, choosing its
 * look with LookOf from the zero-based row index and ChallengePanel.Progress. The same index
 * travels with both click handlers of the row. OnItemClick checks it against the progress again,
 * raises the selection event and closes the list, while OnItemDetailClick turns it into a dungeon
 * sn and opens the detail panel over it.
 */
using Engine;
using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>
    /// The chapter list: one row per dungeon in play order, drawn cleared, current or locked against the
    /// clearance progress. Choosing a cleared or the current row turns the stage map to it.
    /// </summary>
    public class LevelViewPanel : UIPanelBase
    {
        /// <summary>What a row looks like against the progress.</summary>
        public enum Look { Cleared, Current, Locked }

        public Transform? content;
        public SceneObject? itemTemplate;
        public SimpleScrollView? simpleScrollView;
        /// <summary>
        /// Text colours by use: col1 for the current row's index and name, col2 for the locked tip,
        /// col3 for the current row's progress, col4 for a cleared row's progress.
        /// </summary>
        public Color col1 = new(0.22352941f, 0.14509805f, 0.047058824f, 1f);
        public Color col2 = new(0.89411765f, 0.12156863f, 0.12156863f, 1f);
        public Color col3 = new(0.5254902f, 0.25490198f, 0.11764706f, 1f);
        public Color col4 = new(0.08235294f, 0.1254902f, 0.19215687f, 1f);
        public Text? title;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            content = GetMember<SceneObject>("content")?.Transform;
            itemTemplate = GetMember<SceneObject>("item");
            itemTemplate?.SetActive(false);
            simpleScrollView = new SimpleScrollView(content, itemTemplate);
            behaviour?.AddClick(GetMember<Button>("close"), OnClose);
        }

        public override void Init(object[]? param)
        {
            base.Init(param);
            // Every dungeon has its row, the last one too.
            simpleScrollView?.SetScrollView(dungeonTable.Count, UpdateItemInfo);
        }

        /// <summary>
        /// The progress equals the number of cleared rows, so it is also the index of the current
        /// one. With progress 2, rows 0 and 1 are cleared, row 2 is current and row 3 is locked;
        /// once the progress reaches the row count, no row is current.
        /// </summary>
        public static Look LookOf(int index, int progress) =>
            index < progress ? Look.Cleared : index == progress ? Look.Current : Look.Locked;

        /// <summary>Draws row i (dungeon position i + 1) completely, so a reused row keeps nothing of its last look.</summary>
        public virtual void UpdateItemInfo(int i, SceneObject row)
        {
            row.SetActive(true);
            // Table positions count from 1 and rows from 0, so row 0 reads position 1. Without a
            // dungeon the texts below are emptied.
            var dungeon = dungeonTable.GetByIndex(i + 1);
            var cell = row.Transform;
            // Both clicks carry the zero-based i, the form OnItemClick compares with the progress
            // and OnItemDetailClick uses as a list index.
            behaviour?.AddClick(Find<Button>(cell, "DetailBtn"), OnItemDetailClick, i);
            behaviour?.AddClick(row.GetComponent<Button>(), OnItemClick, i);
            var bg = cell.Find("Bg")?.SceneObject;
            var select = cell.Find("Select")?.SceneObject;
            var disable = cell.Find("Disable")?.SceneObject;
            // All three backgrounds go off first because the switch below only turns on what its
            // look needs; a row that was current would otherwise keep Select when redrawn as
            // locked.
            bg?.SetActive(false);
            select?.SetActive(false);
            disable?.SetActive(false);
            var index = Find<Text>(cell, "Index");
            var name = Find<Text>(cell, "Name");
            var progress = Find<Text>(cell, "Progress");
            if (index != null)
                index.text = dungeon?.dungeonName1 ?? "";
            if (name != null)
                name.text = dungeon?.dungeonName2 ?? "";
            if (progress != null)
                progress.text = HubTexts.ChapterProgress;

            var look = LookOf(i, ChallengePanel.Progress);
            switch (look)
            {
                case Look.Cleared:
                    bg?.SetActive(true);
                    Paint(index, Color.White, 36, Color.Black);
                    Paint(name, Color.White, 48, Color.Black);
                    Paint(progress, col4, 30, null);
                    break;
                case Look.Current:
                    select?.SetActive(true);
                    Paint(index, col1, 40, Color.White);
                    Paint(name, col1, 50, Color.White);
                    Paint(progress, col3, 36, null);
                    break;
                default:
                    // A locked row shares background, index and name style with a cleared one; the
                    // Disable layer and the tip in col2 set it apart.
                    bg?.SetActive(true);
                    disable?.SetActive(true);
                    Paint(index, Color.White, 36, Color.Black);
                    Paint(name, Color.White, 48, Color.Black);
                    Paint(progress, col2, 36, null);
                    if (progress != null)
                        progress.text = HubTexts.LockedTip;
                    break;
            }
        }

        /// <summary>
        /// A null outline leaves the text's outline effect as it is, which the progress texts rely
        /// on.
        /// </summary>
        private static void Paint(Text? text, Color colour, int size, Color? outline)
        {
            if (text == null)
                return;
            text.color = colour;
            text.fontSize = size;
            if (outline is { } edge && text.SceneObject.GetComponent<OutlineEx>() is { } effect)
            {
                // The colour has to be set before the refresh, so that the refresh works with the
                // new one.
                effect.OutlineColor = edge;
                effect._Refresh();
            }
        }

        private static T? Find<T>(Transform cell, string name) where T : Component =>
            cell.Find(name)?.SceneObject.GetComponent<T>();

        /// <summary>A cleared or the current row turns the map to its dungeon and closes the list; a locked row does nothing.</summary>
        public virtual void OnItemClick(object? param)
        {
            // Equality passes, since that is the current row: with progress 3, index 3 is accepted
            // and 4 is ignored.
            if (param is not int i || i > ChallengePanel.Progress)
                return;
            // Listeners receive the zero-based row index, not the dungeon's sn.
            GameC.eventManager?.Call(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, i);
            Close();
        }

        /// <summary>
        /// The progress is not checked here, so a locked row opens its details too. The panel
        /// expects an sn, hence the lookup in _SnList, and the range check guards that lookup.
        /// </summary>
        public virtual void OnItemDetailClick(object? param)
        {
            if (param is int i && i >= 0 && i < dungeonTable._SnList.Count)
                HGameC.uiManager?.OpenUI(UIPanelID.uiLevelDetailPanel, null, new object[] { dungeonTable._SnList[i] });
        }
    }
}
