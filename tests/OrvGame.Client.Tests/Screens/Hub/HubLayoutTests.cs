/*
 * Checks by geometry and draw order, not by panel state alone, that the hub's screens and dialogs
 * can be read and closed. Each test opens the hub, opens the screen in question, lets the
 * animations finish and then measures. DrawnOver searches the draw list for graphics of other
 * panels lying over a part, and AssertTakesClicks casts the pointer at a control's centre. Both
 * read positions as they stand at that moment, so Settle has to come before them.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Screens.Hub;

/// <summary>
/// Every screen the hub opens, from its real template on the UI manager's layers, logged in to the local server:
/// its title drawn with nothing of another panel over it, its close button the first thing under the pointer, and,
/// for the tab screens, the five tabs still taking clicks.
/// </summary>
public sealed class HubLayoutTests : IDisposable
{
    private readonly ScreenSession session = new();
    private MainPanel tabs = null!;

    public void Dispose() => session.Dispose();

    private UIManager Ui => session.Ui;

    private void OpenTheHub()
    {
        session.Login("layout");
        tabs = session.Open<MainPanel>(UIPanelID.uiMainPanel);
        session.Until(() => Ui.IsOpen(UIPanelID.uiChallengePanel) && Ui.IsOpen(UIPanelID.uiResourceBarPanel), "the stage screen and its bar");
        Settle();
    }

    // Past every opening animation.
    private void Settle() => session.Run(1);

    /// <summary>
    /// Waits for the panel before reading its object, so callers may ask straight after the click
    /// that opens it.
    /// </summary>
    private SceneObject PanelObject(int id)
    {
        session.Until(() => Ui.IsOpen(id), "the open of panel " + id);
        return Ui.GetUIPanel(id)!.panelObject!;
    }

    /// <summary>
    /// Takes the first match, parents before children, that is active all the way up, so a hidden
    /// namesake is passed over; finding none throws.
    /// </summary>
    private static Transform Child(SceneObject panel, string name) =>
        Descendants(panel.Transform).FirstOrDefault(t => t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy)
        ?? throw new InvalidOperationException(panel.Name + " has no shown " + name);

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        yield return t;
        for (var i = 0; i < t.ChildCount; i++)
            foreach (var d in Descendants(t.GetChild(i)))
                yield return d;
    }

    /// <summary>
    /// Measured against the root canvas, not the nearest one, so that parts of different panels can
    /// be compared in one space.
    /// </summary>
    private static RectF Bounds(Transform t) =>
        UiDrawList.ScreenBounds((RectTransform)t, t.SceneObject.GetComponentInParent<Canvas>()!.rootCanvas);

    /// <summary>
    /// The shared area, zero when the two are apart. Each axis is clamped by itself, or two
    /// negative lengths would multiply into a positive area. For example, x 0 to 10 against 8 to 20
    /// and y 0 to 10 against 5 to 9 give 2 * 4 = 8.
    /// </summary>
    private static float Overlap(RectF a, RectF b) =>
        Math.Max(0, Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X)) * Math.Max(0, Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y));

    /// <summary>The open panel a transform belongs to, or null (the touch ring, the layer roots).</summary>
    private SceneObject? OwnerPanel(Transform t) =>
        Ui.uiPanels.Values.Select(p => p.panelObject).FirstOrDefault(o => o != null && t.IsChildOf(o.Transform));

    /// <summary>The graphics of other panels drawn after the part that show over some of it.</summary>
    private List<string> DrawnOver(Transform part)
    {
        var owner = OwnerPanel(part);
        var area = Bounds(part);
        var entries = UiSystem.Current.BuildDrawList().Entries;
        // Entries are in paint order, so whatever covers the part comes after its first graphic.
        // An index of -1 leaves no place to compare from, hence the assertion.
        var first = entries.ToList().FindIndex(e => e.Graphic.Transform.IsChildOf(part));
        Assert.True(first >= 0, part.SceneObject.Name + " is not drawn");
        var over = new List<string>();
        foreach (var e in entries.Skip(first + 1))
        {
            var by = OwnerPanel(e.Graphic.Transform);
            // Passed over: graphics of no panel, those of the part's own panel, anything with a
            // combined alpha below 0.05, and empty texts, which paint nothing.
            if (by == null || by == owner || e.Alpha * e.Graphic.color.A < 0.05f || e.Graphic is Text { text.Length: 0 })
                continue;
            var bounds = Bounds(e.Graphic.Transform);
            // A clipped graphic shows only inside its clip, so its bounds are cut to it.
            // Rectangles that do not meet would give a minimum beyond the maximum; they become an
            // empty rectangle, which covers nothing.
            if (e.Clip is { } clip)
                bounds = Overlap(bounds, clip) > 0
                    ? RectF.FromMinMax(Vector2.Max(bounds.Min, clip.Min), Vector2.Min(bounds.Max, clip.Max))
                    : default;
            // An overlap of up to 4 square units passes, so panels may meet at an edge: a 2 by 2
            // corner is accepted, a 3 by 2 one is reported.
            if (Overlap(bounds, area) > 4)
                over.Add(by.Name + "/" + e.Graphic.SceneObject.Name);
        }
        return over;
    }

    private void AssertTitleUncovered(int id)
    {
        var panel = PanelObject(id);
        var title = Child(panel, "TitleBar");
        Assert.True(DrawnOver(title).Count == 0, panel.Name + "'s title is drawn under " + string.Join(", ", DrawnOver(title)));
    }

    /// <summary>The first thing the pointer meets at the middle of the control is the control (or a part of it).</summary>
    private static void AssertTakesClicks(Transform control, string what)
    {
        var hits = UiSystem.Current.EventSystem.RaycastAll(Bounds(control).Center);
        Assert.True(hits.Count > 0 && hits[0].gameObject!.Transform.IsChildOf(control),
            what + " is under " + (hits.Count > 0 ? hits[0].gameObject!.Name : "nothing"));
    }

    private void AssertTabsUsable(string over)
    {
        foreach (var name in MainPanel.TabButtonNames)
            AssertTakesClicks(Child(PanelObject(UIPanelID.uiMainPanel), name), "tab " + name + " with " + over + " open");
    }

    /// <summary>
    /// Tab numbers count from 1. Tab 3 is the stage screen, which is open from the start and which
    /// the test returns to.
    /// </summary>
    public static TheoryData<int, int> TabScreens() => new()
    {
        { 1, UIPanelID.uiTalentSecretPanel },
        { 2, UIPanelID.uiSkillPanel },
        { 4, UIPanelID.uiEquipmentPanel },
        { 5, UIPanelID.uiShopPanel },
    };

    [Theory]
    [MemberData(nameof(TabScreens))]
    public void A_tab_screen_shows_its_whole_title_and_leaves_every_tab_usable(int tab, int screen)
    {
        OpenTheHub();
        session.Click(Child(PanelObject(UIPanelID.uiMainPanel), MainPanel.TabButtonNames[tab - 1]).SceneObject.GetComponent<Button>()!);
        // Called for its wait alone: the screen has to be open before its animation is given time
        // to finish.
        PanelObject(screen);
        Settle();

        AssertTitleUncovered(screen);
        AssertTabsUsable(Ui.GetUIPanel(screen)!.panelObject!.Name);
        // The stage screen comes back through its tab.
        session.Click(tabs.tiaozhanBtn!);
        // Checked with no wait, so the stage screen must be open and the other one closed by the
        // time Click returns.
        Assert.True(Ui.IsOpen(UIPanelID.uiChallengePanel));
        Assert.False(Ui.IsOpen(screen));
    }

    [Fact]
    public void The_bag_opened_from_the_equipment_screen_shows_its_title_and_closes_by_its_close_button_before_a_tab_is_taken()
    {
        OpenTheHub();
        session.Click(tabs.zhuangbeiBtn!);
        var equipment = PanelObject(UIPanelID.uiEquipmentPanel);
        Settle();
        session.Click(Child(equipment, "PackageBtn").SceneObject.GetComponent<Button>()!);
        var bag = PanelObject(UIPanelID.uiPackagePanel);
        Settle();

        AssertTitleUncovered(UIPanelID.uiPackagePanel);
        var close = Child(bag, "CloseBtn");
        Assert.Empty(DrawnOver(close));
        AssertTakesClicks(close, "the bag's close button");
        // A tab change would close only the equipment screen and leave the bag over the next one: the bag's dim
        // holds the tabs until it is closed.
        foreach (var name in MainPanel.TabButtonNames)
        {
            var hits = UiSystem.Current.EventSystem.RaycastAll(Bounds(Child(PanelObject(UIPanelID.uiMainPanel), name)).Center);
            Assert.True(hits[0].gameObject!.Transform.IsChildOf(bag.Transform), "tab " + name + " takes clicks over the bag");
        }

        session.Click(close.SceneObject.GetComponent<Button>()!);
        Assert.False(Ui.IsOpen(UIPanelID.uiPackagePanel));
        Assert.True(Ui.IsOpen(UIPanelID.uiEquipmentPanel));
        AssertTabsUsable("the equipment screen");
    }

    /// <summary>
    /// The panel's id, the arguments it is opened with and the name of its close button, which is
    /// not the same for all of them.
    /// </summary>
    public static TheoryData<int, object[], string> Dialogs() => new()
    {
        { UIPanelID.uiLevelViewPanel, Array.Empty<object>(), "close" },
        { UIPanelID.uiLevelDetailPanel, new object[] { 1001 }, "CloseBtn" },
        { UIPanelID.uiDailyPanel, Array.Empty<object>(), "CloseBtn" },
        { UIPanelID.uiCurrencyBuyPanel, new object[] { CurrencyType.coin }, "CloseBtn" },
        { UIPanelID.uiAttributeDetailPanel, Array.Empty<object>(), "CloseBtn" },
        { UIPanelID.uiSkillDetailPanel, new object[] { 4001 }, "CloseBtn" },
        { UIPanelID.uiShopBuyPanel, new object[] { 1 }, "CloseBtn" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_over_the_hub_shows_its_title_and_its_close_button_on_top(int id, object[] param, string closeName)
    {
        OpenTheHub();
        // An empty argument array is passed as null, so a panel without parameters gets no array
        // at all.
        Assert.NotNull(Ui.OpenUISync(id, param.Length > 0 ? param : null));
        Settle();

        AssertTitleUncovered(id);
        var close = Child(PanelObject(id), closeName);
        Assert.Empty(DrawnOver(close));
        AssertTakesClicks(close, "the close button of panel " + id);
        session.Click(close.SceneObject.GetComponent<Button>()!);
        Assert.False(Ui.IsOpen(id));
    }

    public static TheoryData<int, bool> BagDialogs() => new()
    {
        { UIPanelID.uiItemDetailPanel, false },
        { UIPanelID.uiItemSellPanel, false },
        { UIPanelID.uiEquipmentDetailPanel, true },
    };

    [Theory]
    [MemberData(nameof(BagDialogs))]
    public void A_dialog_of_a_bag_item_over_the_bag_shows_its_title_and_its_close_button_on_top(int id, bool equipment)
    {
        OpenTheHub();
        session.Click(tabs.zhuangbeiBtn!);
        Settle();
        session.Open<PackagePanel>(UIPanelID.uiPackagePanel);
        // One query serves both cases: with equipment true it takes the first item of type Equip,
        // with false the first of another type. Slots without item data are skipped, and First
        // throws when the bag holds no such item.
        var item = session.Player.bagPart.bagItemList.First(b => b.ItemData != null && (b.ItemData.type == ItemType.Equip) == equipment);
        // The equipment dialog is also told where the item comes from, ahead of its index; the
        // other dialogs take the index alone.
        Assert.NotNull(Ui.OpenUISync(id, equipment ? new object[] { EquipmentDetailPanel.FROM_BAG, item.index } : new object[] { item.index }));
        Settle();

        AssertTitleUncovered(id);
        var close = Child(PanelObject(id), "CloseBtn");
        Assert.Empty(DrawnOver(close));
        AssertTakesClicks(close, "the close button of panel " + id);
    }
}
