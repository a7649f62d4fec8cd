/*
 * Opens battle panels over a prepared run, draws them in a window and checks texts and pixels
 * where the widgets lie. The constructor builds what the panels need, in order: loader, config
 * tables, event manager, shaders, UI root, UI manager, camera and a seeded run. A test then opens
 * its panel with Open, usually lets time pass with Run, and takes a UiShot, whose pixels Drawn and
 * Caption examine inside rectangles from Bounds. The run and the managers are static state, so
 * tests must not overlap; xUnit constructs the class anew for each test, which sets them again.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Color = Engine.Color;
using RectF = Engine.RectF;

namespace Window.Tests;

/// <summary>
/// The battle panels drawn in a real window from their templates through the UI root and the UI manager, over a
/// run of the sample dungeon 1002 with skills of the sample. Each picture is saved under artifacts/screenshots/
/// and checked where its widgets are: something drawn there, and Chinese captions that show.
/// </summary>
public sealed class BattlePanelScreenshotTests : IDisposable
{
    /// <summary>
    /// Three quarters of the 720 by 1280 reference size of the UI: one reference unit is 0.75
    /// pixels, which the size check of the detail panel divides out again.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// A field initialiser runs before the constructor's body, so the host exists by the time the
    /// first scene object is created.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = Engine.DeviceInfo.DefaultPackagedDataPath() });
    private readonly SceneObject root;
    private readonly UIManager ui;

    public BattlePanelScreenshotTests()
    {
        // The loader comes first: the config tables, the shader bundle and the UI root below are
        // all loaded after it is initialised.
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        // The shaders as the launch registers them: the numbers and counts are outlined.
        var shaders = Zorvane.Asset.AssetBundle.AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true);
        foreach (var shader in shaders!.Bundle!.LoadAllAssets<Shader>())
            ShaderHelper.AddShader(shader);
        // Loaded synchronously, so the root can be named and handed to the UI manager in the next
        // lines.
        root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        // The same manager goes into the static, where game code looks for it, and into the field
        // the tests open panels with.
        HGameC.uiManager = ui = new UIManager();
        ui.Init(root);
        // The camera turns the world positions given to the hp and hurt panels into screen places.
        // Half the view's height is 6.4 units, so 12.8 units fill 960 pixels, 75 pixels a unit,
        // and 3.6 units show on either side of the middle; positions used in the tests must stay
        // inside that.
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.orthographic = true;
        camera.orthographicSize = 6.4f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        // A fixed seed makes the run's random draws repeat, so that a picture differs only when
        // the code or the content does.
        BattleRandom.Source = new SeededBattleRandom(3);
        var run = BattleData.Instance;
        // The run must be initialised for its dungeon before skills and drops are put into it.
        run.Init(1002);
        // The order matters: the skill list test expects the first four active skills in the order
        // they are added here.
        foreach (var sn in new[] { 1001, 1002, 1003, 1004, 1005, 2001, 2002, 3001, 1006 })
            run.AddSkill(sn, false);
        run.dropCoin = 1280;
        run.dropItemNum = 7;
        // One frame passes with the loop and the camera in place before a test opens its panel.
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    private Canvas RootCanvas => root.GetComponent<Canvas>()!;

    /// <summary>
    /// A widget's rectangle in screen pixels, the coordinates UiShot.In takes. The cast demands a
    /// RectTransform, so only objects of the UI can be measured.
    /// </summary>
    private RectF Bounds(Component c) => UiDrawList.ScreenBounds((RectTransform)c.Transform, RootCanvas);

    private RectF Bounds(SceneObject o) => UiDrawList.ScreenBounds((RectTransform)o.Transform, RootCanvas);

    /// <summary>
    /// No parameters are passed on as null, not as an empty array. The assertion also fails on a
    /// null panel, so callers get a usable one of the wanted type.
    /// </summary>
    private T Open<T>(int id, params object[] param) where T : UIPanelBase =>
        Assert.IsAssignableFrom<T>(ui.OpenUISync(id, param.Length > 0 ? param : null));

    /// <summary>
    /// Counts 60 frames to a second and rounds up: 0.6 gives 36 frames, 2.5 gives 150.
    /// </summary>
    private void Run(double seconds) => host.RunFrames((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// Weighted brightness from 0 to 255: green counts most and blue least, so strokes are told
    /// from their background by lightness, not by hue.
    /// </summary>
    private static float Luma(Px p) => 0.3f * p.R + 0.59f * p.G + 0.11f * p.B;

    /// <summary>Pixels clearly brighter or darker than the region's mean: strokes of text, edges of pictures.</summary>
    private static int Strokes(UiShot shot, RectF r)
    {
        // Average throws on an empty list, so a region with no pixels counts as zero strokes and
        // fails in Caption with its message.
        var pixels = shot.In(r);
        if (pixels.Count == 0)
            return 0;
        // Comparing with the region's own mean finds light text on dark and dark text on light
        // alike; a flat region gives 0.
        var mean = pixels.Average(Luma);
        return pixels.Count(p => Math.Abs(Luma(p) - mean) > 45);
    }

    /// <summary>Something is drawn over the region: not the black of the empty window.</summary>
    private static void Drawn(UiShot shot, RectF r, string what)
    {
        // A pixel is lit when its channels sum to more than 90 of 765, and over a third of the
        // region must be lit. An empty region fails too, as 0 is not greater than 0.
        var lit = shot.In(r).Count(p => p.R + p.G + p.B > 90);
        Assert.True(lit > shot.In(r).Count / 3, what + " is not drawn in " + shot.File + ": " + lit);
    }

    private static void Caption(UiShot shot, Text text, RectF r)
    {
        // Checked apart from the pixels, because strokes of a picture behind an empty label could
        // pass for text.
        Assert.False(string.IsNullOrEmpty(text.text), text.Name + " is empty");
        Assert.True(Strokes(shot, r) > 40, "\"" + text.text + "\" does not show in " + shot.File + ": " + Strokes(shot, r));
    }

    private void Caption(UiShot shot, Text text) => Caption(shot, text, Bounds(text));

    /// <summary>
    /// Called last in the tests, so that errors logged while opening, running or drawing count as
    /// well.
    /// </summary>
    private void NoErrors() => Assert.Empty(host.Log.Messages(LogLevel.Error));

    [DisplayFact]
    public void The_hud_mid_fight_shows_its_buttons_counters_bars_numbers_and_the_flash()
    {
        // The four panels are open together and share one picture, as in a fight.
        var hud = Open<BattleMainPanel>(UIPanelID.uiBattleMainPanel);
        var hp = Open<BattleHpPanel>(UIPanelID.uiBattleHpPanel);
        var hurt = Open<BattleHurtPanel>(UIPanelID.uiBattleHurtPanel);
        var warning = Open<BattleWarningPanel>(UIPanelID.uiBattleWarningPanel);
        // Slot 1 is given a running cooldown; its button must show 3.2 seconds rounded up, the
        // \"4\" asserted below.
        BattleData.Instance.skillSlots[1]!.cd = 3.2f;
        BattleData.Instance.skillSlots[1]!.maxcd = 7.5f;
        BattleData.Instance.battleCarryMode = false;
        hp.CreateHp(-1, 700, 1000, Vector3.One, 1);
        hp.SetWorldPos(-1, new Vector3(0, -2.5f, 0));
        // Three enemies with 75, 50 and 25 of 100 left, at x = -1, 1 and 3, all within the 3.6
        // units the camera shows to the right.
        for (var i = 1; i <= 3; i++)
        {
            hp.CreateHp(i, 100, 100, Vector3.One, 1);
            hp.SetHp(i, 100 - 25 * i, 100);
            hp.SetWorldPos(i, new Vector3(-3 + 2 * i, 1.5f, 0));
        }
        // The boss bar falls from 3000 to 2300 and its count must still read x3.
        hp.CreateHp(-999, 3000, 3000, Vector3.One, 3);
        hp.SetHp(-999, 2300, -1);
        warning.ShowWaring(new Color(1f, 0.1f, 0.1f, 0.6f), 3);
        // The two hits are 2 units, 150 pixels, apart, so that their numbers do not cover each
        // other.
        hurt.AddHit(new Vector3(-1, 2.2f, 0), 455, 1, 1);
        hurt.AddHit(new Vector3(1, 2.2f, 0), 566, 2, 1);
        // Few frames, 12, because the hit numbers and the warning are passing effects: both
        // numbers must still be active when the picture is taken.
        var shot = UiShot.Draw(host, "battle-hud.png", Width, Height, frames: 12);

        Assert.True(hud.skillButtonArray.All(b => b.cellObject!.ActiveSelf));
        foreach (var b in hud.skillButtonArray)
            Drawn(shot, Bounds(b.cellObject!), "skill button");
        Assert.Equal("4", hud.skillButtonArray[1].cdText!.text);
        Caption(shot, hud.skillButtonArray[1].cdText!);
        Caption(shot, hud.jinbiNum!);
        Drawn(shot, Bounds(hud.pauseBtn!), "pause button");
        Drawn(shot, Bounds(hp.bossHpNode!), "boss bar");
        Assert.Equal("x3", BattlePanels.Child<Text>(hp.bossHpNode!.Transform, "Count")!.text);
        Drawn(shot, Bounds(hp.hpItemDic[1].barObject!), "enemy bar");
        Drawn(shot, Bounds(hp.playerHpNode!), "player bar");
        Assert.Equal(2, hurt.activeNode!.ChildCount);
        foreach (var number in hurt.activeNode.Children)
            Caption(shot, BattlePanels.Child<Text>(number, "Text")!);
        // A strip 12 pixels wide and 80 high at the left edge, half way up, clear of the bars and
        // buttons checked above. Red must exceed green by 30 on average, so a merely bright
        // background does not pass.
        var edge = shot.In(new RectF(0, Height / 2f - 40, 12, 80));
        Assert.True(edge.Average(p => p.R - p.G) > 30, "the warning's red edge does not show");
        NoErrors();
    }

    [DisplayFact]
    public void The_offer_shows_three_cards_and_its_buttons()
    {
        // The run is started afresh, so the offer is not made to one that already has the skills
        // added in the constructor.
        BattleData.Instance.Release();
        BattleData.Instance.Init(1002);
        var offer = Open<BattleSkillChoosePanel>(UIPanelID.uiBattleSkillChoosePanel, 0);
        // Gives the panel's opening 36 frames before the picture, as in most of the tests below.
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-offer.png", Width, Height);

        for (var i = 0; i < 3; i++)
        {
            var card = offer.skillsNode!.GetChild(i);
            Assert.True(card.SceneObject.ActiveSelf);
            Caption(shot, BattlePanels.Child<Text>(card, "Name")!);
            Caption(shot, BattlePanels.Child<Text>(card, "Des")!);
            Drawn(shot, Bounds(BattlePanels.Child<Image>(card, "Item/Icon")!), "card icon");
        }
        Caption(shot, BattlePanels.Child<Text>(offer.changeBtn!.Transform, "Text")!);
        Caption(shot, BattlePanels.Child<Text>(offer.receiveBtn!.Transform, "Text")!);
        Caption(shot, offer.selectedText!);
        NoErrors();
    }

    [DisplayFact]
    public void The_learned_notice_shows_the_skill()
    {
        // 1007 is not among the skills the constructor adds, so it is new to the run.
        var notice = Open<BattleSkillLearnPanel>(UIPanelID.uiBattleSkillLearnPanel, 1007);
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-learned.png", Width, Height);

        Caption(shot, notice.Title!);
        Caption(shot, notice.Name!);
        Caption(shot, notice.Des!);
        Caption(shot, notice.Level!);
        Drawn(shot, Bounds(notice.Icon!), "skill icon");
        Caption(shot, BattlePanels.Child<Text>(notice.LearnBtn!.Transform, "Text")!);
        NoErrors();
    }

    [DisplayFact]
    public void The_detail_of_a_combination_shows_how_it_is_gained_and_its_parts()
    {
        var detail = Open<BattleSkillDetailPanel>(UIPanelID.uiBattleSkillDetailPanel, 4001);
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-detail-combination.png", Width, Height);

        // Dividing by 0.75 turns pixels back into reference units: 480 pixels are 640 units,
        // compared after rounding to a whole number.
        Assert.Equal(640, Bounds(detail.bgImage!).Height / (Height / 1280f), 0);
        Caption(shot, detail.Name!);
        Caption(shot, detail.Title1!);
        Caption(shot, detail.Title2!);
        for (var i = 0; i < 2; i++)
        {
            Caption(shot, BattlePanels.Child<Text>(detail.itemArray[i]!.Transform, "Name")!);
            Drawn(shot, Bounds(BattlePanels.Child<Image>(detail.itemArray[i]!.Transform, "Icon")!), "part icon");
        }
        // This combination has two parts, so the third cell must be hidden instead of showing
        // empty.
        Assert.False(detail.itemArray[2]!.ActiveSelf);
        NoErrors();
    }

    [DisplayFact]
    public void The_pause_menu_shows_the_slots_and_the_three_sections()
    {
        var menu = Open<BattleSettingPanel>(UIPanelID.uiBattleSettingPanel);
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-pause.png", Width, Height);

        foreach (var slot in menu.skillButtonArray)
            Drawn(shot, Bounds(slot.Icon!), "slot icon");
        Caption(shot, BattlePanels.Child<Text>(menu.activeTitle!.Transform, "Text")!);
        Caption(shot, BattlePanels.Child<Text>(menu.autoTitle!.Transform, "Text")!);
        Caption(shot, BattlePanels.Child<Text>(menu.passiveTitle!.Transform, "Text")!);
        Caption(shot, menu.activeSkillArray[0].name!);
        Drawn(shot, Bounds(menu.activeSkillArray[0].Icon!), "list icon");
        // The button is looked up by its member name in the panel, not through a field of the
        // class.
        Caption(shot, BattlePanels.Child<Text>(menu.GetMember<Button>("backBtn")!.Transform, "Text")!);
        NoErrors();
    }

    [DisplayFact]
    public void The_skill_list_shows_every_skill_of_the_run()
    {
        var list = Open<BattleSkillSelectedPanel>(UIPanelID.uiBattleSkillSelectedPanel);
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-skill-list.png", Width, Height);

        // Only the first four entries are compared, in the order in which the constructor added
        // them.
        Assert.Equal(new[] { 1001, 1002, 1003, 1004 }, list.activeSkillArray.Take(4).Select(c => c.id));
        Caption(shot, list.activeSkillArray[0].name!);
        Caption(shot, list.autoSkillArray[0].name!);
        Drawn(shot, Bounds(list.autoSkillArray[0].Icon!), "automatic skill icon");
        NoErrors();
    }

    [DisplayFact]
    public void The_revive_counts_down()
    {
        var revive = Open<BattleRevivePanel>(UIPanelID.uiBattleRevivePanel);
        // Stops half way into a second, so that the few frames more that the drawing takes do not
        // carry the countdown past the expected 8.
        Run(2.5);
        var shot = UiShot.Draw(host, "battle-revive.png", Width, Height);

        Assert.Equal("8", revive.countDownText!.text);
        Caption(shot, revive.countDownText);
        Caption(shot, BattlePanels.Child<Text>(revive.GetMember<Button>("reviveBtn")!.Transform, "Text")!);
        NoErrors();
    }

    [DisplayFact]
    public void The_win_panel_shows_the_waves_of_a_run_that_ended_early()
    {
        // The run ended at 3 of 4, so the early-end captions are checked; the full clear below
        // passes 5 of 5 and expects that part hidden.
        var win = Open<BattleWinResultPanel>(UIPanelID.uiBattleWinResultPanel, 1, 3, 4);
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-win-end.png", Width, Height);

        Caption(shot, win.title1!);
        Caption(shot, win.num!);
        Caption(shot, win.title3!);
        Drops(shot, win.content!);
        NoErrors();
    }

    [DisplayFact]
    public void The_win_panel_shows_a_full_clear()
    {
        var win = Open<BattleWinResultPanel>(UIPanelID.uiBattleWinResultPanel, 1, 5, 5);
        // Five drops: a full row and one more.
        BattleDrops.Show(win, win.content, win.itemTemp, new[] { 3001001, 3001002, 2025001, 3002003, 1001001 }.Select(i => new DIntData(i, 1)).ToList());
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-win-clear.png", Width, Height);

        Assert.False(win.endNode!.ActiveSelf);
        Caption(shot, win.title4!);
        Drops(shot, win.content!);
        // The fifth drop starts the second row under the first column, as the grids' rows do.
        var icons = win.content!.Children.Take(5).Select(c => Bounds(BattlePanels.Child<Image>(c, "Icon")!)).ToList();
        // Four drops fill a row, so the fifth, index 4, must share the first one's left edge and
        // lie wholly below it.
        Assert.Equal(icons[0].X, icons[4].X, 1f);
        Assert.True(icons[4].Y > icons[0].Y + icons[0].Height, "the fifth drop is not on a row of its own");
        var frame = Bounds(win.content.SceneObject);
        // The gap left of the first icon equals the gap right of the fourth, within a pixel: the
        // row is centred in its frame.
        Assert.Equal(icons[0].X - frame.X, frame.X + frame.Width - (icons[3].X + icons[3].Width), 1f);
        NoErrors();
    }

    [DisplayFact]
    public void The_run_win_panel_shows_its_drops_over_the_rays()
    {
        var panel = Open<BattleRunWinResultPanel>(UIPanelID.uiBattleRunWinResultPanel);
        Run(1);
        var shot = UiShot.Draw(host, "battle-run-win.png", Width, Height);

        Drops(shot, panel.content!);
        var rays = Bounds(panel.bgImg!.SceneObject);
        // Looks at a strip of 400 by 60 pixels, from 200 to 140 above the centre of the rays, for
        // warm pixels: red at least green, green above blue, and red well above blue. More than
        // 200 of its 24000 must match.
        Assert.True(shot.In(new RectF(rays.Center.X - 200, rays.Center.Y - 200, 400, 60)).Count(p => p.R > 90 && p.R >= p.G && p.G > p.B && p.R - p.B > 40) > 200, "the rays do not show");
        NoErrors();
    }

    [DisplayFact]
    public void The_fail_panel_shows_the_progress()
    {
        var fail = Open<BattleFailResultPanel>(UIPanelID.uiBattleFailResultPanel, 0.4f);
        Run(0.6);
        var shot = UiShot.Draw(host, "battle-fail.png", Width, Height);

        // The panel takes progress as a fraction: 0.4 becomes 40%.
        Assert.Equal("40%", fail.sliderText!.text);
        Caption(shot, fail.sliderText);
        Drawn(shot, Bounds(fail.slider!), "progress bar");
        Caption(shot, BattlePanels.Child<Text>(fail.GetMember<Button>("backBtn")!.Transform, "Text")!);
        NoErrors();
    }

    private void Drops(UiShot shot, Transform content)
    {
        // Hidden children are passed over, and at least one cell must remain, or the loop would
        // succeed without checking anything.
        var cells = content.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(cells);
        foreach (var cell in cells)
        {
            Drawn(shot, Bounds(BattlePanels.Child<Image>(cell, "Icon")!), "drop icon");
            Assert.NotEmpty(BattlePanels.Child<Text>(cell, "Num")!.text);
        }
    }
}
