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

        public List<RectTransform> Lines(int talent) => Panel.talentObjectDic[talent].Transform.Children
            .Where(c => c.SceneObject.Name == TalentSecretPanel.LineName && c.SceneObject.ActiveSelf).Cast<RectTransform>().ToList();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void EachPrerequisiteAndDependent_GetsItsOwnLine_FromBesideOneCellToBesideTheOther()
    {
        using var books = new Books();
        books.Panel.OnItemClick(1);
        var content = books.Panel.TalentTreeContent!;
        var pre = books.Panel.talentObjectDic[101].Transform;

        foreach (var (talent, sign) in new[] { (102, -1), (103, 1) })
        {
            var cell = books.Panel.talentObjectDic[talent].Transform;
            var line = Assert.Single(books.Lines(101), l => Math.Sign(l.Position.X - pre.Position.X) == sign);
            var (startOffset, endOffset) = TalentLines.Offsets(1, 2, 2, talent == 102 ? 1 : 3);
            var start = content.InverseTransformPoint(pre.Parent!.TransformPoint(pre.LocalPosition + startOffset));
            var end = content.InverseTransformPoint(cell.Parent!.TransformPoint(cell.LocalPosition + endOffset));
            Assert.Equal(start.X, content.InverseTransformPoint(line.Position).X, 2);
            Assert.Equal(start.Y, content.InverseTransformPoint(line.Position).Y, 2);
            Assert.Equal(Vector3.Distance(start, end), line.rect.Height, 2);
            // The line's far end, hanging down its own turned axis, reaches the talent's point.
            var far = content.InverseTransformPoint(line.TransformPoint(new Vector3(0, -line.rect.Height, 0)));
            Assert.Equal(end.X, far.X, 1);
            Assert.Equal(end.Y, far.Y, 1);
        }
        // 104 needs 102 and 103: one line in each of their cells.
        Assert.Single(books.Lines(102));
        Assert.Single(books.Lines(103));
    }

    [Fact]
    public void APrerequisiteDrawnLater_StillGetsItsLine_AndARedrawClearsTheOldOnes()
    {
        using var books = new Books();
        var row = talentTable.Get(102)!;
        var saved = row.preTalent[1].key;
        row.preTalent[1].key = 105;
        try
        {
            books.Panel.OnItemClick(1);
            // 105 leads to 108 below it and now to 102 above it, which was drawn first.
            var lines = books.Lines(105);
            Assert.Equal(2, lines.Count);
            Assert.Single(lines, l => MathF.Abs(Turn(l)) > 90);
        }
        finally
        {
            row.preTalent[1].key = saved;
        }
        books.Panel.OnItemClick(3);
        books.Panel.OnItemClick(1);
        Assert.Single(books.Lines(105));
        Assert.Equal(2, books.Lines(101).Count);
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
        foreach (var cell in content.Children.Where(c => c != tree))
            Assert.NotNull(TalentSecretPanel.Members(cell.SceneObject).Get<Text>("Name"));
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
