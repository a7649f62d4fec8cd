using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using RectF = Engine.RectF;
using static Window.Tests.Screens.PackedUi;

namespace Window.Tests.Screens.Skill;

/// <summary>
/// The skill book, the skill detail, the secret books with an unfolded tree and the talent detail drawn in a real
/// window from their templates, with the player's skills and books given as the server's messages would give them.
/// Each picture is saved under artifacts/screenshots/ and checked where its widgets are.
/// </summary>
public sealed class SkillScreenshotTests : IDisposable
{
    private readonly PackedUi fx = new();

    public SkillScreenshotTests()
    {
        // The books ask the server for their data as they open; unstarted, the network manager sends nothing.
        HGameC.netManager = new NetManager();
        var skills = HGameC.player!.skillPart;
        skills.InitSkillData(new List<DIntMO>
        {
            new() { Key = 1001, Value = 5 }, new() { Key = 1002, Value = 2 }, new() { Key = 4001, Value = 1 },
            new() { Key = 2001, Value = 1 }, new() { Key = 3001, Value = 3 },
        }, new List<int> { 1002, 3001 });
        HGameC.player.secretPart.SetSecretData(new List<SecretBookMO>
        {
            new() { SecretBookID = 1, TalentsList = new List<TalentMO> { new() { TalentId = 101, Level = 3 }, new() { TalentId = 102, Level = 1 } } },
            new() { SecretBookID = 3, TalentsList = new List<TalentMO>() },
        });
        HGameC.player.bagPart.InitBagData(new BagPartMO { TemListList = new List<BagItemMO> { new() { Index = 0, ItemId = 3002003, Num = 3 }, new() { Index = 1, ItemId = 3002004, Num = 5 } } });
    }

    public void Dispose() => fx.Dispose();

    private static int Ink(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsInk || p.R < 130 && p.G < 120 && p.B < 110);

    private static bool Gold(Px p) => p.R > 170 && p.G > 130 && p.B < 110 && p.R > p.B + 80;

    /// <summary>A text that holds Chinese characters and shows pixels of its colour (dark on paper, or light on its own ground).</summary>
    private void AssertChineseText(UiShot shot, Text text)
    {
        Assert.Contains(text.text, c => c >= 0x4e00 && c <= 0x9fff);
        var pixels = shot.In(fx.Bounds(text));
        var shown = pixels.Count(p => Math.Abs(p.R - text.color.R * 255) < 40 && Math.Abs(p.G - text.color.G * 255) < 40 && Math.Abs(p.B - text.color.B * 255) < 40);
        Assert.True(shown > 20, "the text \"" + text.text + "\" shows: " + shown + " pixels of its colour");
    }

    private void NoErrors() => Assert.DoesNotContain(fx.Host.Log.Messages(LogLevel.Error), m => !m.Contains("shader", StringComparison.OrdinalIgnoreCase));

    [DisplayFact]
    public void TheSkillBook_DrawsEachTabsCells_WithTheirStates()
    {
        var panel = fx.Open<SkillPanel>(UIPanelID.uiSkillPanel);
        string[] names = { "skill-book-active.png", "skill-book-auto.png", "skill-book-passive.png", "skill-book-collection.png" };
        for (var tab = 0; tab < 4; tab++)
        {
            panel.OnTabsClick(tab);
            panel.OnSkillRefresh(null);
            fx.Run(0.2);
            var shot = fx.Draw(names[tab]);
            var tabText = panel.tabsData[tab].text!;
            AssertChineseText(shot, tabText);
            Assert.True(shot.In(fx.Bounds(panel.tabsData[tab].tabObject!)).Count(Cinnabar) > 200, "the chosen tab is cinnabar");
            Assert.NotEmpty(panel.skillItemsDic);
            foreach (var (id, cell) in panel.skillItemsDic)
            {
                var name = SkillCell.Child<Text>(cell.Transform, "Name")!;
                AssertChineseText(shot, name);
                var icon = SkillCell.Child<Image>(cell.Transform, "Icon")!;
                Assert.NotNull(icon.sprite);
                var colours = Colours(shot, fx.Bounds(icon));
                Assert.True(colours > 6, "skill " + id + "'s icon is drawn: " + colours + " colours");
            }
        }
        Assert.Equal("2/6", panel.CollectValue!.text);
        NoErrors();
    }

