/*
 * Checks the secret books and their talents against a local server that runs on a private copy of
 * the tables, altered so that one book stays locked. The constructor must write that copy before
 * the session starts, and Dispose removes it after the session ends. Tests log in, open the books,
 * unfold one to fill its talent tree, and raise talents through the detail panel, waiting for the
 * server's event each time. They then compare the cells, the client's secretPart and the stored
 * role.
 */
using System;
using System.Linq;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using Zorvane;

namespace OrvGame.Client.Tests.Screens.Talent;

/// <summary>The secret books and the talent detail against the local server: owned and locked books, the tree, raises.</summary>
public sealed class TalentScreenTests : IDisposable
{
    private const int TALENT_TOKEN = 3002004;

    /// <summary>
    /// The random part of the name gives each test instance its own folder, so runs side by side do
    /// not overwrite or delete one another's tables.
    /// </summary>
    private readonly string tablesPath = Path.Combine(Path.GetTempPath(), "orv-talent-tables-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenSession session;

    public TalentScreenTests()
    {
        // The server's tables, with book 4 also behind a feature that never opens: the one locked book.
        Directory.CreateDirectory(tablesPath);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Config")))
            File.Copy(file, Path.Combine(tablesPath, Path.GetFileName(file)));
        var books = Path.Combine(tablesPath, "kungFuSecretTable.txt");
        // Only the row whose first column is 4 can change, and only if it holds exactly this
        // condition between tabs; otherwise Replace leaves it as it was and book 4 would not be
        // locked. The whole file is read before the write begins, so using one path for both
        // works.
        File.WriteAllLines(books, File.ReadAllLines(books).Select(l => l.StartsWith("4\t", StringComparison.Ordinal) ? l.Replace("\t2:0:2003\t", "\t3:1:0,2:0:2003\t") : l));
        session = new ScreenSession(serverTables: tablesPath);
    }

    public void Dispose()
    {
        // The session goes first, so the folder outlives the server that was started on it.
        session.Dispose();
        Directory.Delete(tablesPath, recursive: true);
    }

    private TalentSecretPanel OpenBooks()
    {
        var refreshed = session.Listen(EventDefine.UI_DATA_EVENT_SECRET_REFRESH);
        var panel = session.Open<TalentSecretPanel>(UIPanelID.uiTalentSecretPanel);
        session.Until(() => refreshed.Count > 0, "the books");
        return panel;
    }

    private static T? Member<T>(SceneObject cell, string name) where T : EngineObject => TalentSecretPanel.Members(cell).Get<T>(name);

    /// <summary>
    /// secretObjectDic gives a book's place in the list, not its cell; the scroll view turns that
    /// place into the cell. Book 3 stands at place 2.
    /// </summary>
    private SceneObject BookCell(TalentSecretPanel panel, int book) => panel.simpleScrollView!.GetCellObject(panel.secretObjectDic[book])!;

    /// <summary>Raises a talent through its detail's button and waits for the new level.</summary>
    private void Raise(int talent)
    {
        // A new listener for each raise keeps an earlier event for the same talent from ending
        // this wait too soon.
        var raised = session.Listen(EventDefine.UI_DATA_EVENT_TALENT_REFRESH);
        var detail = session.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, talent);
        Assert.True(detail.RightButton!.interactable, "talent " + talent + " can be raised");
        session.Click(detail.RightButton);
        session.Until(() => raised.Any(r => Equals(r.Payload, talent)), "the raise of " + talent);
    }

    /// <summary>
    /// Looks only at the group's own object, not its children; a group with no ImageGray counts as
    /// coloured.
    /// </summary>
    private static bool Grey(Transform group) => group.SceneObject.GetComponent<ImageGray>()?.grayScaleAmount == ImageGray.Gray;

