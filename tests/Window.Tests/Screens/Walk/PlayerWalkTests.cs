using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Ui;
using OrvGame.LocalServer;
using OrvGame.LocalServer.Accounts;
using Zorvane.Asset.Runtime;
using RectF = Engine.RectF;

namespace Window.Tests.Screens.Walk;

/// <summary>
/// The game played from a first start as a new player plays it, in its real window, through the X server's pointer
/// and keys: the story, the story battle answered panel by panel, the login over the main scene, the hub, every tab
/// screen, the bag opened and closed by its close button. Each step waits for what the program logs and for the
/// picture to stand still; the pictures go to artifacts/screenshots/walk and are checked by region.
/// </summary>
public sealed class PlayerWalkTests : IDisposable
{
    public const string Folder = "artifacts/screenshots/walk";

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    private readonly TempFolder temp = new();
    private readonly Dictionary<string, RectF> at = new(StringComparer.Ordinal);
    private LiveProgram game = null!;
    private XWindow window = null!;
    private int shots;

    private LocalGameServer? server;

    public void Dispose()
    {
        game?.Dispose();
        server?.Stop();
        temp.Dispose();
    }

    /// <summary>The canvas rectangles of the objects the walk clicks and checks, from the packed templates.</summary>
    private void LoadRectangles()
    {
        using var ui = new PackedUi();
        void Of(string template, string key, params string[] paths)
        {
            var root = (SceneObject)GameLoader.Instance!.LoadAssetSync("Source/UI/" + template + ".template", null, true, false)!;
            root.Transform.SetParent(ui.Root.Transform, false);
            UiSystem.Current.UpdateLayout();
            foreach (var path in paths)
            {
                var first = path.Split('/')[0];
                var named = Descendants(root.Transform).First(t => t.SceneObject.Name == first);
                var found = path == first ? named : named.Find(path[(first.Length + 1)..])!;
                at[key + "." + path] = UiDrawList.ScreenBounds((RectTransform)found, ui.RootCanvas);
            }
            EngineObject.DestroyImmediate(root);
        }
        Of("Battle/BattleSkillChoosePanel", "offer", "Card1", "receiveBtn");
        Of("Battle/BattleSkillLearnPanel", "learn", "LearnBtn");
        Of("Battle/BattleRevivePanel", "revive", "reviveBtn");
        Of("Battle/BattleRunWInResultPanel", "runwin", "receiveBtn");
        Of("Battle/BattleWinResultPanel", "win", "receiveBtn");
        Of("Battle/BattleFailResultPanel", "fail", "backBtn");
        Of("Launch/LoginPanel", "login", "Account", "Password", "LoginBtn");
        Of("Main/MainPanel", "tabs", "mijiBtn", "zhaoshiBtn", "tiaozhanBtn", "zhuangbeiBtn", "shangdianBtn");
        Of("Main/ResourceBarPanel", "bar", "Name", "Level", "Slot1/Num", "Slot2/Num", "Slot3/Num");
        Of("Main/ChallengePanel", "stage", SideLabels);
        Of("Talent/TalentSecretPanel", "talent", "TitleBar", "Scroll View");
        Of("Talent/TalentDetailPanel", "talentDetail", "RightBtn");
        Of("Skill/SkillPanel", "skill", "TitleBar");
        Of("Equipment/EquipmentPanel", "equipment", "TitleBar", "PackageBtn");
        Of("Shop/ShopPanel", "shop", "TitleBar");
        Of("Equipment/PackagePanel", "bag", "TitleBar", "CloseBtn");
    }

