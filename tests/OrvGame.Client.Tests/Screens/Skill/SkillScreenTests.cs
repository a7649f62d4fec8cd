/*
 * Drives the skill book and the skill detail through a ScreenSession, which joins the client's
 * panels to a local server. A test logs in under its own account name, prepares the role by a GM
 * command or by editing the stored state, and only then opens the book, because the book draws
 * what the server answers at that moment. Clicks are followed by a wait on a refresh event, since
 * answers come in real time. Results are compared on up to three sides: the drawn cells, the
 * client's player model and the role stored on the server.
 */
using System.Collections.Generic;
using System;
using System.Linq;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.LocalServer.Accounts;
using Zorvane;

namespace OrvGame.Client.Tests.Screens.Skill;

/// <summary>The skill book and the skill detail against the local server: the grid, upgrades, the collection.</summary>
public sealed class SkillScreenTests : IDisposable
{
    private const int SKILL_BOOK_ITEM = 3002003;

    private readonly ScreenSession session = new();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Listens before opening, so the refresh cannot slip by between the open and the wait. It
    /// returns once the server's skills have come; reading skillItemsDic earlier could find a grid
    /// not yet filled.
    /// </summary>
    private SkillPanel OpenBook()
    {
        var refreshed = session.Listen(EventDefine.UI_DATA_EVENT_SKILL_REFRESH);
        var panel = session.Open<SkillPanel>(UIPanelID.uiSkillPanel);
        session.Until(() => refreshed.Count > 0, "the skills");
        return panel;
    }

    private static Image? Part(SceneObject cell, string name) => SkillCell.Child<Image>(cell.Transform, name);

    private static bool Locked(SceneObject cell) => Part(cell, "Lock")!.Enabled;

    /// <summary>
    /// The search includes inactive children. A cell with no ImageGray gives null, which is not
    /// equal to Gray, so it counts as coloured.
    /// </summary>
    private static bool Grey(SceneObject cell) => cell.GetComponentInChildren<ImageGray>(true)?.grayScaleAmount == ImageGray.Gray;

    [Fact]
    public void OpeningTheBook_AsksForTheSkills_AndDrawsTheGridOnTheReply()
    {
        session.Login("skill-grid");
        var panel = OpenBook();

        // Tab 1 (active skills): the learned ones last, each in its own state.
        var learned = new[] { 1001, 1002, 4001 };
        // The counts and ids below belong to a new role and the tables in use: ten skills on the
        // first tab, three of them learned. A change to the starting skills or the table must be
        // followed here.
        Assert.Equal(10, panel.skillItemsDic.Count);
        foreach (var (id, cell) in panel.skillItemsDic)
        {
            Assert.True(cell.ActiveSelf);
            Assert.Equal(!learned.Contains(id), Locked(cell));
            Assert.Equal(!learned.Contains(id), Grey(cell));
            // Integer division picks the background: 4001 / 1000 is 4, so JZBG shows and PTBG
            // hides, while 1002 / 1000 is 1 and does the reverse.
            Assert.Equal(id / 1000 == 4, cell.Transform.Find("JZBG")!.SceneObject.ActiveSelf);
            Assert.Equal(id / 1000 != 4, cell.Transform.Find("PTBG")!.SceneObject.ActiveSelf);
            Assert.Equal("1级", SkillCell.Child<Text>(cell.Transform, "Level")!.text);
            Assert.False(Part(cell, "Collect")!.Enabled);
        }
        // The ids are sorted before comparing, so the test fixes which three skills stand last but
        // not their order among themselves.
        Assert.Equal(learned, panel.tabsData[0].skillList.TakeLast(3).Select(r => r.skillId).Order());
        Assert.Equal("0/6", panel.CollectValue!.text);
        // The chosen tab's "Selected" is the one switched off.
        Assert.Equal(new[] { false, true, true, true }, panel.tabsData.Select(t => t.selectImg!.Enabled));

        // Tabs count from zero here: index 2 is the third tab, which holds skills 3001 to 3004.
        session.Click(panel.tabsData[2].tabObject!.GetComponent<Button>()!);
        Assert.Equal(2, panel.selectTab);
        Assert.Equal(new[] { true, true, false, true }, panel.tabsData.Select(t => t.selectImg!.Enabled));
        Assert.Equal(new[] { 3001, 3002, 3003, 3004 }, panel.skillItemsDic.Keys.Order());
        Assert.Equal(Array.Empty<string>(), session.Errors.Where(e => !e.Contains("shader")).Distinct());
    }

