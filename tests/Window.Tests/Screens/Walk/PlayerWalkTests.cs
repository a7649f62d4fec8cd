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
/// screen, the bag opened and closed by its close button. Each step waits for what the program logs: the panels it
/// expects shown past their opening and drawn ("UI shown"), or the window at rest after the input sent ("window at
/// rest"); the pictures are checked by region and go to a folder of each walk's own under artifacts/screenshots/walk,
/// each named after what it shows once its checks passed.
/// </summary>
public sealed class PlayerWalkTests : IDisposable
{
    public const string Folder = "artifacts/screenshots/walk";

    // Each walk's folder under it.
    private const string FirstPlay = "first-play", Tree = "tree";

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    private readonly TempFolder temp = new();
    private readonly Dictionary<string, RectF> at = new(StringComparer.Ordinal);
    private LiveProgram game = null!;
    private XWindow window = null!;
    private string shots = null!;
    private readonly List<string> kept = new();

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

    private Picture Capture() => new(window.Capture(), window.Width);

    /// <summary>The picture once a "UI shown" line after the mark holds what the step expects.</summary>
    private Picture Shown(int mark, string what, Func<IReadOnlySet<string>, bool> expected)
    {
        Until(() => game.ShownAfter(mark) is { } open && expected(open), what + " shown");
        return Capture();
    }

    private Picture Shown(int mark, string what, params string[] panels) => Shown(mark, what, open => panels.All(open.Contains));

    /// <summary>The picture once the window came to rest after the mark with all of the input sent taken.</summary>
    private Picture Rested(int mark, string what)
    {
        var sent = window.Sent;
        Until(() => game.RestedAfter(mark, sent), what + " at rest after " + sent);
        return Capture();
    }

    /// <summary>Waits until the program has taken all of the input sent, its picture at rest after it.</summary>
    private void Taken(string what)
    {
        var sent = window.Sent;
        Until(() => game.RestedAfter(0, sent), what + " taken: " + sent);
    }

    /// <summary>The login panel shown and connected, and the window at rest after both: its button is drawn.</summary>
    private Picture LoginReady()
    {
        var mark = game.LastLineOf("Create Assets Loader LoginPanel");
        Until(() => game.IsShown("LoginPanel") && game.LineOf(Connected, mark) >= 0, "the login panel's connect");
        return Rested(Math.Max(game.LineOf(Connected, mark), game.ShownLine) + 1, "the login panel");
    }

    private const string Connected = "login panel: connected";

    /// <summary>The login button shows over the paper (greyed until an account is typed).</summary>
    private static Func<string?> LoginButtonShows(Picture login, RectF button) => () =>
        Unless(login.In(button).Count(p => !p.IsParchment) >= button.Width * button.Height * 0.3, "the login button did not show");

    // ---- shots --------------------------------------------------------------------------------------------------

    /// <summary>Empties the walk's own folder first, so that what it holds afterwards is this run's alone.</summary>
    private void StartShots(string walk)
    {
        shots = Path.Combine(UiShot.RepoRoot(), Folder, walk);
        if (Directory.Exists(shots))
            Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
    }

    /// <summary>
    /// Runs the picture's checks (each gives the fault it sees, or null) and saves the picture as NN-NAME.png once all
    /// of them passed; the first fault saves it as NN-NAME-failed.png instead and fails the walk, naming that file.
    /// </summary>
    private void Keep(Picture picture, string name, params Func<string?>[] checks)
    {
        Check(picture, name, checks);
        kept.Add(Path.GetFileName(Write(picture, name)));
    }

    /// <summary>The checks of a picture that is kept only when one fails (as NN-NAME-failed.png).</summary>
    private void Check(Picture picture, string name, params Func<string?>[] checks)
    {
        if (checks.Select(check => check()).FirstOrDefault(fault => fault != null) is { } fault)
            Assert.Fail(fault + " in " + Write(picture, name + "-failed") + "; the log ends:\n" + game.Tail());
    }

    private string Write(Picture picture, string name)
    {
        var file = Path.Combine(shots, $"{kept.Count + 1:00}-{name}.png");
        File.WriteAllBytes(file, PngEncoder.Encode(window.Width, window.Height, picture.Rgba));
        return file;
    }

