using Engine;
using Engine.Raylib;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using RectF = Engine.RectF;

namespace Window.Tests.Screens;

/// <summary>
/// The list screens (the shop, the bag, the secret books, the skills) opened in the window host as a tab opens them,
/// their templates loaded on the way: the first frame the window draws with a list's cells shows them where their
/// grid puts them, the picture of the list the same as once the screen has settled. A list whose data comes from the
/// server shows no cells until the answer, and the answer's frame draws them in place.
/// </summary>
public sealed class ListFirstFrameTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const string Folder = "list-first-frame";

    private readonly TempFolder temp = new();
    private readonly RaylibHost host;
    private readonly UIManager ui;
    private readonly Canvas rootCanvas;
    private int shots;

    public ListFirstFrameTests()
    {
        host = new RaylibHost(
            new HostOptions { PersistentDataPath = temp["data"], PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() },
            new WindowOptions
            {
                Width = Width, Height = Height, Title = "list first frame", Resizable = false, ShowStatusLine = false, Audio = false,
                KeepPicture = false, FrameStep = 1.0 / 60,
            });
        SceneObject root;
        (root, ui) = GameUi.Start();
        rootCanvas = root.GetComponent<Canvas>()!;
        GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        PackedUi.RegisterShaders();
        HGameC.player = new global::Player();
        HGameC.player.Init();
        HGameC.player.InitClient(new InitClientMO
        {
            Role = new RolePartMO { PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO
            {
                TemListList = new[] { 2015001, 2015002, 2015003, 2015004, 2015005, 2015006, 2025001, 2025002 }
                    .Select((item, i) => new BagItemMO
                    {
                        Index = i, ItemId = item, Num = 1, DisableTime = 0, HasRedPoint = false,
                        BaseAttributesList = new List<DIntMO> { new() { Key = 101, Value = 30 } }, WashAttributesList = new List<DInt3MO>(),
                    }).ToList(),
            },
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
            ShopList = new List<ShopMO>
            {
                new()
                {
                    ShopType = 1, UseRefreshNum = 0, NextTiem = (TimeUtils.GetNowTime() + 5 * 3600) * 1000,
                    ItemIdsList = new[] { 1, 2, 3, 4, 5, 6 }.Select(g => new DIntMO { Key = g, Value = 0 }).ToList(),
                },
            },
        });
        // Settled before any screen opens: the window and the UI root drawn.
        host.Run(5);
    }

    public void Dispose()
    {
        host.Dispose();
        temp.Dispose();
    }

    private sealed record Picture(byte[] Rgba, string File)
    {
        public double Difference(Picture other, RectF r)
        {
            double sum = 0;
            var n = 0;
            for (var y = Math.Max(0, (int)MathF.Ceiling(r.Y)); y < Math.Min(Height, (int)r.YMax); y++)
                for (var x = Math.Max(0, (int)MathF.Ceiling(r.X)); x < Math.Min(Width, (int)r.XMax); x++)
                {
                    var i = (y * Width + x) * 4;
                    sum += Math.Abs(Rgba[i] - other.Rgba[i]) + Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(Rgba[i + 2] - other.Rgba[i + 2]);
                    n++;
                }
            return sum / (3.0 * Math.Max(n, 1));
        }
    }

    /// <summary>One frame of the window host, and the picture it drew.</summary>
    private Picture Frame(string name)
    {
        var file = Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, Folder, $"{++shots:00}-{name}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        host.RequestScreenshot(file);
        host.Run(1);
        Assert.Equal(file, host.SavedScreenshot);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return new Picture(image.Data, file);
    }

    /// <summary>Opens the screen as its tab does, its template loading first; the frame that first drew it, and the screen.</summary>
    private (Picture First, T Panel) Open<T>(int id, string name) where T : UIPanelBase
    {
        ui.OpenUI(id);
        for (var frame = 0; frame < 120; frame++)
        {
            var picture = Frame(name + "-opening");
            if (ui.IsOpen(id))
                return (picture, Assert.IsType<T>(ui.GetUIPanel(id)!.uiPanel));
        }
        throw new Xunit.Sdk.XunitException(name + " did not open in 120 frames");
    }

    private static List<Transform> Cells(SimpleScrollView list) =>
        Enumerable.Range(0, list.content!.ChildCount).Select(list.content.GetChild).Where(c => c.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// The list's view in the first picture with its cells is the view once the screen has settled, and its cells stand in
    /// rows and columns of their own places.
    /// </summary>
    private void AssertLaidOutFromTheFirstFrame(Picture first, SimpleScrollView list, string name)
    {
        var key = name.Replace("the ", "", StringComparison.Ordinal);
        var cells = Cells(list);
        Assert.True(cells.Count >= 4, name + " shows " + cells.Count + " cells");
        var view = UiDrawList.ScreenBounds((RectTransform)list.content!.Parent!, rootCanvas);
        host.Run(30);
        var settled = Frame(key + "-settled");
        var places = Cells(list).Select(c => UiDrawList.ScreenBounds((RectTransform)c, rootCanvas)).ToList();
        Assert.Equal(places.Count, places.Select(p => (MathF.Round(p.X), MathF.Round(p.Y))).Distinct().Count());
        Assert.True(places.Select(p => MathF.Round(p.Y)).Distinct().Count() >= 2, name + "'s cells fill more than one row");
        var difference = first.Difference(settled, view);
        Assert.True(difference < 1, $"{name}'s list in its first frame ({first.File}) differs from the settled one ({settled.File}) by {difference:0.00} a channel");
    }

    [DisplayFact]
    public void TheShopAndTheBag_DrawTheirGridsWholeInTheFramesThatFirstShowThem()
    {
        var (shopFirst, shop) = Open<ShopPanel>(UIPanelID.uiShopPanel, "shop");
        AssertLaidOutFromTheFirstFrame(shopFirst, shop.simpleScrollView!, "the shop");
        ui.CloseUI(UIPanelID.uiShopPanel);

        var (bagFirst, bag) = Open<PackagePanel>(UIPanelID.uiPackagePanel, "bag");
        AssertLaidOutFromTheFirstFrame(bagFirst, bag.simpleScrollView!, "the bag");
    }

    [DisplayFact]
    public void TheBooksAndTheSkills_ShowNoCellsUntilTheServersAnswer_WhoseFrameDrawsThemInPlace()
    {
        var (_, books) = Open<TalentSecretPanel>(UIPanelID.uiTalentSecretPanel, "books");
        Assert.Empty(Cells(books.simpleScrollView!));
        var answer = new SCGetSecretBook
        {
            SecretBookList = new List<SecretBookMO> { new() { SecretBookID = 1, TalentsList = new List<TalentMO> { new() { TalentId = 101, Level = 1 } } } },
        };
        // The answer as the network hands it over: in a frame's update.
        host.Runtime.Dispatcher.Post(() => HGameC.player!.secretPart.ReceiveMsg(answer));
        AssertLaidOutFromTheFirstFrame(Frame("books-answered"), books.simpleScrollView!, "the books");
        ui.CloseUI(UIPanelID.uiTalentSecretPanel);

        var (_, skills) = Open<SkillPanel>(UIPanelID.uiSkillPanel, "skills");
        Assert.Empty(Cells(skills.simpleScrollView!));
        var learned = new SCgetkillData { SkillsList = new List<DIntMO> { new() { Key = 1001, Value = 2 } }, CollectListList = new List<int>() };
        host.Runtime.Dispatcher.Post(() => HGameC.player!.skillPart.ReceiveMsg(learned));
        AssertLaidOutFromTheFirstFrame(Frame("skills-answered"), skills.simpleScrollView!, "the skills");
    }
}