    [Fact]
    public void Books_OwnedShowTheirProgress_LockedShowTheirHint_AndAnOwnedBookUnfoldsAndFolds()
    {
        session.Login("books");
        var panel = OpenBooks();

        // Book 2 asks only for the stage its hint names, which the server counts as cleared: a new role owns it.
        foreach (var (book, owned) in new[] { (1, true), (2, true), (3, true), (4, false) })
        {
            var cell = BookCell(panel, book);
            Assert.Equal(owned, Member<SceneObject>(cell, "Info")!.ActiveSelf);
            Assert.Equal(!owned, Member<SceneObject>(cell, "Lock")!.ActiveSelf);
            Assert.Equal(owned, Member<Button>(cell, "Btn")!.interactable);
            if (owned)
            {
                Assert.Equal("0/" + talentTableEx.GetTotalLevel(book), Member<Text>(cell, "Value")!.text);
                Assert.Equal(0f, Member<Image>(cell, "Progress")!.fillAmount);
                Assert.Equal("60", Member<Text>(cell, "AttackValue")!.text);
            }
            else
            {
                Assert.Equal("通关断魂崖后解锁", Member<Text>(cell, "LockTip")!.text);
            }
        }

        // Unfold book 3: the tree right after its cell, the list held still with the book at the top.
        session.Click(Member<Button>(BookCell(panel, 3), "Btn")!);
        var tree = panel.TalentTree!.Transform;
        Assert.True(panel.TalentTree.ActiveSelf);
        Assert.Same(panel.Content, tree.Parent);
        // The tree becomes a sibling of the cells, directly after the one clicked: the cell at 2
        // puts it at 3.
        Assert.Equal(panel.secretObjectDic[3] + 1, tree.GetSiblingIndex());
        Assert.False(panel.simpleScrollView!.enabled);
        Assert.Equal(3, panel.selectId);
        var content = (RectTransform)panel.Content!;
        // Two cells stand above book 3, so the content moves up by two heights and two spacings.
        // With a height of 200 and a spacing of 10 that is 420.
        Assert.Equal(2 * (panel.simpleScrollView.templateRect!.rect.Height + panel.simpleScrollView.spacingY), content.anchoredPosition.Y);
        // The unfolding takes some time, so the full scale is checked only after this run.
        session.Run(0.4);
        Assert.Equal(Vector3.One, tree.LocalScale);

        // The same book again folds; reopening the screen puts the tree back under its parent.
        session.Click(Member<Button>(BookCell(panel, 3), "Btn")!);
        Assert.False(panel.TalentTree.ActiveSelf);
        Assert.Equal(-1, panel.selectId);
        Assert.True(panel.simpleScrollView.enabled);
        // Closes the screen with a book still unfolded, the case in which the tree has to be
        // brought back from the list. The reopened screen starts with selectId 0, while folding by
        // hand leaves -1.
        panel.OnItemClick(1);
        session.Ui.CloseUI(UIPanelID.uiTalentSecretPanel);
        OpenBooks();
        Assert.Same(panel.TalentTreeParent, tree.Parent);
        Assert.False(panel.TalentTree.ActiveSelf);
        Assert.Equal(0, panel.selectId);
    }

    [Fact]
    public void RaisingTheFirstTalent_UnlocksTheTalentThatNeedsIt_KeepsItsOneLine_AndAKungFuTalentTeachesItsSkill()
    {
        session.Login("talents");
        var panel = OpenBooks();
        // Unfolding the book fills talentObjectDic with its talents, which the checks below look
        // up by id.
        panel.OnItemClick(1);
        Assert.True(Grey(panel.talentObjectDic[104].Transform.Find("Skill")!));
        Assert.True(Grey(panel.talentObjectDic[105].Transform.Find("Talent")!));

        // Three raises bring 101 to its maximum of 3, which is what frees 104.
        for (int i = 0; i < 3; i++)
            Raise(101);
        Assert.Equal(3, session.Stored.SkillBook!.Books.Single(b => b.Id == 1).Talents.Single(t => t.Key == 101).Value);
        Assert.False(session.Player.secretPart.isTalentLock(104));
        Assert.False(Grey(panel.talentObjectDic[104].Transform.Find("Skill")!));
        // 105 waits for 102, which the raise of 101 does not touch.
        Assert.True(session.Player.secretPart.isTalentLock(105));
        Assert.True(Grey(panel.talentObjectDic[105].Transform.Find("Talent")!));
        Assert.Equal("3/3", SkillCell.Child<Text>(panel.talentObjectDic[101].Transform.Find("Talent"), "Value")!.text);
        Assert.Equal("3/" + talentTableEx.GetTotalLevel(1), Member<Text>(BookCell(panel, 1), "Value")!.text);

        // 101 leads to 104 straight below it; its cell's one line, redrawn with the raise, hangs unturned.
        var line = Assert.Single(panel.talentObjectDic[101].Transform.Children, c => c.SceneObject.Name == TalentSecretPanel.LineName);
        Assert.True(line.SceneObject.ActiveSelf);
        Assert.Equal(0f, NormalisedZ(line), 3);

        // Book 3: 304 needs 301 at its maximum.
        panel.OnItemClick(3);
        foreach (var talent in new[] { 301, 301, 301 })
            Raise(talent);
        // The skill can be learned while Raise is still waiting for the talent's event, so this
        // listener has to be in place before the call.
        var learned = session.Listen(EventDefine.UI_DATA_EVENT_SKILL_UP_REFRESH);
        Raise(304);
        session.Until(() => learned.Any(l => Equals(l.Payload, 1003)), "skill 1003 learned");
        session.Ui.CloseUI(UIPanelID.uiTalentDetailPanel);

        var refreshed = session.Listen(EventDefine.UI_DATA_EVENT_SKILL_REFRESH);
        var book = session.Open<SkillPanel>(UIPanelID.uiSkillPanel);
        session.Until(() => refreshed.Count > 0, "the skills");
        Assert.False(SkillCell.Child<Image>(book.skillItemsDic[1003].Transform, "Lock")!.Enabled);
    }

