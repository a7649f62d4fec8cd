/*
 * Tests which dungeon the stage screen and the chapter list offer for a given clearance progress,
 * and what a click on them does. The rule behind the cases is that serials up to the progress are
 * cleared, progress + 1 is open and anything later is locked. A test sets the progress, opens a
 * panel on the hub host, then clicks or raises the map's event and reads the panel, the recorded
 * scene changes, the recorded events or the logged errors.
 */
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using Zorvane;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>The stage screen, the chapter list and the dungeon detail over the sample dungeons (serial = position, ten rows).</summary>
public sealed class LevelSelectionTests : IDisposable
{
    private readonly HubHost hub = new();

    public LevelSelectionTests() => hub.SetRole();

    public void Dispose() => hub.Dispose();

    /// <summary>
    /// Writes to the shared BattleData instance. The tests set it before a panel opens, and close
    /// and reopen a panel to have a new value shown.
    /// </summary>
    private static void Progress(int p) => BattleData.Instance.BattleClearanceProgress = p;

    private ChallengePanel Stage() => hub.Open<ChallengePanel>(UIPanelID.uiChallengePanel);

    private static string StartLabel(ChallengePanel stage) => stage.tiaozhanBtn!.SceneObject.GetComponentInChildren<Text>()!.text;

    /// <summary>
    /// Progress p selects serial p + 1: 0 gives 1001, the first row, and 4 gives 1005, the fifth.
    /// At 10 all ten rows are cleared and the selection stays on the last, 2005; 25, past the end
    /// of the table, is held there too.
    /// </summary>
    [Theory]
    [InlineData(0, 1001, "1-1 竹林小径")]
    [InlineData(4, 1005, "1-5 山神祭坛")]
    [InlineData(10, 2005, "2-5 魔教总坛")]
    [InlineData(25, 2005, "2-5 魔教总坛")]
    public void TheStageScreenSelectsTheDungeonAfterTheProgress_Unlocked(int progress, int sn, string name)
    {
        Progress(progress);
        var stage = Stage();
        Assert.Equal(sn, stage.sceneId);
        Assert.Equal(name, stage.guankaName!.text);
        Assert.False(stage.lockObj!.ActiveSelf);
        Assert.Equal("开始挑战", StartLabel(stage));
        var bar = hub.Panel<ResourceBarPanel>(UIPanelID.uiResourceBarPanel);
        Assert.Equal(new[] { CurrencyType.power, CurrencyType.coin, CurrencyType.cash }, bar.curCurrency);
    }