    [DisplayFact]
    public void PlainAndComboDetails_FitTheirBackgrounds()
    {
        foreach (var (skill, file, height) in new[] { (1002, "skill-detail-plain.png", 980f), (4001, "skill-detail-combo.png", 1380f) })
        {
            var panel = fx.Open<SkillDetailPanel>(UIPanelID.uiSkillDetailPanel, skill);
            fx.Run(0.5);
            var shot = fx.Draw(file);
            Assert.Equal(height, panel.BGImage!.rect.Height);
            var frame = fx.Bounds(panel.BGImage);
            Assert.True(frame.Height > Height * 0.7f * height / 1380f, "the background's height on screen: " + frame.Height);
            AssertChineseText(shot, panel.Des!);
            AssertChineseText(shot, SkillCell.Child<Text>(panel.skillItem, "Name")!);
            // Every shown widget lies on the background.
            foreach (var part in new Component[] { panel.RightBtn!, panel.Des!, panel.Des2! })
                Assert.True(frame.Contains(fx.Bounds(part).Center), part.SceneObject.Name + " lies on the background");
            if (skill == 4001)
            {
                var first = panel.PreSkillItems!.GetChild(0);
                Assert.True(frame.Contains(fx.Bounds(first.SceneObject).Center));
                Assert.True(shot.In(fx.Bounds(SkillCell.Child<Image>(first, "AddFlag")!)).Count(Cinnabar) > 50, "the plus shows");
            }
            fx.Ui.CloseUI(UIPanelID.uiSkillDetailPanel);
            fx.Run(0.1);
        }
        NoErrors();
    }

    /// <summary>
    /// Book 1 unfolded, its tree's view scrolled from the first layer to the last: every prerequisite link of the
    /// book shows as its prerequisite's one gold line, seen at its middle in at least one of the pictures.
    /// </summary>
    [DisplayFact]
    public void TheBooks_WithBookOneUnfolded_ShowTheTreeAndEveryLinkOfIt()
    {
        var panel = fx.Open<TalentSecretPanel>(UIPanelID.uiTalentSecretPanel);
        panel.OnSecetRefresh(null);
        panel.OnItemClick(1);
        fx.Run(0.5);
        var shot = fx.Draw("secret-books-tree.png");

        var book = panel.simpleScrollView!.GetCellObject(panel.secretObjectDic[1])!;
        AssertChineseText(shot, TalentSecretPanel.Members(book).Get<Text>("Name")!);
        foreach (var sn in new[] { 101, 102, 103 })
        {
            var group = panel.talentObjectDic[sn].Transform.Find("Talent")!;
            var colours = Colours(shot, fx.Bounds(group.SceneObject));
            Assert.True(colours > 6, "talent " + sn + " is drawn: " + colours);
        }

        // Each link of the book: the prerequisite's cell shows one line.
        var links = talentTable._SnList.Select(sn => talentTable.Get(sn)!).Where(t => t.secretId == 1)
            .SelectMany(t => t.preTalent.Where(p => p.key > 0).Select(p => (Pre: p.key, Talent: t.sn))).ToList();
        Assert.NotEmpty(links);
        var lines = links.ToDictionary(l => l, l => (RectTransform)Assert.Single(panel.talentObjectDic[l.Pre].Transform.Children,
            c => c.SceneObject.Name == TalentSecretPanel.LineName && c.SceneObject.ActiveSelf));
        var content = (RectTransform)panel.TalentTreeContent!;
        foreach (var (link, line) in lines)
        {
            // The line hangs down its own turned axis; its far end is nearer its talent's cell than any other.
            var far = content.InverseTransformPoint(line.TransformPoint(new Vector3(0, -line.rect.Height, 0)));
            var nearest = panel.talentObjectDic.MinBy(c => Vector3.Distance(far, content.InverseTransformPoint(c.Value.Transform.Position))).Key;
            Assert.True(nearest == link.Talent, $"the line of {link.Pre} ends by {nearest}, not by {link.Talent}");
        }

        // The view, scrolled top to bottom in steps shorter than itself, shows every line's middle in some picture.
        var scroll = content.SceneObject.GetComponentInParent<ScrollView>()!;
        var view = fx.Bounds(content.Parent!.SceneObject);
        var seen = new HashSet<(int, int)>();
        var stops = new[] { 1f, 0.75f, 0.5f, 0.25f, 0f };
        for (var i = 0; i < stops.Length; i++)
        {
            if (i > 0)
            {
                scroll.verticalNormalizedPosition = stops[i];
                fx.Run(0.1);
                shot = fx.Draw("secret-books-tree-" + i + ".png");
            }
            foreach (var (link, line) in lines)
            {
                var mid = UiDrawList.ScreenBounds(line, fx.RootCanvas).Center;
                if (mid.Y < view.Y + 6 || mid.Y > view.YMax - 6)
                    continue;
                var at = shot.In(new RectF(mid.X - 3, mid.Y - 3, 6, 6));
                Assert.True(at.Count(Gold) > 4, $"the line from {link.Pre} to {link.Talent} shows at {mid} in picture {i}");
                seen.Add(link);
            }
        }
        Assert.Equal(links.OrderBy(l => l), seen.OrderBy(l => l));
        NoErrors();
    }