    [Fact]
    public void Grid_RowsStartAtTheLeft_SoALoneCollectedSkillStandsInTheFirstColumn()
    {
        session.Login("skill-left");
        // The stored role is changed before the book opens, so the answer to that open already
        // carries the one skill, both learned and collected.
        session.EditRole(r => r.SkillBook = new SkillBookState
        {
            Skills = new List<PairState> { new() { Key = 1001, Value = 1 } }, Collection = new List<int> { 1001 },
        });
        var book = OpenBook();
        session.Run(0.1);
        static RectTransform Rect(SceneObject cell) => (RectTransform)cell.Transform;
        // The anchored position is that of the pivot, so the pivot's share of the width is taken
        // off to reach the left edge. With X 60, pivot 0.5 and width 100 the edge is at 10.
        static float Left(SceneObject cell) => Rect(cell).anchoredPosition.X - Rect(cell).pivot.X * Rect(cell).rect.Width;
        var content = book.simpleScrollView!.content!;
        List<SceneObject> Shown() => content.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();
        // The first tab's rows of four: a full row centred in the list.
        var cells = Shown();
        // More than four cells means the first row is full, so cells[3] below is truly its right
        // end.
        Assert.True(cells.Count > 4);
        float width = ((RectTransform)content).rect.Width, firstColumn = Left(cells[0]);
        // The gap left of the first cell must equal the gap right of the fourth, within one unit,
        // which is what centres the row.
        Assert.Equal(firstColumn, width - (Left(cells[3]) + Rect(cells[3]).rect.Width), 1f);

        // The collection of one: its cell stands in the first column, not mid-row.
        book.OnTabsClick(3);
        session.Run(0.1);
        // Single also fails if cells of the former tab are still active, so the old grid must have
        // been hidden.
        Assert.Equal(firstColumn, Left(Shown().Single()), 1f);
    }

    [Fact]
    public void TheMainBarsFirstTwoTabs_OpenTheSecretBooksWithTheirResourceBar_AndTheSkillBook()
    {
        session.Login("skill-tabs");
        var bar = session.Open<MainPanel>(UIPanelID.uiMainPanel);
        session.Until(() => session.Ui.IsOpen(UIPanelID.uiChallengePanel), "the stage screen");

        session.Click(bar.mijiBtn!);
        // The panel can be open before its data has come, so the wait also needs the model's books
        // to be filled.
        session.Until(() => session.Ui.IsOpen(UIPanelID.uiTalentSecretPanel) && session.Player.secretPart.secretDic.Count > 0, "the secret books");
        var resources = session.Panel<ResourceBarPanel>(UIPanelID.uiResourceBarPanel);
        Assert.Equal(new[] { CurrencyType.ability, CurrencyType.coin, CurrencyType.cash }, resources.curCurrency);

        session.Click(bar.zhaoshiBtn!);
        session.Until(() => session.Ui.IsOpen(UIPanelID.uiSkillPanel) && session.Player.skillPart.skillDic.Count > 0, "the skill book");
        Assert.False(session.Ui.IsOpen(UIPanelID.uiTalentSecretPanel));
    }

