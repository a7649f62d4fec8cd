using System.Numerics;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixture;

namespace Engine.Tests.Ui;

/// <summary>
/// A frame costs what changed in it: layout runs below what was marked (and then gives what a whole rebuild gives),
/// the draw list and the pointer's hits are kept while nothing they come from changed, and a quiet frame allocates
/// nothing.
/// </summary>
public class UiFrameCostTests
{
    /// <summary>Top-left corners and sizes of every rectangle below a root, in world space.</summary>
    private static List<(string, Vector3, Vector2)> Placement(Transform root)
    {
        var all = new List<(string, Vector3, Vector2)>();
        void Walk(Transform t)
        {
            if (t is RectTransform rt)
                all.Add((rt.HierarchyPath, rt.TransformPoint(new Vector3(rt.rect.X, rt.rect.YMax, 0)), rt.rect.Size));
            for (var i = 0; i < t.ChildCount; i++)
                Walk(t.GetChild(i));
        }
        Walk(root);
        return all;
    }

    /// <summary>
    /// A list that sizes itself to its rows (one a text that wraps, one hidden), stretched across a plain panel; a row
    /// of it with a layout element; a row outside it; and a second list beside it.
    /// </summary>
    private sealed class Lists : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly RectTransform Panel;
        public readonly RectTransform List;
        public readonly RectTransform Hidden;
        public readonly RectTransform Outside;
        public readonly VerticalLayoutGroup Group;
        public readonly RectTransform Other;
        public readonly Text Label;
        public readonly LayoutElement Tall;

        public Lists()
        {
            Panel = Ui.Rect("Panel", anchorMin: V(0, 1), anchorMax: V(0.5f, 1), size: V(0, 0), pivot: V(0.5f, 1));
            List = Ui.Rect("List", Panel, anchorMin: V(0, 1), anchorMax: V(1, 1), size: V(0, 0), pivot: V(0.5f, 1));
            Group = List.SceneObject.AddComponent<VerticalLayoutGroup>();
            Group.spacing = 4;
            Group.childControlWidth = true;
            Group.childControlHeight = true;
            List.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (var i = 0; i < 3; i++)
                Ui.Rect("Row" + i, List).SceneObject.AddComponent<LayoutElement>().preferredHeight = 30;
            Label = Ui.Add<Text>("Label", List);
            Label.text = "a few words";
            Tall = Ui.Rect("Tall", List).SceneObject.AddComponent<LayoutElement>();
            Tall.preferredHeight = 50;
            // Plain rectangles: no component of theirs tells the layout anything when they come or go.
            Hidden = Ui.Rect("Hidden", List, size: V(100, 20));
            Hidden.SceneObject.SetActive(false);
            Outside = Ui.Rect("Outside", anchorMin: V(0, 0), size: V(100, 20), pivot: V(0, 0));
            Other = Ui.Rect("Other", anchorMin: V(0.5f, 1), anchorMax: V(1, 1), size: V(0, 0), pivot: V(0.5f, 1));
            Other.SceneObject.AddComponent<VerticalLayoutGroup>();
            Other.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            Ui.Rect("OtherRow", Other, size: V(100, 40));
            Ui.Frame(2);
        }

