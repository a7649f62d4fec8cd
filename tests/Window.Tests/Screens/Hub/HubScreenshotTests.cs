/*
 * Draws the hub, chapter list, dungeon detail, sign-in, reward and purchase panels and checks them
 * by counting pixels inside the bounds of their widgets. The constructor fills two pieces of
 * static state, HGameC.player and BattleData.Instance, and the expected stage, locked row and
 * claimed day follow from those values. Some panels are opened directly with fx.Open; others open
 * as a result of something else, and Panel waits for them. Pictures are taken only after fx.Run
 * has let the opened panels go on for a while.
 */
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.Message;
using RectF = Engine.RectF;
using static Window.Tests.Screens.PackedUi;

namespace Window.Tests.Screens.Hub;

/// <summary>
/// The hub panels drawn in a real window from their templates, through the UI root and the UI manager, with the
/// packed tables, sprites and shaders. Each picture is saved under artifacts/screenshots/ and checked where its
/// widgets are: frames, buttons, icons and Chinese text that shows.
/// </summary>
public sealed class HubScreenshotTests : IDisposable
{
    private readonly PackedUi fx = new(shaders: true);

    /// <summary>
    /// Runs before each test, since xUnit creates an instance per test, and sets the role and the
    /// clearance progress anew.
    /// </summary>
    public HubScreenshotTests()
    {
        HGameC.player!.InitClient(new InitClientMO
        {
            Role = new RolePartMO
            {
                PlayerId = 7, Name = "青蓑客", Level = 12, Portrait = 1, BagOpenNum = 150, SignNum = 3, IsDaySign = false,
                CurrencieList = new() { new CurrencieMO { Type = CurrencyType.power, Value = 28 }, new CurrencieMO { Type = CurrencyType.coin, Value = 1_234_567 }, new CurrencieMO { Type = CurrencyType.cash, Value = 360 } },
            },
            Bag = new BagPartMO(),
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
        });
        // Three dungeons cleared makes the fourth the current one, which is why the hub test
        // expects the stage to read 1-4. The value lives in a shared instance and outlasts a test.
        BattleData.Instance.BattleClearanceProgress = 3;
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// For panels the test does not open itself. IsType asks for the exact type, so a panel of a
    /// derived class under this id would fail.
    /// </summary>
    private T Panel<T>(int id) where T : UIPanelBase
    {
        // The panel opens once its template has loaded: frames until then, with a deadline far past any.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        // The wait ends as soon as the panel is open; the one-minute limit keeps a panel that
        // never opens from hanging the run.
        while (!fx.Ui.IsOpen(id) && deadline.Elapsed < TimeSpan.FromMinutes(1))
            fx.Host.RunFrame();
        return Assert.IsType<T>(fx.Ui.GetUIPanel(id)!.uiPanel);
    }

    /// <summary>
    /// A pixel counts only if its three channels are all above 200: (210, 205, 201) does, (255,
    /// 255, 200) does not.
    /// </summary>
    private static int Light(UiShot shot, RectF r) => shot.In(r).Count(p => p.R > 200 && p.G > 200 && p.B > 200);

    private static Text Label(Component control) => control.SceneObject.GetComponentInChildren<Text>()!;

    [DisplayFact]
    public void TheHub_TabBarStageScreenAndResourceBar()
    {
        // Only the main panel is opened here. The stage screen and the resource bar come up in its
        // wake, so the two lines below wait for them.
        var bar = fx.Open<MainPanel>(UIPanelID.uiMainPanel);
        var stage = Panel<ChallengePanel>(UIPanelID.uiChallengePanel);
        var resources = Panel<ResourceBarPanel>(UIPanelID.uiResourceBarPanel);
        // Runs once the three panels are open, so that the one picture holds them together.
        fx.Run(0.5);
        var shot = fx.Draw("hub.png");

        foreach (var tab in new[] { bar.mijiBtn!, bar.zhaoshiBtn!, bar.tiaozhanBtn!, bar.zhuangbeiBtn!, bar.shangdianBtn! })
        {
            Assert.True(Parchment(shot, fx.Bounds(Label(tab))) > 20, "the caption of " + tab.Name + " shows");
            Assert.True(Colours(shot, fx.Bounds(tab.SceneObject.Transform.Find("Icon")!.SceneObject)) > 6, "the icon of " + tab.Name + " shows");
        }
        // No tab has been clicked, so tiaozhan, the one chosen at the start, is compared with
        // miji, one of the others.
        var chosen = shot.In(fx.Bounds(bar.tiaozhanBtn!.SceneObject.Transform.Find("Icon")!.SceneObject));
        var grey = shot.In(fx.Bounds(bar.mijiBtn!.SceneObject.Transform.Find("Icon")!.SceneObject));
        // A pixel counts as coloured when neighbouring channels differ by more than 30: (200, 150,
        // 100) does, (120, 120, 110) does not. The two icons are compared with each other, not
        // with a fixed number, so a slight tint in the grey one does no harm.
        Assert.True(chosen.Count(p => Math.Abs(p.R - p.G) > 30 || Math.Abs(p.G - p.B) > 30) > grey.Count(p => Math.Abs(p.R - p.G) > 30 || Math.Abs(p.G - p.B) > 30),
            "the chosen tab is in colour, the others grey");

        Assert.Equal("1-4 落雁峡", stage.guankaName!.text);
        Assert.True(Parchment(shot, fx.Bounds(stage.guankaName)) > 150, "the dungeon's name shows on its plate");
        // Cinnabar is the pixel test from PackedUi for the red of main buttons; the high bound
        // asks for a filled surface, which red lettering alone would hardly reach.
        Assert.True(shot.In(fx.Bounds(stage.tiaozhanBtn!)).Count(Cinnabar) > 1000, "the start button is the main action's red");
        Assert.True(Parchment(shot, fx.Bounds(Label(stage.tiaozhanBtn!))) > 100, "the start button's label shows");
        // The names come from the panel's own list, so a side button added there is checked here
        // as well.
        foreach (var side in ChallengePanel.SideButtonNames)
            Assert.True(Parchment(shot, fx.Bounds(Label(stage.GetMember<Button>(side)!))) > 15, "the caption of " + side + " shows");
        foreach (var slot in resources.currencyObjects)
        {
            Assert.True(Parchment(shot, fx.Bounds(slot.value!)) > 15, "the amount " + slot.value!.text + " shows");
            Assert.True(Colours(shot, fx.Bounds(slot.icon!)) > 4, "the currency icon shows");
        }
        Assert.True(Parchment(shot, fx.Bounds(resources.name!)) > 50, "the role's name shows");
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheChapterList_ClearedCurrentAndLockedRows()
    {
        var list = fx.Open<LevelViewPanel>(UIPanelID.uiLevelViewPanel);
        fx.Run(0.6);
        var shot = fx.Draw("chapter-list.png");

        var rows = Enumerable.Range(0, 5).Select(i => list.content!.GetChild(i)).ToList();
        foreach (var row in rows)
        {
            // Light and dark pixels are added because rows in different states may write their
            // name in either.
            Assert.True(Light(shot, fx.Bounds(row.Find("Name")!.SceneObject)) + Ink(shot, fx.Bounds(row.Find("Name")!.SceneObject)) > 200, "the row's name shows");
            // Jade is taken as green above red by more than 30: (60, 120, 90) counts, (100, 120,
            // 90) does not.
            Assert.True(shot.In(fx.Bounds(row.Find("DetailBtn")!.SceneObject)).Count(p => p.G > p.R + 30) > 300, "the detail button is jade");
        }
        // With a progress of 3 the fifth row, index 4, is still locked.
        Assert.True(shot.In(fx.Bounds(rows[4].Find("Progress")!.SceneObject)).Count(Cinnabar) > 40, "a locked row names its lock in red");
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheDungeonDetail_AttributesAgainstTheRecommendedAndTheDrops()
    {
        var detail = fx.Open<LevelDetailPanel>(UIPanelID.uiLevelDetailPanel, 1004);
        fx.Run(0.6);
        var shot = fx.Draw("level-detail.png");

        Assert.True(Parchment(shot, fx.Bounds(detail.name!)) > 150, "the dungeon's name shows on the title bar");
        foreach (var label in new[] { detail.hpName!, detail.attName!, detail.defenseName! })
            Assert.True(Ink(shot, fx.Bounds(label)) > 60, "the label " + label.text + " shows");
        // Red must exceed green by more than 40, as in (150, 90, 60), which keeps plain dark ink
        // from passing as the warning colour.
        Assert.True(shot.In(fx.Bounds(detail.attValue!)).Count(p => p.R > p.G + 40) > 30, "an attribute short of the recommendation is red-brown");
        // Children that are switched off are skipped, so only drops that are on show are checked.
        var drops = Enumerable.Range(0, detail.content!.ChildCount).Select(i => detail.content.GetChild(i)).Where(c => c.SceneObject.ActiveSelf).ToList();
        // Needed because Assert.All passes on an empty list; without this line a panel with no
        // drops would go through.
        Assert.NotEmpty(drops);
        Assert.All(drops, d => Assert.True(Colours(shot, fx.Bounds(d.SceneObject)) > 6, "a drop's frame and icon show"));
        fx.NoErrors();
    }

    [DisplayFact]
    public void TheSignIn_ThirtyDaysFiveARow_ClaimedMarksAndTheClaimButton()
    {
        var daily = fx.Open<DailyPanel>(UIPanelID.uiDailyPanel);
        fx.Run(0.6);
        var shot = fx.Draw("sign-in.png");

        var cells = Enumerable.Range(0, 30).Select(i => daily.Reward!.GetChild(i)).ToList();
        // Thirty cells in 5 distinct columns and 6 distinct rows make a full grid. The cast to int
        // drops fractions of a pixel, so 104.2 and 104.7 count as one column.
        Assert.Equal(5, cells.Select(c => (int)fx.Bounds(c.SceneObject).X).Distinct().Count());
        Assert.Equal(6, cells.Select(c => (int)fx.Bounds(c.SceneObject).Y).Distinct().Count());
        foreach (var cell in cells)
        {
            Assert.True(Ink(shot, fx.Bounds(cell.Find("Name")!.SceneObject)) > 20, "the day's name shows: " + cell.Name);
            Assert.True(Colours(shot, fx.Bounds(cell.Find("Item")!.SceneObject)) > 4, "the day's reward shows: " + cell.Name);
        }
        // The role has signed in 3 times, so the first day must carry the mark. IsDaySign is
        // false, so today's reward is still open and the claim button below is expected in red.
        Assert.True(Parchment(shot, fx.Bounds(cells[0].Find("Item/Flag2")!.SceneObject)) > 30, "a claimed day is marked");
        Assert.True(shot.In(fx.Bounds(daily.GetBtn!)).Count(Cinnabar) > 800, "the claim button is the main action's red");
        fx.NoErrors();
    }

    /// <summary>
    /// Two entries are currencies and the rest items, so count - 2 items are taken: 4 gives two, 6
    /// gives the four in the array. The entry count matches for 2 to 6 only; a larger number still
    /// yields six.
    /// </summary>
    private static SCRewardRequest Grant(int count) => new()
    {
        Way = 27,
        Level = 12,
        Num = 1,
        Reward = new RewardMO
        {
            CurrencysList = new() { new DIntLongMO { Key = CurrencyType.coin, Value = 5000 }, new DIntLongMO { Key = CurrencyType.cash, Value = 20 } },
            ItemsList = new[] { 1001001, 1001002, 3001001, 3001002 }.Take(count - 2).Select(k => new DIntMO { Key = k, Value = 2 }).ToList(),
        },
    };

    /// <summary>
    /// Four is the largest number of entries that still uses the small layout.
    /// </summary>
    [DisplayFact]
    public void TheRewardPopUp_FourEntriesInTheSmallLayout() => RewardPopUp(4, "reward-single.png");

    [DisplayFact]
    public void TheRewardPopUp_SixEntriesInTheLargeLayout() => RewardPopUp(6, "reward-multi.png");

    /// <summary>
    /// Shared by both layouts. The panel is not opened by the test: handing the reward message to
    /// the player's rewardPart brings it up, as an answer from the server would.
    /// </summary>
    private void RewardPopUp(int entries, string file)
    {
        HGameC.player!.rewardPart.ReceiveMsg(Grant(entries));
        var pop = Panel<RewardPanel>(UIPanelID.uiRewardPanel);
        fx.Run(0.6);
        var shot = fx.Draw(file);

        // More than four entries go to the Multi content, four or fewer to the Single one; the
        // next line checks that the panel made the same choice.
        var content = entries > 4 ? pop.MultiContent! : pop.SingleContent!;
        Assert.Equal(entries > 4, pop.Multi!.ActiveSelf);
        // Switched-off children are left out, so the count below is that of the entries on show.
        var cells = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i)).Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(entries, cells.Count);
        foreach (var cell in cells)
        {
            Assert.True(Colours(shot, fx.Bounds(cell.Find("Quality")!.SceneObject)) > 4, "the entry's frame and icon show");
            Assert.True(Ink(shot, fx.Bounds(cell.Find("Name")!.SceneObject)) > 20, "the entry's name shows");
        }
        Assert.True(shot.In(fx.Bounds(pop.DownButton!)).Count(Cinnabar) > 800, "the continue button is red");
        fx.NoErrors();
    }

    [DisplayFact]
    public void ThePurchaseDialog_PackPriceLeftAndTheCapHint()
    {
        // The currency type passed here selects what is on sale; power is one the role holds, with
        // an amount of 28.
        var buy = fx.Open<CurrencyBuyPanel>(UIPanelID.uiCurrencyBuyPanel, CurrencyType.power);
        fx.Run(0.6);
        var shot = fx.Draw("currency-buy.png");

        Assert.True(Parchment(shot, fx.Bounds(buy.Title!)) > 100, "the title shows on its bar");
        Assert.True(Ink(shot, fx.Bounds(buy.LeftTime!)) > 100, "the purchases left show");
        // The hint is thin text, so a difference of 20 between green and red is enough here, less
        // than the 30 asked of the filled jade buttons in the chapter list.
        Assert.True(shot.In(fx.Bounds(buy.Tip!)).Count(p => p.G > p.R + 20) > 40, "the cap hint shows in jade");
        Assert.True(Colours(shot, fx.Bounds(buy.Quality!)) > 6, "the pack's frame and icon show");
        Assert.True(Parchment(shot, fx.Bounds(buy.CostValue!)) > 15, "the price shows");
        Assert.True(shot.In(fx.Bounds(buy.GetMember<Button>("BuyBtn")!)).Count(Cinnabar) > 800, "the buy button is red");
        fx.NoErrors();
    }
}