    [Fact]
    public void TheMapsTurnsMoveTheScreen_ALockedDungeonNamesItsLockAndDoesNotStart_AnOpenOneEntersTheBattle()
    {
        Progress(2);
        var stage = Stage();
        // The event carries the dungeon's sn. 1005 is serial 5, beyond the open serial 3, so it is
        // locked.
        GameC.eventManager!.Call(EventDefine.UI_EVENT_GUANKA_CHANGE, 1005);
        Assert.Equal(1005, stage.sceneId);
        Assert.True(stage.lockObj!.ActiveSelf);
        // The padlock stands inside the name's plate, clear of the plate's corners (its sliced ends) and of the name.
        var plate = (RectTransform)stage.guankaName!.Transform.Parent!;
        // The corners are brought into the plate's local space, where they can be compared with
        // plate.rect whatever the canvas scale.
        var lockCorners = ((RectTransform)stage.lockObj.Transform).GetWorldCorners().Select(plate.InverseTransformPoint).ToList();
        Assert.InRange(lockCorners.Max(c => c.X), plate.rect.X, plate.rect.XMax - 20);
        Assert.InRange(lockCorners.Min(c => c.Y), plate.rect.Y + 12, plate.rect.YMax);
        Assert.InRange(lockCorners.Max(c => c.Y), plate.rect.Y, plate.rect.YMax - 12);
        // Corner 2 gives the right edge of the name's area; the padlock's leftmost corner may
        // touch it but not pass it.
        Assert.True(lockCorners.Min(c => c.X) >= plate.InverseTransformPoint(((RectTransform)stage.guankaName.Transform).GetWorldCorners()[2]).X,
            "the padlock covers the name's area");
        Assert.Equal(HubTexts.LockedTip, StartLabel(stage));
        hub.Click(stage.tiaozhanBtn!);
        Assert.Empty(hub.Scenes.Entered);
        Assert.Equal(HubTexts.LockedTip, hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
        Assert.Equal(2, BattleData.Instance.BattleClearanceProgress);

        // Serial 3 = progress + 1: the next dungeon is open.
        GameC.eventManager.Call(EventDefine.UI_EVENT_GUANKA_CHANGE, 1003);
        Assert.False(stage.lockObj.ActiveSelf);
        Assert.Equal("开始挑战", StartLabel(stage));
        hub.Click(stage.tiaozhanBtn!);
        var (id, param) = Assert.Single(hub.Scenes.Entered);
        Assert.Equal((SceneID.BattleTest, 1003), (id, (int)param![0]));
        // Entering the battle also closes every panel of the hub.
        Assert.Empty(hub.Ui.uiPanels);
    }

    [Fact]
    public void AnUnknownDungeonOrAnEmptyTable_ShowsNoName_StartsNothing_AndIsLogged()
    {
        var stage = Stage();
        GameC.eventManager!.Call(EventDefine.UI_EVENT_GUANKA_CHANGE, 4242);
        Assert.Equal("", stage.guankaName!.text);
        hub.Click(stage.tiaozhanBtn!);
        Assert.Empty(hub.Scenes.Entered);
        Assert.Contains(hub.Errors, m => m.Contains("no dungeon 4242"));

        hub.Ui.CloseUI(UIPanelID.uiChallengePanel);
        // The table keeps its rows in a dictionary and its sns in a list, so both are emptied. The
        // screen is opened again afterwards because it picks its dungeon on opening.
        dungeonTable._Dic.Clear();
        dungeonTable._SnList.Clear();
        stage = Stage();
        Assert.Equal(0, stage.sceneId);
        Assert.Equal("", stage.guankaName!.text);
        hub.Click(stage.tiaozhanBtn!);
        Assert.Empty(hub.Scenes.Entered);
        Assert.Contains(hub.Errors, m => m.Contains("the dungeon table is empty"));
    }

    [Fact]
    public void TheSideButtons_SignInOpensItsDialog_TheOthersAreNotOpenYet_AndTheListAndDetailOpen()
    {
        var stage = Stage();
        foreach (var name in new[] { "Baoxiang", "Paihangban", "Youjian", "Zhanling" })
        {
            // Closed before each click, so that the wait below is met by this button's tip and not
            // by the one before.
            hub.Ui.CloseUI(UIPanelID.uiCommTipPanel);
            hub.Click(stage.GetMember<Button>(name)!);
            hub.Until(() => hub.IsOpen(UIPanelID.uiCommTipPanel), "the tip of " + name);
            Assert.Equal(HubTexts.NotOpenTip, hub.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
        }
        Assert.False(hub.IsOpen(UIPanelID.uiDailyPanel));
        hub.Ui.CloseUI(UIPanelID.uiCommTipPanel);
        hub.Click(stage.GetMember<Button>("Qiandao")!);
        hub.Until(() => hub.IsOpen(UIPanelID.uiDailyPanel), "the sign-in dialog");
        hub.Ui.CloseUI(UIPanelID.uiDailyPanel);
        hub.Click(stage.GetMember<Button>("levelInfo")!);
        hub.Until(() => hub.IsOpen(UIPanelID.uiLevelViewPanel), "the chapter list");
        hub.Ui.CloseUI(UIPanelID.uiLevelViewPanel);
        hub.Click(stage.GetMember<Button>("leveldetail")!);
        hub.Until(() => hub.IsOpen(UIPanelID.uiLevelDetailPanel), "the detail");
        Assert.Equal(stage.sceneId, hub.Panel<LevelDetailPanel>(UIPanelID.uiLevelDetailPanel).dungeonData!.sn);
    }

    /// <summary>
    /// A row's whole look as one value, so that comparing it catches even a single property left
    /// over from an earlier look.
    /// </summary>
    private static (bool Bg, bool Select, bool Disable, Color Index, int IndexSize, Color Outline, Color Progress, int ProgressSize, string ProgressText) Look(SceneObject row)
    {
        var t = row.Transform;
        var index = HubHost.Child<Text>(t, "Index");
        var progress = HubHost.Child<Text>(t, "Progress");
        return (t.Find("Bg")!.SceneObject.ActiveSelf, t.Find("Select")!.SceneObject.ActiveSelf, t.Find("Disable")!.SceneObject.ActiveSelf,
            index.color, index.fontSize, index.SceneObject.GetComponent<OutlineEx>()!.OutlineColor, progress.color, progress.fontSize, progress.text);
    }

    [Fact]
    public void TheChapterList_HasARowPerDungeon_InThreeLooks_RedrawnWholeWhenReused()
    {
        var list = hub.Open<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        // These row objects are kept for the whole test: the later openings are checked on the
        // same objects, which proves that a reused row is redrawn. Inactive children do not count
        // as rows.
        var rows = Enumerable.Range(0, list.content!.ChildCount).Select(i => list.content.GetChild(i).SceneObject).Where(r => r.ActiveSelf).ToList();
        Assert.Equal(dungeonTable.Count, rows.Count);
        Assert.Equal("2-5", HubHost.Child<Text>(rows[^1].Transform, "Index").text);
        Assert.Equal("魔教总坛", HubHost.Child<Text>(rows[^1].Transform, "Name").text);
        var current = (false, true, false, list.col1, 40, Color.White, list.col3, 36, HubTexts.ChapterProgress);
        var locked = (true, false, true, Color.White, 36, Color.Black, list.col2, 36, HubTexts.LockedTip);
        var cleared = (true, false, false, Color.White, 36, Color.Black, list.col4, 30, HubTexts.ChapterProgress);
        Assert.Equal(current, Look(rows[0]));
        Assert.All(rows.Skip(1), r => Assert.Equal(locked, Look(r)));
        Assert.Equal(50, HubHost.Child<Text>(rows[0].Transform, "Name").fontSize);

        hub.Ui.CloseUI(UIPanelID.uiLevelViewPanel);
        Progress(3);
        list = hub.Open<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        // With progress 3, index 0 is serial 1 and cleared, index 3 is serial 4 and next to play,
        // and index 4 is serial 5 and locked.
        Assert.Equal(cleared, Look(rows[0]));
        Assert.Equal(current, Look(rows[3]));
        Assert.Equal(locked, Look(rows[4]));

        hub.Ui.CloseUI(UIPanelID.uiLevelViewPanel);
        Progress(10);
        hub.Open<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        Assert.All(rows, r => Assert.Equal(cleared, Look(r)));
    }

    [Fact]
    public void AChapterChoice_TurnsTheMapAndCloses_ALockedRowIsIgnored_AndEveryRowShowsItsDetail()
    {
        Progress(2);
        // The harness's own list, which fills as events arrive, so it can be read after each
        // click.
        var turns = hub.Events;
        hub.Listen(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT);
        var list = hub.Open<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        // Index 5 is serial 6, past the open serial 3: the click sends no event and leaves the
        // list open.
        hub.Click(list.content!.GetChild(5).SceneObject.GetComponent<Button>()!);
        Assert.Empty(turns);
        Assert.True(hub.IsOpen(UIPanelID.uiLevelViewPanel));
        hub.Click(HubHost.Child<Button>(list.content.GetChild(4), "DetailBtn"));
        hub.Until(() => hub.IsOpen(UIPanelID.uiLevelDetailPanel), "the detail of a locked row");
        Assert.Equal(1005, hub.Panel<LevelDetailPanel>(UIPanelID.uiLevelDetailPanel).dungeonData!.sn);
        hub.Ui.CloseUI(UIPanelID.uiLevelDetailPanel);
        hub.Click(list.content.GetChild(2).SceneObject.GetComponent<Button>()!);
        // The event carries the row's index, 2 for serial 3, and not the sn 1003.
        Assert.Equal(new[] { (EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, (object?)2) }, turns);
        Assert.False(hub.IsOpen(UIPanelID.uiLevelViewPanel));

        // The last dungeon reached: its row can be chosen too.
        turns.Clear();
        // Progress 9 opens serial 10, the last row, at index 9.
        Progress(9);
        list = hub.Open<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        // Below the fold of the list: chosen as its click would choose it.
        list.OnItemClick(9);
        Assert.Equal(new[] { (EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, (object?)9) }, turns);
    }
}