    /// <summary>
    /// Every shipped book owned and unfolded in turn: each link of its tree starts on its prerequisite's cell border
    /// and ends on its talent's, and on its way crosses no cell, by the layout's own rectangles in the rows'
    /// container (diagonal and vertical links alike). Each tree is drawn from its first layer to its last.
    /// </summary>
    [DisplayFact]
    public void EveryShippedBook_Unfolded_JoinsEachLinkToTheBordersOfItsTwoCells()
    {
        var books = kungFuSecretTable._SnList.ToList();
        HGameC.player!.secretPart.SetSecretData(books.Select(sn => new SecretBookMO { SecretBookID = sn, TalentsList = new List<TalentMO>() }).ToList());
        var panel = fx.Open<TalentSecretPanel>(UIPanelID.uiTalentSecretPanel);
        panel.OnSecetRefresh(null);
        var content = (RectTransform)panel.TalentTreeContent!;
        var faults = new List<string>();
        var joined = 0;
        foreach (var book in books)
        {
            panel.OnItemClick(book);
            fx.Run(0.5);
            var cells = panel.talentObjectDic.ToDictionary(c => c.Key, c => RectIn(content, (RectTransform)c.Value.Transform));
            var links = talentTable._SnList.Select(sn => talentTable.Get(sn)!).Where(t => t.secretId == book)
                .SelectMany(t => t.preTalent.Where(p => p.key > 0).Select(p => (Pre: p.key, Talent: t.sn))).ToList();
            Assert.NotEmpty(links);
            foreach (var (pre, talent) in links)
            {
                var line = (RectTransform)Assert.Single(panel.talentObjectDic[pre].Transform.Children,
                    c => c.SceneObject.Name == TalentSecretPanel.LineName && c.SceneObject.ActiveSelf);
                var start = Flat(content.InverseTransformPoint(line.Position));
                var end = Flat(content.InverseTransformPoint(line.TransformPoint(new Vector3(0, -line.rect.Height, 0))));
                var name = $"book {book}: the line from {pre} to {talent}";
                if (!OnBorder(cells[pre], start))
                    faults.Add($"{name} starts at {start}, off {pre}'s border {cells[pre]}");
                if (!OnBorder(cells[talent], end))
                    faults.Add($"{name} ends at {end}, off {talent}'s border {cells[talent]}");
                for (var t = 0.02f; t < 0.99f; t += 0.02f)
                {
                    var at = Vector2.Lerp(start, end, t);
                    foreach (var (sn, cell) in cells)
                        if (Inside(cell, at))
                        {
                            faults.Add($"{name} crosses {sn}'s cell at {at}");
                            t = 1;
                            break;
                        }
                }
                joined++;
            }
            // The tree from its first layer to its last, for the eye.
            var scroll = content.SceneObject.GetComponentInParent<ScrollView>()!;
            foreach (var (stop, i) in new[] { 1f, 0.5f, 0f }.Select((s, i) => (s, i)))
            {
                scroll.verticalNormalizedPosition = stop;
                fx.Run(0.1);
                fx.Draw($"secret-book-{book}-tree-{i}.png");
            }
        }
        Assert.Empty(faults);
        Assert.True(joined >= books.Count, "links checked: " + joined);
        NoErrors();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>A cell's rectangle in the rows' container, from its own corners.</summary>
    private static RectF RectIn(RectTransform content, RectTransform cell)
    {
        var corners = cell.GetWorldCorners().Select(c => Flat(content.InverseTransformPoint(c))).ToList();
        float x = corners.Min(c => c.X), y = corners.Min(c => c.Y);
        return new RectF(x, y, corners.Max(c => c.X) - x, corners.Max(c => c.Y) - y);
    }

    private const float Near = 0.5f;

    private static bool OnBorder(RectF r, Vector2 p) =>
        p.X >= r.X - Near && p.X <= r.XMax + Near && p.Y >= r.Y - Near && p.Y <= r.YMax + Near
        && (MathF.Abs(p.X - r.X) <= Near || MathF.Abs(p.X - r.XMax) <= Near || MathF.Abs(p.Y - r.Y) <= Near || MathF.Abs(p.Y - r.YMax) <= Near);

    private static bool Inside(RectF r, Vector2 p) => p.X > r.X + Near && p.X < r.XMax - Near && p.Y > r.Y + Near && p.Y < r.YMax - Near;

    [DisplayFact]
    public void TheTalentDetail_InItsThreeStates()
    {
        foreach (var (talent, file) in new[] { (103, "talent-detail-open.png"), (108, "talent-detail-locked.png"), (101, "talent-detail-max.png") })
        {
            var panel = fx.Open<TalentDetailPanel>(UIPanelID.uiTalentDetailPanel, talent);
            fx.Run(0.5);
            var shot = fx.Draw(file);
            AssertChineseText(shot, panel.Name!);
            var tip = talent switch { 108 => panel.LimitTip, 101 => panel.MaxTip, _ => null };
            if (tip != null)
            {
                AssertChineseText(shot, tip);
                Assert.False(panel.Cost!.ActiveSelf);
            }
            else
            {
                Assert.True(panel.Cost!.ActiveSelf);
                var cost = panel.CostItems!.GetChild(0);
                var colours = Colours(shot, fx.Bounds(cost.SceneObject));
                Assert.True(colours > 6, "the price is drawn: " + colours);
            }
            Assert.Equal(tip == null, panel.RightButton!.interactable);
            fx.Ui.CloseUI(UIPanelID.uiTalentDetailPanel);
            fx.Run(0.1);
        }
        NoErrors();
    }
}