    private static readonly string[] SideLabels = { "Baoxiang/Text", "Paihangban/Text", "Qiandao/Text", "Youjian/Text", "Zhanling/Text" };

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        yield return t;
        for (var i = 0; i < t.ChildCount; i++)
            foreach (var d in Descendants(t.GetChild(i)))
                yield return d;
    }

    private void Until(Func<bool> condition, string what, TimeSpan? timeout = null) =>
        Assert.True(game.WaitUntil(condition, timeout ?? Step), what + " did not happen; the log ends:\n" + game.Tail());

    private RectF Window(string key) => window.ToWindow(at[key]);

    // ---- pictures ---------------------------------------------------------------------------------------------

    private readonly record struct Picture(byte[] Rgba, int Width)
    {
        public Px this[int x, int y] => new(Rgba[(y * Width + x) * 4], Rgba[(y * Width + x) * 4 + 1], Rgba[(y * Width + x) * 4 + 2]);

        public IEnumerable<Px> In(RectF r)
        {
            for (var y = (int)MathF.Ceiling(r.Y); y < (int)r.YMax; y++)
                for (var x = (int)MathF.Ceiling(r.X); x < (int)r.XMax; x++)
                    yield return this[x, y];
        }
    }

    /// <summary>Captures until the region is the same in two pictures in a row (an opening fade has ended).</summary>
    private Picture Settled(string key)
    {
        var region = Window(key);
        var watch = Stopwatch.StartNew();
        var last = new Picture(window.Capture(), window.Width);
        while (watch.Elapsed < Step)
        {
            Thread.Sleep(120);
            var next = new Picture(window.Capture(), window.Width);
            if (next.In(region).SequenceEqual(last.In(region)))
                return next;
            last = next;
        }
        Assert.Fail(key + " never stood still; the log ends:\n" + game.Tail());
        return last;
    }

    /// <summary>
    /// Settled pictures until the region shows what it must, or the step's time is up: on a loaded machine a panel's
    /// first frame can come after two still pictures of the screen before it.
    /// </summary>
    private Picture SettledShowing(string key, Func<Picture, bool> shows)
    {
        var watch = Stopwatch.StartNew();
        var picture = Settled(key);
        while (!shows(picture) && watch.Elapsed < Step)
        {
            Thread.Sleep(250);
            picture = Settled(key);
        }
        return picture;
    }

    private Picture SettledTitle(string key) => SettledShowing(key, p => TitleShows(p, key));

    private string Save(Picture picture, string name)
    {
        var file = Path.Combine(UiShot.RepoRoot(), Folder, $"{++shots:00}-{name}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngEncoder.Encode(window.Width, window.Height, picture.Rgba));
        return file;
    }

    private static bool Cinnabar(Px p) => p.R > p.G + 60 && p.R > 140;

    /// <summary>
    /// A title bar shows whole: its cinnabar fills both halves (a bar drawn over it hides one), and its parchment
    /// letters stand on it.
    /// </summary>
    private void AssertTitleShows(Picture picture, string key, string file)
    {
        var (upper, lower, letters) = Title(picture, key);
        Assert.True(upper > 0.3 && lower > 0.3, $"{key} is covered: cinnabar {upper:0.00} above, {lower:0.00} below in {file}");
        Assert.True(letters > 20, key + "'s title letters do not show in " + file);
    }

    private bool TitleShows(Picture picture, string key)
    {
        var (upper, lower, letters) = Title(picture, key);
        return upper > 0.3 && lower > 0.3 && letters > 20;
    }

    // The cinnabar shares of the title bar's two halves and the count of its parchment letter pixels.
    private (double Upper, double Lower, int Letters) Title(Picture picture, string key)
    {
        var r = Window(key);
        var inner = new RectF(r.X + r.Width * 0.15f, r.Y, r.Width * 0.7f, r.Height);
        var upper = new RectF(inner.X, inner.Y, inner.Width, inner.Height / 2);
        var lower = new RectF(inner.X, inner.Y + inner.Height / 2, inner.Width, inner.Height / 2);
        double Share(RectF part) => picture.In(part).Count(Cinnabar) / (double)picture.In(part).Count();
        return (Share(upper), Share(lower), picture.In(inner).Count(p => p.IsParchment));
    }

    /// <summary>The close button shows: its cinnabar disc and its parchment cross.</summary>
    private void AssertCloseShows(Picture picture, string key, string file) =>
        Assert.True(CloseShows(picture, key), $"{key} is covered (cinnabar {CloseCinnabar(picture, key):0.00}) in {file}");

    private bool CloseShows(Picture picture, string key) =>
        CloseCinnabar(picture, key) > 0.3 && picture.In(Window(key)).Count(p => p.IsParchment) > 10;

    private double CloseCinnabar(Picture picture, string key)
    {
        var r = Window(key);
        return picture.In(r).Count(Cinnabar) / (double)picture.In(r).Count();
    }

    /// <summary>Pixels of the wave banner's light gold letters drawn at full strength.</summary>
    private static int BannerPixels(Picture picture, RectF r) => picture.In(r).Count(p => p.Near(255, 237, 191, 4));

    private static double Difference(Picture a, Picture b, RectF r) =>
        a.In(r).Zip(b.In(r)).Average(p => (Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B)) / 3.0);

    // ---- the walk ---------------------------------------------------------------------------------------------

    /// <summary>Answers the battle panels that hold the fight until the story battle has led to the login panel.</summary>
    private void PlayOutTheStoryBattle()
    {
        var answers = new (string Panel, string Button)[]
        {
            ("BattleSkillChoosePanel", "offer.receiveBtn"), ("BattleSkillLearnPanel", "learn.LearnBtn"), ("BattleRevivePanel", "revive.reviveBtn"),
            ("BattleRunWInResultPanel", "runwin.receiveBtn"), ("BattleWinResultPanel", "win.receiveBtn"), ("BattleFailResultPanel", "fail.backBtn"),
        };
        var watch = Stopwatch.StartNew();
        while (!game.IsOpen("LoginPanel"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(5), "the story battle did not end; the log ends:\n" + game.Tail());
            var open = answers.FirstOrDefault(a => game.IsOpen(a.Panel));
            if (open.Panel == null)
            {
                Until(() => game.IsOpen("LoginPanel") || answers.Any(a => game.IsOpen(a.Panel)), "the next battle panel", TimeSpan.FromMinutes(2));
                continue;
            }
            Settled(open.Button);
            var mark = game.Mark;
            window.Click(at[open.Button]);
            // The panel closes (a notice may open its next one at once); a click that went astray is made again.
            game.WaitForLine("Release Assets Loader " + open.Panel, mark, TimeSpan.FromSeconds(5));
        }
    }

    [DisplayFact]
    public void A_new_player_plays_from_the_story_to_the_hub_and_round_its_screens_with_the_mouse()
    {
        Assert.True(XWindow.ToolsPresent, "the walk plays the window through xdotool (Debian package xdotool)");
        LoadRectangles();
        game = new LiveProgram(new[] { "--data", temp["data"] });
        window = XWindow.Of(game.Process, Step);

        // The story, then the story battle; its first skill offer opens with the first wave's banner up.
        Until(() => game.IsOpen("BattleSkillChoosePanel"), "the story battle's first skill offer", TimeSpan.FromMinutes(2));
        var offer = Settled("offer.Card1");
        var file = Save(offer, "battle-offer");
        Assert.Contains(game.Tail(400).Split('\n'), l => l.Contains("wave 1 of", StringComparison.Ordinal));
        Assert.True(BannerPixels(offer, Window("offer.Card1")) == 0, "the wave banner is drawn over the offer's first card in " + file);
        PlayOutTheStoryBattle();

        // The login panel over the main scene: once connected, its button shows over the paper (greyed until an
        // account is typed); account and password typed.
        Until(() => game.IsOpen("LoginPanel"), "the login panel");
        var button = Window("login.LoginBtn");
        var watch = Stopwatch.StartNew();
        for (var login = Settled("login.LoginBtn"); login.In(button).Count(p => !p.IsParchment) < button.Width * button.Height * 0.3; login = Settled("login.LoginBtn"))
            Assert.True(watch.Elapsed < Step, "the login button did not show in " + Save(login, "login-failed") + "; the log ends:\n" + game.Tail());
        window.Click(at["login.Account"]);
        window.Type("walker");
        window.Click(at["login.Password"]);
        window.Type("walk-secret-1");
        Save(Settled("login.Account"), "login");
        var mark = game.Mark;
        window.Click(at["login.LoginBtn"]);
        Assert.True(game.WaitForLine("login of account \"walker\"", mark, Step), "the login did not reach the server; the log ends:\n" + game.Tail());

        // The first hub: the role's name, level and currencies, as the bar shows them when a tab screen opens it again.
        Until(() => game.IsOpen("ResourceBarPanel") && game.IsOpen("MainPanel") && !game.IsOpen("LoginPanel"), "the hub");
        var hub = Settled("bar.Name");
        file = Save(hub, "hub");
        // The side buttons' captions stand on their dark plates over the stage map's pale sky.
        foreach (var label in SideLabels)
        {
            var r = Window("stage." + label);
            var dark = hub.In(r).Count(p => p.R < 110 && p.G < 100 && p.B < 100) / (double)hub.In(r).Count();
            Assert.True(dark > 0.4 && hub.In(r).Count(p => p.IsParchment) > 10, $"the caption {label} does not read ({dark:0.00} dark) in {file}");
        }

        var screens = new (string Tab, string Panel, string Key)[]
        {
            ("tabs.mijiBtn", "TalentSecretPanel", "talent"), ("tabs.zhaoshiBtn", "SkillPanel", "skill"),
            ("tabs.zhuangbeiBtn", "EquipmentPanel", "equipment"), ("tabs.shangdianBtn", "ShopPanel", "shop"),
        };
        foreach (var (tab, panel, key) in screens)
        {
            window.Click(at[tab]);
            Until(() => game.IsOpen(panel), "the " + key + " screen");
            var picture = SettledTitle(key + ".TitleBar");
            AssertTitleShows(picture, key + ".TitleBar", Save(picture, key));
            if (key != "equipment")
                continue;

            // The bag, from the equipment screen: its title and close button show, and the close button closes it.
            window.Click(at["equipment.PackageBtn"]);
            Until(() => game.IsOpen("PackagePanel"), "the bag");
            // The bag's title bar lies where the equipment screen's does: wait for its close button too, which only
            // the bag has, so a loaded machine's late first frame of the bag is not read as the bag.
            var bag = SettledShowing("bag.TitleBar", p => TitleShows(p, "bag.TitleBar") && CloseShows(p, "bag.CloseBtn"));
            file = Save(bag, "bag");
            AssertTitleShows(bag, "bag.TitleBar", file);
            AssertCloseShows(bag, "bag.CloseBtn", file);
            window.Click(at["bag.CloseBtn"]);
            Until(() => !game.IsOpen("PackagePanel"), "the bag's close");
            var closed = SettledTitle("equipment.TitleBar");
            AssertTitleShows(closed, "equipment.TitleBar", Save(closed, "bag-closed"));
        }

        window.Click(at["tabs.tiaozhanBtn"]);
        Until(() => game.IsOpen("ChallengePanel"), "the stage screen again");
        var again = Settled("bar.Name");
        file = Save(again, "hub-again");
        foreach (var key in new[] { "bar.Name", "bar.Level", "bar.Slot1/Num", "bar.Slot2/Num", "bar.Slot3/Num" })
            Assert.True(Difference(hub, again, Window(key)) < 6, key + " of the first hub differs from the bar opened again, in " + file);
    }

    // ---- the talent tree ----------------------------------------------------------------------------------------

    private const string Walker = "walker8", WalkerPassword = "walk-secret-8";

    /// <summary>
    /// A returning player who has raised the first book's tree to its seventh layer and holds the price of the eighth:
    /// its talents at their maximum levels, ability points and the book pages the raise takes.
    /// </summary>
    private void SeedTreeWalker()
    {
        server = LocalGameServer.Start(new LocalServerOptions { Port = 0, DataPath = temp["server"], Random = new Random(8) });
        var maxima = new Dictionary<int, int> { [101] = 3, [102] = 3, [103] = 3, [104] = 1, [105] = 4, [106] = 4, [107] = 4, [108] = 1, [109] = 5, [110] = 5, [111] = 5 };
        server.SeedAccount(Walker, WalkerPassword, a =>
        {
            var role = new RoleState
            {
                PlayerId = 88, Name = "行者", Level = 5, Portrait = 1, BagOpenNum = 100,
                Currencies =
                {
                    new CurrencyState { Type = CurrencyType.coin, Value = 10_000 }, new CurrencyState { Type = CurrencyType.cash, Value = 100 },
                    new CurrencyState { Type = CurrencyType.ability, Value = 10_000 }, new CurrencyState { Type = CurrencyType.power, Value = 50 },
                },
                Bag = { new BagItemState { Index = 0, ItemId = 3002004, Num = 10 } },
                SkillBook = new SkillBookState
                {
                    Books = { new SecretBookState { Id = 1, Talents = maxima.Select(m => new PairState { Key = m.Key, Value = m.Value }).ToList() } },
                },
            };
            foreach (var grid in EquipGridType.list)
                role.Equips.Add(new EquipGridState { GridType = grid, StrongLevel = 1, ItemId = -1 });
            a.Roles.Add(role);
        });
        // A player who has played before: the story's skip, no first battle.
        Directory.CreateDirectory(temp["data"]);
        File.WriteAllText(Path.Combine(temp["data"], "settings.json"), "{\"QSK_FIRST_PLAY\": {\"int\": 1}}");
    }

    private int TalentLevel(int talent) =>
        server!.GetAccount(Walker)?.Roles.Single().SkillBook?.Books.Single(b => b.Id == 1).Talents.FirstOrDefault(t => t.Key == talent)?.Value ?? 0;

    [DisplayFact]
    public void The_talent_tree_scrolls_by_a_real_drag_and_the_wheel_and_a_talent_of_its_eighth_layer_is_raised()
    {
        Assert.True(XWindow.ToolsPresent, "the walk plays the window through xdotool (Debian package xdotool)");
        LoadRectangles();
        SeedTreeWalker();
        game = new LiveProgram(new[] { "--data", temp["data"], "--server", "127.0.0.1:" + server!.Port });
        window = XWindow.Of(game.Process, Step);

        // The login as a desktop player types it: the account, Tab, the password.
        Until(() => game.IsOpen("LoginPanel"), "the login panel", TimeSpan.FromMinutes(1));
        var button = Window("login.LoginBtn");
        var watch = Stopwatch.StartNew();
        for (var login = Settled("login.LoginBtn"); login.In(button).Count(p => !p.IsParchment) < button.Width * button.Height * 0.3; login = Settled("login.LoginBtn"))
            Assert.True(watch.Elapsed < Step, "the login button did not show; the log ends:\n" + game.Tail());
        window.Click(at["login.Account"]);
        window.Type(Walker);
        window.Key("Tab");
        window.Type(WalkerPassword);
        Save(Settled("login.Password"), "tree-login");
        window.Click(at["login.LoginBtn"]);
        Until(() => game.IsOpen("ResourceBarPanel") && game.IsOpen("MainPanel") && !game.IsOpen("LoginPanel") && !game.IsOpen("ProgressBarPanel"),
            "the hub after a login with Tab");
        Save(Settled("bar.Name"), "tree-hub");

        window.Click(at["tabs.mijiBtn"]);
        Until(() => game.IsOpen("TalentSecretPanel"), "the secret books");
        SettledTitle("talent.TitleBar");

        // The first book unfolds its tree below it; the list shows the book at its top and the tree's view under it.
        var list = at["talent.Scroll View"];
        const float Padding = 8, Book = 196, Spacing = 12, Inset = 10;
        var bookCell = new RectF(list.X, list.Y + Padding, list.Width, Book);
        var tree = new RectF(list.X, bookCell.YMax + Spacing + Inset, list.Width, list.YMax - Inset - (bookCell.YMax + Spacing + Inset));
        // The book's icon, which no press or hover tints as it does the cell.
        at["tree.book"] = new RectF(bookCell.X + 96 - 60, bookCell.Y + Book / 2 - 60, 120, 120);
        at["tree.view"] = tree;
        window.Click(bookCell);
        // The pointer off the book, which would otherwise show its hover tint; between two columns of cells (200
        // units square, 220 apart), where only the tree's view lies.
        var between = tree.Center.X - 110;
        window.MoveTo(new Vector2(between, tree.Center.Y));
        var unfolded = SettledShowing("tree.view", p => p.In(Window("tree.view")).Count(x => x.Near(0xd9, 0xc9, 0xa3, 6)) > 1000);
        Save(unfolded, "tree-unfolded");

        // Between the columns, where only the tree's view lies: ten notches of the wheel move the tree down its rows,
        // the book stays.
        window.Wheel(new Vector2(between, tree.Center.Y), 10);
        var wheeled = Settled("tree.view");
        var file = Save(wheeled, "tree-wheeled");
        Assert.True(Difference(unfolded, wheeled, Window("tree.view")) > 4, "the wheel did not move the tree in " + file);
        Assert.True(Difference(unfolded, wheeled, Window("tree.book")) < 2, "the book list moved with the wheel in " + file);

        // A drag upwards moves it further, and the book stays.
        window.Drag(new Vector2(between, tree.YMax - 60), new Vector2(between, tree.Y + 60));
        var dragged = Settled("tree.view");
        file = Save(dragged, "tree-dragged");
        Assert.True(Difference(wheeled, dragged, Window("tree.view")) > 4, "the drag did not move the tree in " + file);
        Assert.True(Difference(unfolded, dragged, Window("tree.book")) < 2, "the book list moved with the drag in " + file);

        // The wheel far past the end: the tree stops with its last row at the bottom of its view.
        window.Wheel(new Vector2(between, tree.Center.Y), 80);
        Save(Settled("tree.view"), "tree-end");

        // The eighth layer's talent (112, in the middle) stands above the view's bottom: its detail, then the raise.
        var eighth = new RectF(tree.Center.X - 100, tree.YMax - Padding - 200, 200, 200);
        window.Click(eighth);
        Until(() => game.IsOpen("TalentDetailPanel"), "the detail of the eighth layer's talent");
        Save(SettledShowing("talentDetail.RightBtn", p => p.In(Window("talentDetail.RightBtn")).Count(x => x.IsParchment) > 20), "tree-detail");
        Assert.Equal(0, TalentLevel(112));
        // The raise; a click that came before the dialog took the pointer is made again (a second raise is refused).
        watch.Restart();
        TimeSpan? clicked = null;
        while (TalentLevel(112) < 1)
        {
            Assert.True(watch.Elapsed < Step, "the raise of talent 112 did not reach the server; the log ends:\n" + game.Tail());
            if (clicked == null || watch.Elapsed - clicked > TimeSpan.FromSeconds(3))
            {
                window.Click(at["talentDetail.RightBtn"]);
                clicked = watch.Elapsed;
            }
            Thread.Sleep(100);
        }
        Save(Settled("talentDetail.RightBtn"), "tree-raised");
        Assert.Null(server.GetAccount(Walker + WalkerPassword));
    }
}