    /// <summary>
    /// Once the walk passed: its folder holds the shots it kept and nothing else (no failure shot), and they are the
    /// ones docs/PROGRAM.md lists for it, in its order.
    /// </summary>
    private void AssertShotsAsListed(string walk)
    {
        Assert.Equal(kept, Directory.GetFiles(shots).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
        Assert.Equal(ListedShots(walk), kept);
    }

    // The shot files docs/PROGRAM.md names after "walk/WALK/:", up to the next walk's folder or the end of its item.
    private static List<string> ListedShots(string walk)
    {
        var doc = File.ReadAllText(Path.Combine(UiShot.RepoRoot(), "docs", "PROGRAM.md"));
        var start = doc.IndexOf("walk/" + walk + "/:", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/PROGRAM.md names no folder walk/" + walk + "/");
        var text = doc[start..];
        var end = new[] { text.IndexOf("walk/", 5, StringComparison.Ordinal), text.IndexOf("\n- ", StringComparison.Ordinal), text.IndexOf("\n\n", StringComparison.Ordinal) }
            .Where(i => i > 0).DefaultIfEmpty(text.Length).Min();
        return System.Text.RegularExpressions.Regex.Matches(text[..end], @"\b\d\d-[a-z0-9-]+\.png").Select(m => m.Value).ToList();
    }

    private static string? Unless(bool holds, string fault) => holds ? null : fault;

    private static bool Cinnabar(Px p) => p.R > p.G + 60 && p.R > 140;

    /// <summary>
    /// A title bar shows whole: its cinnabar fills both halves (a bar drawn over it hides one), and its parchment
    /// letters stand on it.
    /// </summary>
    private Func<string?> TitleShows(Picture picture, string key) => () =>
    {
        var (upper, lower, letters) = Title(picture, key);
        if (!(upper > 0.3 && lower > 0.3))
            return $"{key} is covered: cinnabar {upper:0.00} above, {lower:0.00} below";
        return Unless(letters > 20, key + "'s title letters do not show");
    };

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
    private Func<string?> CloseShows(Picture picture, string key) => () =>
        Unless(CloseCinnabar(picture, key) > 0.3 && picture.In(Window(key)).Count(p => p.IsParchment) > 10,
            $"{key} is covered (cinnabar {CloseCinnabar(picture, key):0.00})");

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
            Until(() => game.IsShown(open.Panel) || !game.IsOpen(open.Panel), open.Panel + " shown");
            if (!game.IsOpen(open.Panel))
                continue;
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
        StartShots(FirstPlay);
        game = new LiveProgram(new[] { "--data", temp["data"] });
        window = XWindow.Of(game.Process, Step);

        // The story, then the story battle; its first skill offer opens with the first wave's banner up.
        Until(() => game.IsOpen("BattleSkillChoosePanel"), "the story battle's first skill offer", TimeSpan.FromMinutes(2));
        var offer = Shown(0, "the first skill offer", "BattleSkillChoosePanel");
        Keep(offer, "battle-offer",
            () => Unless(game.Tail(400).Split('\n').Any(l => l.Contains("wave 1 of", StringComparison.Ordinal)), "no \"wave 1 of\" line came before the offer"),
            () => Unless(BannerPixels(offer, Window("offer.Card1")) == 0, "the wave banner is drawn over the offer's first card"));
        PlayOutTheStoryBattle();

        // The login panel over the main scene: once connected, its button shows over the paper (greyed until an
        // account is typed); account and password typed.
        Until(() => game.IsOpen("LoginPanel"), "the login panel");
        var button = Window("login.LoginBtn");
        var login = LoginReady();
        Check(login, "login-button", LoginButtonShows(login, button));
        var mark = game.Mark;
        window.Click(at["login.Account"]);
        window.Type("walker");
        window.Click(at["login.Password"]);
        window.Type("walk-secret-1");
        Keep(Rested(mark, "the typed login"), "login");
        mark = game.Mark;
        window.Click(at["login.LoginBtn"]);
        Assert.True(game.WaitForLine("login of account \"walker\"", mark, Step), "the login did not reach the server; the log ends:\n" + game.Tail());

        // The first hub: the role's name, level and currencies, as the bar shows them when a tab screen opens it again.
        var hub = Shown(mark, "the hub", open => open.Contains("ResourceBarPanel") && open.Contains("MainPanel") && open.Contains("ChallengePanel")
            && !open.Contains("LoginPanel"));
        // The side buttons' captions stand on their dark plates over the stage map's pale sky.
        Keep(hub, "hub", SideLabels.Select(label => (Func<string?>)(() =>
        {
            var r = Window("stage." + label);
            var dark = hub.In(r).Count(p => p.R < 110 && p.G < 100 && p.B < 100) / (double)hub.In(r).Count();
            return Unless(dark > 0.4 && hub.In(r).Count(p => p.IsParchment) > 10, $"the caption {label} does not read ({dark:0.00} dark)");
        })).ToArray());

        var screens = new (string Tab, string Panel, string Key)[]
        {
            ("tabs.mijiBtn", "TalentSecretPanel", "talent"), ("tabs.zhaoshiBtn", "SkillPanel", "skill"),
            ("tabs.zhuangbeiBtn", "EquipmentPanel", "equipment"), ("tabs.shangdianBtn", "ShopPanel", "shop"),
        };
        foreach (var (tab, panel, key) in screens)
        {
            mark = game.Mark;
            window.Click(at[tab]);
            var picture = Shown(mark, "the " + key + " screen", panel);
            Keep(picture, key, TitleShows(picture, key + ".TitleBar"));
            if (key != "equipment")
                continue;

            // The bag, from the equipment screen: its title and close button show, and the close button closes it.
            mark = game.Mark;
            window.Click(at["equipment.PackageBtn"]);
            var bag = Shown(mark, "the bag", "PackagePanel");
            Keep(bag, "bag", TitleShows(bag, "bag.TitleBar"), CloseShows(bag, "bag.CloseBtn"));
            mark = game.Mark;
            window.Click(at["bag.CloseBtn"]);
            var closed = Shown(mark, "the equipment screen after the bag's close", open => open.Contains("EquipmentPanel") && !open.Contains("PackagePanel"));
            Keep(closed, "bag-closed", TitleShows(closed, "equipment.TitleBar"));
        }

        mark = game.Mark;
        window.Click(at["tabs.tiaozhanBtn"]);
        // The stage screen opens the bar again with its own slots.
        var again = Shown(mark, "the stage screen again", open => open.Contains("ChallengePanel") && open.Contains("ResourceBarPanel") && !open.Contains("ShopPanel"));
        Keep(again, "hub-again", new[] { "bar.Name", "bar.Level", "bar.Slot1/Num", "bar.Slot2/Num", "bar.Slot3/Num" }
            .Select(key => (Func<string?>)(() => Unless(Difference(hub, again, Window(key)) < 6, key + " of the first hub differs from the bar opened again")))
            .ToArray());
        AssertShotsAsListed(FirstPlay);
    }

    // ---- the talent tree ----------------------------------------------------------------------------------------

    private const string Walker = "walker8", WalkerPassword = "walk-secret-8";

    /// <summary>
    /// A returning player who has raised the first book's tree to its seventh layer and holds the price of the eighth:
    /// its talents at their maximum levels, ability points and the book pages the raise takes. The book lists the
    /// eighth layer's talent at 0, as the server opens a book with all of its talents: the client raises only a talent
    /// its book holds.
    /// </summary>
    private void SeedTreeWalker()
    {
        server = LocalGameServer.Start(new LocalServerOptions { Port = 0, DataPath = temp["server"], Random = new Random(8) });
        var maxima = new Dictionary<int, int> { [101] = 3, [102] = 3, [103] = 3, [104] = 1, [105] = 4, [106] = 4, [107] = 4, [108] = 1, [109] = 5, [110] = 5, [111] = 5, [112] = 0 };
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
        StartShots(Tree);
        SeedTreeWalker();
        game = new LiveProgram(new[] { "--data", temp["data"], "--server", "127.0.0.1:" + server!.Port });
        window = XWindow.Of(game.Process, Step);

        // The login as a desktop player types it: the account, Tab, the password.
        Until(() => game.IsOpen("LoginPanel"), "the login panel", TimeSpan.FromMinutes(1));
        var button = Window("login.LoginBtn");
        var login = LoginReady();
        Check(login, "login-button", LoginButtonShows(login, button));
        var mark = game.Mark;
        window.Click(at["login.Account"]);
        window.Type(Walker);
        window.Key("Tab");
        window.Type(WalkerPassword);
        Keep(Rested(mark, "the typed login"), "login");
        mark = game.Mark;
        window.Click(at["login.LoginBtn"]);
        Keep(Shown(mark, "the hub after a login with Tab", open => open.Contains("ResourceBarPanel") && open.Contains("MainPanel")
            && !open.Contains("LoginPanel") && !open.Contains("ProgressBarPanel")), "hub");

        mark = game.Mark;
        window.Click(at["tabs.mijiBtn"]);
        var books = Shown(mark, "the secret books", "TalentSecretPanel");
        Keep(books, "books", TitleShows(books, "talent.TitleBar"));

        // The first book unfolds its tree below it; the list shows the book at its top and the tree's view under it.
        var list = at["talent.Scroll View"];
        const float Padding = 8, Book = 196, Spacing = 12, Inset = 10;
        var bookCell = new RectF(list.X, list.Y + Padding, list.Width, Book);
        var tree = new RectF(list.X, bookCell.YMax + Spacing + Inset, list.Width, list.YMax - Inset - (bookCell.YMax + Spacing + Inset));
        // The book's icon, which no press or hover tints as it does the cell.
        at["tree.book"] = new RectF(bookCell.X + 96 - 60, bookCell.Y + Book / 2 - 60, 120, 120);
        at["tree.view"] = tree;
        mark = game.Mark;
        window.Click(bookCell);
        // The pointer off the book, which would otherwise show its hover tint; between two columns of cells (200
        // units square, 220 apart), where only the tree's view lies.
        var between = tree.Center.X - 110;
        window.MoveTo(new Vector2(between, tree.Center.Y));
        var unfolded = Rested(mark, "the unfolded tree");
        Keep(unfolded, "unfolded", () => Unless(unfolded.In(Window("tree.view")).Count(x => x.Near(0xd9, 0xc9, 0xa3, 6)) > 1000, "the book did not unfold its tree"));

        // Between the columns, where only the tree's view lies: ten notches of the wheel move the tree down its rows,
        // the book stays.
        mark = game.Mark;
        window.Wheel(new Vector2(between, tree.Center.Y), 10);
        var wheeled = Rested(mark, "the wheeled tree");
        Keep(wheeled, "wheeled",
            () => Unless(Difference(unfolded, wheeled, Window("tree.view")) > 4, "the wheel did not move the tree"),
            () => Unless(Difference(unfolded, wheeled, Window("tree.book")) < 2, "the book list moved with the wheel"));

        // A drag upwards moves it further, and the book stays.
        mark = game.Mark;
        window.Drag(new Vector2(between, tree.YMax - 60), new Vector2(between, tree.Y + 60), () => Taken("a step of the drag"));
        var dragged = Rested(mark, "the dragged tree");
        Keep(dragged, "dragged",
            () => Unless(Difference(wheeled, dragged, Window("tree.view")) > 4, "the drag did not move the tree"),
            () => Unless(Difference(unfolded, dragged, Window("tree.book")) < 2, "the book list moved with the drag"));

        // The wheel far past the end: the tree stops with its last row at the bottom of its view.
        mark = game.Mark;
        window.Wheel(new Vector2(between, tree.Center.Y), 80);
        Keep(Rested(mark, "the tree wheeled to its end"), "end");

        // The eighth layer's talent (112, in the middle) stands above the view's bottom: its detail, then the raise.
        var eighth = new RectF(tree.Center.X - 100, tree.YMax - Padding - 200, 200, 200);
        mark = game.Mark;
        window.Click(eighth);
        var detail = Shown(mark, "the detail of the eighth layer's talent", "TalentDetailPanel");
        Assert.Equal(0, TalentLevel(112));
        Keep(detail, "detail", () => Unless(detail.In(Window("talentDetail.RightBtn")).Count(x => x.IsParchment) > 20, "the detail's raise button does not show"));
        // The raise, by one click on the dialog shown: the server's account holds it.
        mark = game.Mark;
        window.Click(at["talentDetail.RightBtn"]);
        Assert.True(SpinWait.SpinUntil(() => TalentLevel(112) >= 1, Step), "the raise of talent 112 did not reach the server; the log ends:\n" + game.Tail());
        // The picture once the client has taken the server's answer: the talent at its maximum, its raise greyed.
        var answer = "DispatchQueue Update 接受服务器消息:Id = " + OrvGame.Message.MsgDef.SCupTalent + ",";
        Until(() => game.LineOf(answer, mark) >= 0, "the client's taking of the raise");
        var raised = Rested(game.LineOf(answer, mark) + 1, "the raised talent");
        Keep(raised, "raised", () => Unless(raised.In(Window("talentDetail.RightBtn")).Count(Cinnabar) < 20,
            "the raise button is not greyed at the talent's maximum"));
        Assert.Null(server.GetAccount(Walker + WalkerPassword));
        AssertShotsAsListed(Tree);
    }
}