        public void Dispose() => Ui.Dispose();
    }

    public static TheoryData<string> Changes() => new()
    {
        "row resized", "row hidden", "row added", "row moved up", "row destroyed", "row taken out", "text changed",
        "spacing set", "layout element set", "fitter switched", "screen resized",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_laid_out_in_the_next_frame_as_a_whole_rebuild_would_lay_it_out(string change) => LaidOutAfter(change);

    // Each of these three is the only mark its change makes: left out, the list keeps its old layout.
    [Fact]
    public void A_rectangle_activated_marks_the_layout_of_its_parent() => LaidOutAfter("row shown");

    [Fact]
    public void A_rectangle_re_parented_marks_the_layout_of_its_new_parent() => LaidOutAfter("row taken in");

    [Fact]
    public void A_rectangle_whose_size_changes_with_its_parent_marks_its_own_layout() => LaidOutAfter("panel resized");

    private static void LaidOutAfter(string change)
    {
        using var lists = new Lists();
        var ui = lists.Ui;
        var row0 = (RectTransform)lists.List.GetChild(0);
        var before = Placement(ui.Root);
        var rebuilds = ui.Ui.LayoutRebuilds;
        ui.Frame();
        Assert.Equal(rebuilds, ui.Ui.LayoutRebuilds);

        switch (change)
        {
            case "row resized": row0.GetComponent<LayoutElement>()!.preferredHeight = 70; break;
            case "row hidden": row0.SceneObject.SetActive(false); break;
            case "row added": ui.Rect("Added", lists.List).SceneObject.AddComponent<LayoutElement>().preferredHeight = 25; break;
            case "row moved up": lists.Tall.Transform.SetAsFirstSibling(); break;
            case "row destroyed": EngineObject.DestroyImmediate(row0.SceneObject); break;
            case "row taken out": row0.SetParent(ui.Root, false); break;
            case "text changed": lists.Label.text = string.Join(" ", Enumerable.Repeat("many more words that wrap", 8)); break;
            case "spacing set": lists.Group.spacing = 12; break;
            case "layout element set": lists.Tall.preferredHeight = 90; break;
            case "fitter switched": lists.List.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.MinSize; break;
            case "screen resized": ui.Ui.ScreenSize = new Vector2(540, 1280); break;
            case "row shown": lists.Hidden.SceneObject.SetActive(true); break;
            case "row taken in": lists.Outside.SetParent(lists.List, false); break;
            // The panel has no layout of its own; the list stretched across it is resized by its anchors.
            case "panel resized": lists.Panel.sizeDelta = V(-120, 0); break;
            default: throw new ArgumentException(change);
        }
        ui.Frame();

        var after = Placement(ui.Root);
        Assert.NotEqual(before, after);
        LayoutRebuilder.ForceRebuildLayoutImmediate(ui.Root);
        Assert.Equal(Placement(ui.Root), after);
        if (change != "screen resized")
        {
            // Only the list that changed was laid out again.
            Assert.Equal(rebuilds + 1, ui.Ui.LayoutRebuilds);
            Assert.Equal(before.Where(p => p.Item1.Contains("/Other")), after.Where(p => p.Item1.Contains("/Other")));
        }
    }

    [Fact]
    public void The_draw_list_is_kept_until_the_structure_changes_and_reads_alpha_and_masks_as_they_are()
    {
        using var ui = new UiFixture(540, 960);
        var group = ui.Rect("Group", size: V(600, 600)).SceneObject.AddComponent<AlphaGroup>();
        var mask = ui.Rect("Mask", group.Transform, size: V(200, 200));
        mask.SceneObject.AddComponent<RectMask>();
        var image = ui.Add<Image>("Image", mask, size: V(400, 100));
        ui.Frame();
        var list = ui.Ui.BuildDrawList();
        var builds = list.Builds;

        group.alpha = 0.5f;
        mask.anchoredPosition = V(40, 0);
        ui.Frame();
        var entry = Assert.Single(ui.Ui.BuildDrawList().Entries);
        Assert.Equal(builds, list.Builds);
        Assert.Equal(0.5f, entry.Alpha);
        // 200 units are 150 pixels; 40 units right is 30.
        Assert.Equal(new RectF(225, 405, 150, 150), entry.Clip);

        // A second image: the list is built again, once.
        var second = ui.Add<Image>("Second", group.Transform);
        ui.Frame();
        Assert.Equal(new Graphic[] { image, second }, ui.Ui.BuildDrawList().Entries.Select(e => e.Graphic));
        Assert.Equal(builds + 1, list.Builds);
    }

    public static TheoryData<string> Removals() => new() { "graphic disabled", "scaled to zero" };

    // Each alone, with nothing else changed in the frame, takes the graphic out of the kept list.
    [Theory]
    [MemberData(nameof(Removals))]
    public void A_graphic_disabled_or_scaled_to_zero_leaves_the_kept_draw_list(string change)
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("Image");
        var other = ui.Add<Image>("Other", position: V(200, 0));
        ui.Frame();
        var list = ui.Ui.BuildDrawList();
        Assert.Equal(new Graphic[] { image, other }, list.Entries.Select(e => e.Graphic));
        var builds = list.Builds;

        if (change == "graphic disabled")
            image.Enabled = false;
        else
            image.Transform.LocalScale = new Vector3(1, 0, 1);
        ui.Frame();

        Assert.Equal(new Graphic[] { other }, ui.Ui.BuildDrawList().Entries.Select(e => e.Graphic));
        Assert.Equal(builds + 1, list.Builds);
    }

    public static TheoryData<string> HitChanges() => new() { "moved away", "not a target", "hidden", "group lets through", "covered" };

    [Theory]
    [MemberData(nameof(HitChanges))]
    public void A_pointer_at_rest_hits_what_is_under_it_now(string change)
    {
        using var ui = new UiFixture();
        var (button, clicks) = ui.Button("Button");
        var group = button.SceneObject.AddComponent<AlphaGroup>();
        var at = ui.ScreenOf((RectTransform)button.Transform);
        ui.MoveTo(at);
        Assert.True(EventSystem.current.IsPointerOverGameObject());

        switch (change)
        {
            case "moved away": ((RectTransform)button.Transform).anchoredPosition = V(300, 0); break;
            case "not a target": button.GetComponent<Image>()!.raycastTarget = false; break;
            case "hidden": button.SceneObject.SetActive(false); break;
            case "group lets through": group.blocksRaycasts = false; break;
            case "covered": ui.Add<Image>("Cover", size: V(300, 300)); break;
        }
        ui.Press();
        ui.Release();

        Assert.Equal(0, clicks());
        Assert.Equal(change == "covered", EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void A_quiet_frame_of_a_screen_allocates_nothing()
    {
        using var host = new HeadlessHost();
        UiSystem.Current.ScreenSize = new Vector2(540, 960);
        var scenes = Enumerable.Range(0, 4).Select(_ => UiTestScene.Instantiate()).ToList();
        host.RunFrames(2);
        // The pointer rests on a button: every frame it is raycast.
        var button = scenes[^1].Transform.Find("Button")!;
        host.Input.Enqueue(new PointerMoved(scenes[^1].GetComponent<Canvas>()!.WorldToScreen(button.Position)));
        host.RunFrames(10);
        var ui = UiSystem.Current;
        var (layouts, builds) = (ui.LayoutRebuilds, ui.BuildDrawList().Builds);

        var perFrame = ThreadAllocations.PerCall(host.RunFrame, 120);

        Assert.True(perFrame < 8, $"a quiet frame allocated {perFrame:0.0} bytes");
        Assert.Equal((layouts, builds), (ui.LayoutRebuilds, ui.BuildDrawList().Builds));
        Assert.True(EventSystem.current.IsPointerOverGameObject());
    }
}