    [Fact]
    public void UpgradingToTheMaximum_PaysEachLevel_AndGreysTheButton()
    {
        session.Login("skill-up");
        // Ten books are exactly what the four upgrades to level 5 use up together; the count of
        // zero at the end relies on it.
        session.Gm("at " + SKILL_BOOK_ITEM + " 10");
        var book = OpenBook();
        var ups = session.Listen(EventDefine.UI_DATA_EVENT_SKILL_UP_REFRESH);
        // The detail is opened from the book, which stays open below it, so the loop can check
        // that an upgrade redraws both.
        book.OnSkillClick(1001);
        session.Until(() => session.Ui.IsOpen(UIPanelID.uiSkillDetailPanel), "the detail");
        var detail = session.Panel<SkillDetailPanel>(UIPanelID.uiSkillDetailPanel);
        Assert.Equal(980f, detail.BGImage!.rect.Height);
        Assert.False(detail.PreSkill!.ActiveSelf);
        var firstCost = detail.CostItems!.GetChild(0);
        Assert.Contains("1000", SkillCell.Child<Text>(firstCost, "Value")!.text);

        long coins = session.Player.rolePart.GetCurrenice(CurrencyType.coin);
        for (int level = 2; level <= 5; level++)
        {
            Assert.True(detail.RightBtn!.interactable);
            session.Click(detail.RightBtn);
            // One refresh comes per upgrade, and the first leads to level 2, so reaching level 4
            // means three events in all.
            session.Until(() => ups.Count == level - 1, "upgrade to " + level);
            Assert.Equal(SkillCell.LevelText(level), detail.SkillLevel!.text);
            Assert.Equal(SkillCell.LevelText(level), SkillCell.Child<Text>(book.skillItemsDic[1001].Transform, "Level")!.text);
            // The descriptions stay as drawn at the open, and still read true for the new level.
            Assert.Equal(languageTable.GetString(detail.skillConf!.skillDescribe), detail.Des!.text);
            Assert.Equal(languageTable.GetString(detail.skillConf.skillFunnyDescribe), detail.Des2!.text);
            // The step to a level costs 1000 times the level before it: 1000 for level 2, up to
            // 4000 for level 5, 10000 coins altogether.
            coins -= 1000 * (level - 1);
            Assert.Equal(coins, session.Player.rolePart.GetCurrenice(CurrencyType.coin));
        }
        Assert.False(detail.RightBtn!.interactable);
        Assert.All(Enumerable.Range(0, detail.CostItems.ChildCount), i => Assert.False(detail.CostItems.GetChild(i).SceneObject.ActiveSelf));
        Assert.Equal(0, session.Player.bagPart.getNumByType(SKILL_BOOK_ITEM));
        Assert.Equal(5, session.Stored.SkillBook!.Skills.Single(s => s.Key == 1001).Value);

        // A click at the maximum sends nothing.
        int sent = ups.Count;
        // The handler is called directly because the button is disabled by now. The run after it
        // leaves time for an answer, whose refresh would raise the count.
        detail.OnUpClick();
        session.Run(0.3);
        Assert.Equal(sent, ups.Count);
    }

