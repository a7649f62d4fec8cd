using System.Diagnostics;
using Engine;
using Engine.Ui;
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

    public void Dispose()
    {
        game?.Dispose();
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
        Of("Talent/TalentSecretPanel", "talent", "TitleBar");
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
    private void AssertCloseShows(Picture picture, string key, string file)
    {
        var r = Window(key);
        var cinnabar = picture.In(r).Count(Cinnabar) / (double)picture.In(r).Count();
        Assert.True(cinnabar > 0.3 && picture.In(r).Count(p => p.IsParchment) > 10, $"{key} is covered (cinnabar {cinnabar:0.00}) in {file}");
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
            var bag = SettledTitle("bag.TitleBar");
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
}