    /// <summary>
    /// Euler angles may come back as 0 to 360, so a tiny turn the other way reads as almost 360.
    /// Taking 360 off anything above 180 makes 359.9999 into -0.0001, which rounds to the expected
    /// zero.
    /// </summary>
    private static float NormalisedZ(Transform line)
    {
        var z = line.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void TalentDetail_ShowsItsThreeStates_AndItsTips_AndForgedRequestsChangeNothing()
    {
        session.Login("talent-tips");
        OpenBooks();

        var locked = session.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, 104);
        Assert.True(locked.LimitTip!.Enabled);
        Assert.False(locked.MaxTip!.Enabled);
        Assert.False(locked.Cost!.ActiveSelf);
        Assert.False(locked.RightButton!.interactable);
        Assert.Equal(languageTable.GetString(263), session.AwaitTip(locked.OnRightClick));

        var open = session.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, 101);
        Assert.True(open.Cost!.ActiveSelf);
        Assert.False(open.LimitTip!.Enabled || open.MaxTip!.Enabled);
        Assert.Equal("攻击提升5", open.Des!.text);
        Assert.Equal("0/3", SkillCell.Child<Text>(open.talentTran, "Value")!.text);

        for (int i = 0; i < 3; i++)
            Raise(101);
        // Raise opened the detail again for 101, so the panel is fetched anew, now showing the
        // talent at 3 of 3.
        var max = session.Panel<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel);
        Assert.True(max.MaxTip!.Enabled);
        Assert.False(max.Cost!.ActiveSelf);
        Assert.False(max.RightButton!.interactable);
        Assert.Equal(languageTable.GetString(264), session.AwaitTip(max.OnRightClick));

        // Without tokens the price cannot be paid: the client's own tip, nothing sent.
        session.Gm("rt " + TALENT_TOKEN + " " + session.Player.bagPart.getNumByType(TALENT_TOKEN));
        var poor = session.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, 102);
        Assert.Equal(CostCheck.SHORT_TIP, session.AwaitTip(poor.OnRightClick));

        string before = JsonSerializer.Serialize(session.Stored);
        // These requests go straight to the network manager, past the panels' own checks, so the
        // refusals are the server's. 105 still waits for 102, 101 is at its maximum and 102 lacks
        // its price. AwaitTip closes the former tip first, so each code is matched with its own
        // answer.
        foreach (var (request, code) in new (MessageBase, int)[]
                 {
                     (new CSupTalent { TalentId = 999 }, 74), (new CSupTalent { TalentId = 401 }, 75), (new CSupTalent { TalentId = 105 }, 76),
                     (new CSupTalent { TalentId = 101 }, 77), (new CSupTalent { TalentId = 102 }, 40), (new CSUpSkill { SkillID = 1003 }, 71),
                 })
            Assert.Equal(ScreenSession.InfoText(code), session.AwaitTip(() => HGameC.netManager!.Send(request)));
        // Comparing the whole role as text catches a change in any serialised property, not just
        // in the talents.
        Assert.Equal(before, JsonSerializer.Serialize(session.Stored));
    }

    [Fact]
    public void RaisedTalents_OutliveAServerRestart()
    {
        session.Login("talent-kept");
        OpenBooks();
        Raise(101);
        session.Ui.CloseAllUI();
        // The client leaves before the server restarts, since a network failure event would make a
        // later Until throw.
        HGameC.netManager!.Close();

        session.Server.Restart(allowGm: true);
        // The same account name is needed to get back the role whose talent was raised.
        session.Login("talent-kept");
        var panel = OpenBooks();
        Assert.Equal(1, session.Player.secretPart.GetTalentLevel(101));
        Assert.Equal("1/" + talentTableEx.GetTotalLevel(1), Member<Text>(BookCell(panel, 1), "Value")!.text);
    }
}
