using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;
using OrvGame.Client.Tests.Ui.Panels;
using OrvGame.Message;

namespace OrvGame.Client.Tests.Screens.Talent;

/// <summary>The prerequisite lines' geometry, and the tree drawn in the book screen from the player's books.</summary>
public sealed class TalentTreeTests
{
    public static TheoryData<int, int, int, int, Vector3, Vector3> OffsetCases => new()
    {
        // Same position one layer up: straight down from below the prerequisite to above the talent.
        { 1, 2, 2, 2, new Vector3(0, -100, 0), new Vector3(0, 100, 0) },
        // Up and to the left: from its lower right to the talent's upper left.
        { 1, 1, 2, 2, new Vector3(100, -100, 0), new Vector3(-100, 100, 0) },
        // Up and to the right.
        { 1, 3, 2, 2, new Vector3(-100, -100, 0), new Vector3(100, 100, 0) },
        // Same layer, to the left: between the facing sides.
        { 3, 1, 3, 2, new Vector3(100, 0, 0), new Vector3(-100, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(OffsetCases))]
    public void Offsets_LieBesideTheCells(int preLayer, int prePosition, int layer, int position, Vector3 start, Vector3 end)
    {
        Assert.Equal((start, end), TalentLines.Offsets(preLayer, prePosition, layer, position));
    }

    [Theory]
    [InlineData(0, -160, 0, 160)]        // straight down
    [InlineData(60, -60, 45, 84.8528f)]  // down and right: a positive turn
    [InlineData(-60, -60, -45, 84.8528f)]
    [InlineData(120, 0, 90, 120)]        // same layer, to the right
    [InlineData(-120, 0, -90, 120)]
    public void Hang_TurnsTheLineTowardsItsEnd(float dx, float dy, float angle, float length)
    {
        var (a, l) = TalentLines.Hang(new Vector3(10, 20, 0), new Vector3(10 + dx, 20 + dy, 0));
        Assert.Equal(angle, a, 3);
        Assert.Equal(length, l, 3);
    }

    private sealed class Books : IDisposable
    {
        public Books()
        {
            Ui = new ClientHarness(HarnessOptions.Panels);
            HGameC.player = new global::Player();
            HGameC.player.Init();
            // Book 1 owned with 101 at its maximum; book 3 owned, nothing raised.
            HGameC.player.secretPart.SetSecretData(new List<SecretBookMO>
            {
                new() { SecretBookID = 1, TalentsList = new List<TalentMO> { new() { TalentId = 101, Level = 3 } } },
                new() { SecretBookID = 3, TalentsList = new List<TalentMO>() },
            });
            Panel = Ui.Open<TalentSecretPanel>(UIPanelID.uiTalentSecretPanel);
            Panel.OnSecetRefresh(null);
        }

        public ClientHarness Ui { get; }
        public TalentSecretPanel Panel { get; }

        /// <summary>The cell's lines that show, after checking the cell holds its one line and no copy of it.</summary>
        public List<RectTransform> Lines(int talent)
        {
            var all = Panel.talentObjectDic[talent].Transform.Children.Where(c => c.SceneObject.Name == TalentSecretPanel.LineName).ToList();
            Assert.Single(all);
            return all.Where(c => c.SceneObject.ActiveSelf).Cast<RectTransform>().ToList();
        }

        /// <summary>Sets a talent's prerequisites for one test and puts them back after it.</summary>
        public void Needs(int talent, params int[] prerequisites)
        {
            var row = talentTable.Get(talent)!;
            var saved = row.preTalent.Select(p => p.key).ToArray();
            for (var i = 0; i < row.preTalent.Length; i++)
                row.preTalent[i].key = i < prerequisites.Length ? prerequisites[i] : 0;
            restore.Add(() =>
            {
                for (var i = 0; i < row.preTalent.Length; i++)
                    row.preTalent[i].key = saved[i];
            });
        }

        /// <summary>Moves a talent to another book for one test and back after it.</summary>
        public void MoveToBook(int talent, int book)
        {
            var row = talentTable.Get(talent)!;
            var saved = row.secretId;
            row.secretId = book;
            restore.Add(() => row.secretId = saved);
        }

        private readonly List<Action> restore = new();

        public void Dispose()
        {
            restore.ForEach(r => r());
            Ui.Dispose();
        }
    }

    // Where a line should start and end, in the rows' container, by the cells' own places.
    private static (Vector3 Start, Vector3 End) Ends(Books books, int preTalent, int talent)
    {
        var content = books.Panel.TalentTreeContent!;
        var pre = books.Panel.talentObjectDic[preTalent].Transform;
        var cell = books.Panel.talentObjectDic[talent].Transform;
        var (p, t) = (talentTable.Get(preTalent)!, talentTable.Get(talent)!);
        var (startOffset, endOffset) = TalentLines.Offsets(p.layer, p.position, t.layer, t.position);
        return (content.InverseTransformPoint(pre.Parent!.TransformPoint(pre.LocalPosition + startOffset)),
            content.InverseTransformPoint(cell.Parent!.TransformPoint(cell.LocalPosition + endOffset)));
    }

    private static void AssertLineJoins(Books books, RectTransform line, int preTalent, int talent)
    {
        var content = books.Panel.TalentTreeContent!;
        var (start, end) = Ends(books, preTalent, talent);
        var at = content.InverseTransformPoint(line.Position);
        Assert.Equal(start.X, at.X, 2);
        Assert.Equal(start.Y, at.Y, 2);
        Assert.Equal(Vector3.Distance(start, end), line.rect.Height, 2);
        // The line's far end, hanging down its own turned axis, reaches the talent's point.
        var far = content.InverseTransformPoint(line.TransformPoint(new Vector3(0, -line.rect.Height, 0)));
        Assert.Equal(end.X, far.X, 1);
        Assert.Equal(end.Y, far.Y, 1);
    }

    /// <summary>
    /// Every book of the shipped tables links its talents so that the tree draws each link: a talent is the
    /// prerequisite of one talent at most, drawn before it, and that talent's line is the one its cell shows.
    /// </summary>
    [Fact]
    public void EveryShippedBook_DrawsEveryLinkOfItsTree()
    {
        using var books = new Books();
        var all = kungFuSecretTable._SnList.ToList();
        HGameC.player!.secretPart.SetSecretData(all.Select(sn => new SecretBookMO { SecretBookID = sn, TalentsList = new List<TalentMO>() }).ToList());
        books.Panel.OnSecetRefresh(null);
        var rows = talentTable._SnList.Select(sn => talentTable.Get(sn)!).ToList();
        static int Order(talentTable t) => (t.layer - 1) * 3 + t.position - 1;

        var faults = new List<string>();
        var links = new List<(int Pre, int Talent)>();
        foreach (var talent in rows)
            foreach (var pre in talent.preTalent.Where(p => p.key > 0).Select(p => p.key))
            {
                if (talentTable.Get(pre) is not { } p || p.secretId != talent.secretId)
                    faults.Add($"talent {talent.sn}: prerequisite {pre} is not in book {talent.secretId}");
                else if (Order(p) >= Order(talent))
                    faults.Add($"talent {talent.sn}: prerequisite {pre} is drawn after it");
                links.Add((pre, talent.sn));
            }
        foreach (var shared in links.GroupBy(l => l.Pre).Where(g => g.Count() > 1))
            faults.Add($"talent {shared.Key} is the prerequisite of {string.Join(", ", shared.Select(l => l.Talent))}; its cell draws one line");
        Assert.Empty(faults);
        Assert.NotEmpty(links);

        foreach (var book in all)
        {
            books.Panel.OnItemClick(book);
            var drawn = books.Panel.talentObjectDic.Keys.ToList();
            Assert.Equal(rows.Where(r => r.secretId == book).Select(r => r.sn).OrderBy(sn => sn), drawn.OrderBy(sn => sn));
            foreach (var sn in drawn)
            {
                var link = links.Where(l => l.Pre == sn).ToList();
                if (link.Count == 0)
                    Assert.Empty(books.Lines(sn));
                else
                    AssertLineJoins(books, Assert.Single(books.Lines(sn)), sn, link[0].Talent);
            }
        }
    }

    [Fact]
    public void APrerequisiteOfSeveralTalents_ShowsOnlyTheLineToTheLastOneDrawn()
    {
        using var books = new Books();
        // A tree that fans out: 101 to 102 and 103, which both lead to 104; 104 to the whole fourth layer, all three
        // leading to 108; 108 to 109 and 110.
        books.Needs(102, 101);
        books.Needs(103, 101);
        books.Needs(104, 102, 103);
        books.Needs(105, 104);
        books.Needs(107, 104);
        books.Needs(108, 105, 106, 107);
        books.Needs(110, 108);
        books.Panel.OnItemClick(1);

        // 101 leads to 102 (left) and 103 (right), drawn in that order: its one line goes to 103, turned right.
        var line = Assert.Single(books.Lines(101));
        AssertLineJoins(books, line, 101, 103);
        Assert.True(Turn(line) > 0);
        // 104 (needing 102 and 103) gets a line in each of their cells.
        AssertLineJoins(books, Assert.Single(books.Lines(102)), 102, 104);
        AssertLineJoins(books, Assert.Single(books.Lines(103)), 103, 104);
        // 104 leads to 105, 106 and 107: only 107's line; 108 to 109 and 110: only 110's.
        AssertLineJoins(books, Assert.Single(books.Lines(104)), 104, 107);
        AssertLineJoins(books, Assert.Single(books.Lines(108)), 108, 110);
        // The last layer leads nowhere.
        Assert.Empty(books.Lines(112));
    }

    [Fact]
    public void APrerequisiteDrawnLater_GetsNoLine_AndOneInTheSameLayer_ALevelLine()
    {
        using var books = new Books();
        // 102 also needs 105, two layers below it; 103 needs 102 beside it, and 104 only 103; 105 and 107 need 104.
        books.Needs(102, 101, 105);
        books.Needs(103, 102);
        books.Needs(104, 103);
        books.Needs(105, 104);
        books.Needs(107, 104);
        books.Panel.OnItemClick(1);

        // 105 was not drawn when 102 was: only its line down to 108.
        var down = Assert.Single(books.Lines(105));
        AssertLineJoins(books, down, 105, 108);
        Assert.True(MathF.Abs(Turn(down)) < 90);
        // 102's one line runs level to 103 on its right, between the facing sides.
        var level = Assert.Single(books.Lines(102));
        AssertLineJoins(books, level, 102, 103);
        Assert.Equal(90f, Turn(level), 1);
        AssertLineJoins(books, Assert.Single(books.Lines(101)), 101, 102);
        AssertLineJoins(books, Assert.Single(books.Lines(103)), 103, 104);
    }

    [Fact]
    public void ALineOfTheLastTreeDrawn_IsHiddenWhenTheCellIsDrawnAgain()
    {
        using var books = new Books();
        books.Panel.OnItemClick(1);
        Assert.Single(books.Lines(103));
        // Book 3's tree in the same cells, then book 1 again with 103 leading nowhere and 104 needing 102.
        books.Panel.OnItemClick(3);
        books.Needs(107);
        books.Needs(105);
        books.Needs(104, 102);
        books.Panel.OnItemClick(1);
        Assert.Empty(books.Lines(103));
        Assert.Empty(books.Lines(101));
        AssertLineJoins(books, Assert.Single(books.Lines(102)), 102, 104);
    }

    [Fact]
    public void ALayerLeftEmpty_HidesItsRow_AndTheLinesBelowItFollowTheRowsWhereTheyNowStand()
    {
        using var books = new Books();
        books.Panel.OnItemClick(1);
        books.Panel.OnItemClick(1);
        // Layer 2 of book 1 emptied, with 104 needing 101 across it: the rows below it move up a row once laid out.
        books.MoveToBook(102, 99);
        books.MoveToBook(103, 99);
        books.Panel.OnItemClick(1);
        Assert.False(books.Panel.TalentTreeContent!.GetChild(1).SceneObject.ActiveSelf);
        // What the next frames' layout makes of the rows is where the lines must already be.
        books.Ui.Host.RunFrames(2);
        AssertLineJoins(books, Assert.Single(books.Lines(101)), 101, 104);
        AssertLineJoins(books, Assert.Single(books.Lines(104)), 104, 106);
        AssertLineJoins(books, Assert.Single(books.Lines(108)), 108, 109);
    }

    private static float Turn(Transform line)
    {
        var z = line.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void ABookListRedrawnWhileATreeIsOpen_KeepsTheTreeOutOfTheCells_AndUnfoldsItAgain()
    {
        using var books = new Books();
        books.Panel.OnItemClick(3);
        books.Panel.OnSecetRefresh(null);

        var content = books.Panel.Content!;
        var tree = books.Panel.TalentTree!.Transform;
        Assert.Equal(kungFuSecretTable.Count + 1, content.ChildCount);
        Assert.Equal(books.Panel.secretObjectDic[3] + 1, tree.GetSiblingIndex());
        Assert.Equal(3, books.Panel.selectId);
        // Every book in its own cell, in table order, shown: the tree drawn as a book would push the last one out.
        var cells = content.Children.Where(c => c != tree).ToList();
        for (var i = 0; i < cells.Count; i++)
        {
            var name = TalentSecretPanel.Members(cells[i].SceneObject).Get<Text>("Name");
            Assert.True(cells[i].SceneObject.ActiveSelf, "the cell of book " + (i + 1) + " is hidden");
            Assert.Equal(languageTable.GetString(kungFuSecretTable.GetByIndex(i + 1)!.secretName), name!.text);
        }
        Assert.True(tree.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABookWithoutLevelsToLearn_ShowsAnEmptyBarAndZeroOfZero()
    {
        using var books = new Books();
        var rows = Enumerable.Range(1, talentTable.Count).Select(i => talentTable.GetByIndex(i)!).Where(r => r.secretId == 3).ToList();
        var saved = rows.Select(r => r.talentMaxLevel).ToList();
        rows.ForEach(r => r.talentMaxLevel = 0);
        try
        {
            books.Panel.OnSecetRefresh(null);
        }
        finally
        {
            for (var i = 0; i < rows.Count; i++)
                rows[i].talentMaxLevel = saved[i];
        }
        var cell = TalentSecretPanel.Members(books.Panel.simpleScrollView!.GetCellObject(books.Panel.secretObjectDic[3])!);
        Assert.Equal("0/0", cell.Get<Text>("Value")!.text);
        Assert.Equal(0f, cell.Get<Image>("Progress")!.fillAmount);
    }

    [Fact]
    public void ATreeCellDrawnAgain_DropsTheGroupAndClickOfItsLastTalent()
    {
        using var books = new Books();
        books.Panel.OnItemClick(1);
        var cell = books.Panel.talentObjectDic[104];
        Assert.True(cell.Transform.Find("Skill")!.SceneObject.ActiveSelf);
        var row = talentTable.Get(104)!;
        var type = row.talentType;
        row.talentType = 9;
        try
        {
            books.Panel.SetTalantTreeInfo(1);
        }
        finally
        {
            row.talentType = type;
        }
        Assert.False(cell.Transform.Find("Skill")!.SceneObject.ActiveSelf);
        Assert.False(cell.Transform.Find("Talent")!.SceneObject.ActiveSelf);
        Assert.Equal(0, cell.Transform.Find("Skill")!.SceneObject.GetComponent<Button>()!.onClick.ListenerCount);
    }

    /// <summary>
    /// The last book unfolded, as low in the list as a book goes: its tree lies whole inside the book list's view, the
    /// list stays stopped, and the tree's own view, dragged and wheeled from between its rows, goes down to its last
    /// row and no further, where a click on the eighth layer's talent opens its detail.
    /// </summary>
    [Fact]
    public void AnUnfoldedTree_ScrollsToItsLastRow_InsideTheStoppedList_AndItsTalentsTakeClicks()
    {
        using var books = new Books();
        var host = books.Ui.Host;
        var last = kungFuSecretTable.GetByIndex(kungFuSecretTable.Count)!.sn;
        HGameC.player!.secretPart.SetSecretData(new List<SecretBookMO> { new() { SecretBookID = last, TalentsList = new List<TalentMO>() } });
        books.Panel.OnSecetRefresh(null);
        books.Panel.OnItemClick(last);
        host.RunFrames(30);

        var canvas = books.Panel.TalentTree!.GetComponentInParent<Canvas>()!.rootCanvas;
        RectF Screen(Transform t) => UiDrawList.ScreenBounds((RectTransform)t, canvas);
        var list = Screen(books.Panel.Content!.Parent!);
        var view = Screen(books.Panel.TalentTreeContent!.Parent!);
        Assert.True(list.Contains(new Vector2(view.X + 1, view.Y + 1)) && list.Contains(new Vector2(view.XMax - 1, view.YMax - 1)),
            $"the tree's view {view} reaches out of the book list's {list}");

        var listContent = (RectTransform)books.Panel.Content!;
        var listAt = listContent.anchoredPosition;
        var treeContent = (RectTransform)books.Panel.TalentTreeContent!;
        // Beside the middle column, between the cells: only the view itself is there.
        var gap = new Vector2(view.X + view.Width * 0.3f, view.Y + view.Height * 0.5f);
        books.Ui.Drag(gap, gap - new Vector2(0, view.Height * 0.5f));
        var dragged = treeContent.anchoredPosition.Y;
        Assert.True(dragged > view.Height * 0.4f, "a drag between the rows moved the tree by " + dragged);
        for (var i = 0; i < 40; i++)
        {
            host.Input.Enqueue(new PointerMoved(gap));
            host.Input.Enqueue(new ScrollChanged(new Vector2(0, -1)));
            host.RunFrame();
        }
        host.RunFrames(120);
        Assert.Equal(listAt, listContent.anchoredPosition);

        // At the end: the last row's cells stand inside the view, the content's bottom on the view's bottom.
        var eighth = talentTableEx.GetTalentTree(last)[7]!.First(sn => sn > 0);
        var cell = Screen(books.Panel.talentObjectDic[eighth].Transform);
        Assert.True(cell.Y >= view.Y && cell.YMax <= view.YMax, $"the eighth layer's cell {cell} is not inside the view {view}");
        Assert.Equal(view.YMax, Screen(treeContent).YMax, 1);

        var group = books.Panel.talentObjectDic[eighth].GetComponentsInChildren<Button>().First(b => b.SceneObject.ActiveInHierarchy);
        books.Ui.Click(group);
        host.RunFrames(5);
        Assert.True(books.Ui.IsOpen(UIPanelID.uiTalentDetailPanel));
    }
}