    [Fact]
    public void ComboDetail_ShowsItsTwoPrerequisites_OnTheTallBackground()
    {
        session.Login("skill-combo");
        OpenBook();
        var detail = session.Open<SkillDetailPanel>(UIPanelID.uiSkillDetailPanel, 4001);
        Assert.Equal(1380f, detail.BGImage!.rect.Height);
        Assert.True(detail.PreSkill!.ActiveSelf);
        // The detail has four prerequisite slots; a combo with two uses the first two, and the
        // others must be switched off.
        var cells = Enumerable.Range(0, 4).Select(i => detail.PreSkillItems!.GetChild(i)).ToList();
        Assert.Equal(new[] { true, true, false, false }, cells.Select(c => c.SceneObject.ActiveSelf));
        Assert.True(SkillCell.Child<Image>(cells[0], "AddFlag")!.Enabled);
        Assert.False(SkillCell.Child<Image>(cells[1], "AddFlag")!.Enabled);
        Assert.Equal(languageTable.GetString(skillTableEx.RowAt(1002, 1)!.skillName), SkillCell.Child<Text>(cells[1], "Name")!.text);
        Assert.True(detail.JZBGShown());
        // On the tall background the whole detail, its title bar included, stays 20 units inside the canvas.
        var canvas = (RectTransform)detail.BGImage.SceneObject.GetComponentInParent<Canvas>()!.rootCanvas.Transform;
        var title = (RectTransform)detail.BGImage.Find("TitleBar")!;
        foreach (var part in new[] { title, detail.BGImage })
        {
            // Corners are brought into the canvas's own space, so they can be compared with
            // canvas.rect whatever the scaling or nesting. For a canvas from -960 to 960, the top
            // may reach 940 and the bottom -940.
            var corners = part.GetWorldCorners().Select(canvas.InverseTransformPoint).ToList();
            Assert.InRange(corners.Max(c => c.Y), canvas.rect.Y, canvas.rect.YMax - 20);
            Assert.InRange(corners.Min(c => c.Y), canvas.rect.Y + 20, canvas.rect.YMax);
        }

        // A skill not learned: grey upgrade, no collection group.
        var locked = session.Open<SkillDetailPanel>(UIPanelID.uiSkillDetailPanel, 1005);
        Assert.False(locked.RightBtn!.interactable);
        Assert.False(locked.Collect!.ActiveSelf);
        Assert.Equal(980f, locked.BGImage!.rect.Height);
    }

    [Fact]
    public void Collection_TakesSix_TheSeventhIsAnsweredWithItsTip_AndARemovalRedrawsTheCollectionTab()
    {
        session.Login("skill-collect");
        // Eight learned skills leave a seventh to try after the six that fit; the collection
        // itself starts empty.
        session.EditRole(r => r.SkillBook = new SkillBookState
        {
            Skills = new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008 }.Select(id => new PairState { Key = id, Value = 1 }).ToList(),
        });
        var book = OpenBook();
        var collects = session.Listen(EventDefine.UI_DATA_EVENT_SKILL_COLLECT_REFRESH);
        foreach (var id in new[] { 1001, 1002, 1003, 1004, 1005, 1006 })
        {
            var detail = session.Open<SkillDetailPanel>(UIPanelID.uiSkillDetailPanel, id);
            Assert.True(detail.Collect!.ActiveSelf);
            session.Click(detail.CollectBtn!);
            // Events are counted per skill id, because the same event reports both adding and
            // removing. Adding gives the first one for an id, so the removal of 1003 further down
            // waits for the second.
            session.Until(() => collects.Count(c => Equals(c.Payload, id)) == 1, "collecting " + id);
            Assert.True(detail.CollectImg!.Enabled);
        }
        Assert.Equal("6/6", book.CollectValue!.text);

        var seventh = session.Open<SkillDetailPanel>(UIPanelID.uiSkillDetailPanel, 1007);
        Assert.Equal(ScreenSession.InfoText(73), session.AwaitTip(() => session.Click(seventh.CollectBtn!)));
        Assert.Equal(6, session.Stored.SkillBook!.Collection.Count);

        session.Ui.CloseUI(UIPanelID.uiSkillDetailPanel);
        book.OnTabsClick(3);
        Assert.Equal(6, book.skillItemsDic.Count);
        var removed = session.Open<SkillDetailPanel>(UIPanelID.uiSkillDetailPanel, 1003);
        session.Click(removed.CollectBtn!);
        session.Until(() => collects.Count(c => Equals(c.Payload, 1003)) == 2, "removing 1003");
        Assert.Equal(new[] { 1001, 1002, 1004, 1005, 1006 }, book.skillItemsDic.Keys.Order());
        // The dictionary losing an id is not enough: the list must also show one cell fewer.
        Assert.Equal(5, book.simpleScrollView!.content!.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal("5/6", book.CollectValue!.text);
    }
}

internal static class SkillDetailChecks
{
    /// <summary>Whether the detail's own cell shows the combo background.</summary>
    public static bool JZBGShown(this SkillDetailPanel panel) => panel.skillItem!.Find("JZBG")!.SceneObject.ActiveSelf;
}
