/*
 * Covers what a panel gets from its base class between Awake and Release: members by name, event
 * subscriptions, the per-frame update, delayed calls, fades, sprites and its asset loader. The
 * tests open probe panels through the manager and not directly, because the manager drives Awake,
 * Init and Release in the order the base class relies on. What an Init takes, a Release has to
 * give back, so many tests close and reopen the same instance. Timed checks count host frames of
 * 0.1 s.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Ui;

public sealed class UIPanelBaseTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    private UIManager Ui => ui.Ui;

    [Fact]
    public void Awake_ReadsTheMembersByName_AndAMissingOrMistypedMemberIsNullReportedOnce()
    {
        var panel = ui.Open(UiHost.A)!;
        var root = Ui.GetUIPanel(UiHost.A)!.panelObject!;
        Assert.Same(root, panel.panelObject);
        Assert.Same(root.Transform, panel.transform);
        Assert.Same(root.GetComponent<Zorvane.LuaBehaviour>(), panel.behaviour);
        Assert.Equal("title", panel.GetMember<Text>("Title")!.text);
        Assert.Same(root.Transform.Find("SafeArea/Close")!.SceneObject.GetComponent<Button>(), panel.GetMember<Button>("Close"));
        Assert.Same(root.Transform.Find("SafeArea")!.SceneObject, panel.GetMember<SceneObject>("SafeArea"));

        Assert.Null(panel.GetMember<Text>("Nothing"));
        // Asked for twice on purpose: the log must hold one report for the name, so a lookup made
        // every frame cannot flood it.
        Assert.Null(panel.GetMember<Text>("Nothing"));
        // A member of the wrong type is treated like a missing one, null and not an exception, but
        // with a message that names both types.
        Assert.Null(panel.GetMember<Image>("Title"));
        var errors = ui.Log.Messages(LogLevel.Error);
        Assert.Single(errors, m => m == $"panel {UiHost.A}: the template has no member \"Nothing\"");
        Assert.Single(errors, m => m == $"panel {UiHost.A}: member \"Title\" is a Text, not a Image");
    }

    [Fact]
    public void EachOpenSubscribesOnce_AndACloseDropsTheSubscriptions()
    {
        var panel = ui.Open(UiHost.A)!;
        GameC.eventManager!.Call(UiHost.ProbeEvent, "one");
        // Without the Release inside a reopen the handler would be registered twice and "two"
        // would be heard twice.
        Ui.OpenUI(UiHost.A); // reopen: renewed, not doubled
        GameC.eventManager.Call(UiHost.ProbeEvent, "two");
        Ui.CloseUI(UiHost.A);
        GameC.eventManager.Call(UiHost.ProbeEvent, "closed");
        // A closed panel lives on in the cache, so a subscription that was left would keep calling
        // it.
        Assert.Equal(0, GameC.eventManager.ListenerCount(UiHost.ProbeEvent));
        ui.Open(UiHost.A);
        GameC.eventManager.Call(UiHost.ProbeEvent, "three");

        Assert.Equal(new object[] { "one", "two", "three" }, panel.Heard);
        Assert.Equal(1, GameC.eventManager.ListenerCount(UiHost.ProbeEvent));
    }

    [Fact]
    public void UpdateRunsOnlyWhileOpen_AndAReleaseNeverClearsTheManagersRegistration()
    {
        var panel = ui.Open(UiHost.A)!;
        var before = panel.Updates;
        ui.Host.RunFrames(3);
        Assert.Equal(before + 3, panel.Updates);
        Ui.CloseUI(UiHost.A);
        // The value -1 marks that no update is registered; it keeps a later Release from removing
        // an id that may belong to someone else.
        Assert.Equal(-1, panel.operationIndex);
        ui.Host.RunFrames(3);
        Assert.Equal(before + 3, panel.Updates);

        // Released again (a reopen's release of a closed panel) it leaves id 0, the manager's, alone.
        panel.Release();
        var fresh = new ProbePanel();
        fresh.Release();
        // A panel that was never opened holds the field's default 0, which is also the manager's
        // real id. Release must therefore not take 0 for a registration of its own.
        Assert.Equal(0, fresh.operationIndex);
        Ui.clickEffect!.SetActive(false);
        ui.Host.Input.Enqueue(new PointerButtonChanged(0, true));
        ui.Host.RunFrames(1);
        // The effect is switched on by the manager's per-frame update, so seeing it here proves
        // that the update survived both releases.
        Assert.True(Ui.clickEffect.ActiveSelf);
    }

    [Fact]
    public void DelayedCalls_CountUnscaledOpenTime_PauseWhileClosed_AndRunOnceEvenWhenTheyThrow()
    {
        var panel = ui.Open(UiHost.A)!;
        var ran = new List<int>();
        // With scaled time stopped, a delay can only run down if it is counted in unscaled time.
        Time.TimeScale = 0;
        panel.CallLater(p => ran.Add(p), 7, 0.5f);
        // Due at once, so it throws while the other call is still waiting; the failure must
        // neither stop that one nor leave this entry in the list to throw again.
        panel.CallLater(_ => throw new InvalidOperationException("boom"), 0, 0f);
        ui.Host.RunFrames(2); // 0.2 s
        Assert.Empty(ran);
        Ui.CloseUI(UiHost.A);
        ui.Host.RunFrames(10);
        Assert.Empty(ran);

        ui.Open(UiHost.A);
        var opened = panel.Updates;
        ui.Host.RunUntil(() => ran.Count > 0, 20);
        Assert.Equal(new[] { 7 }, ran);
        // Of the 0.5 s, 0.2 s passed before the close and the ten closed frames count for nothing.
        // That leaves 0.3 s, or three frames, and a fourth is allowed for rounding.
        Assert.InRange(panel.Updates - opened, 3, 4); // 0.3 s of 0.1 s frames after the reopen
        ui.Host.RunFrames(5);
        Assert.Equal(new[] { 7 }, ran);
        Assert.Empty(panel.actionList);
        Assert.Single(ui.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void FadeIn2_PopsTheRootToScaleOneAndFullAlpha()
    {
        ui.Open(UiHost.Pop);
        var root = Ui.GetUIPanel(UiHost.Pop)!.panelObject!;
        var group = root.GetComponent<AlphaGroup>()!;
        // One frame in, the pop must be under way and not finished; after six more, 0.7 s in all,
        // it has to rest on its exact end values.
        ui.Host.RunFrames(1);
        Assert.True(group.alpha < 1f);
        ui.Host.RunFrames(6);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void FadeIn1_FadesTheBackgroundThenTheContent()
    {
        ui.Open(UiHost.FadeBoth);
        var root = Ui.GetUIPanel(UiHost.FadeBoth)!.panelObject!.Transform;
        var bg = root.Find("SafeBG")!.SceneObject.GetComponent<AlphaGroup>()!;
        var area = root.Find("SafeArea")!.SceneObject.GetComponent<AlphaGroup>()!;
        ui.Host.RunFrames(1);
        Assert.True(bg.alpha > 0f);
        // The content is still at zero while the background has begun, which shows that the two
        // fades follow one another and do not run together.
        Assert.Equal(0f, area.alpha);
        ui.Host.RunFrames(6);
        Assert.Equal((1f, 1f), (bg.alpha, area.alpha));
    }

    [Fact]
    public void FadeIn3_SlidesTheRootDownIntoPlace()
    {
        ui.Open(UiHost.Slide);
        var root = Ui.GetUIPanel(UiHost.Slide)!.panelObject!.Transform;
        ui.Host.RunFrames(1);
        // Y grows upwards, so a positive value puts the root above its final place.
        Assert.True(root.LocalPosition.Y > 0f);
        ui.Host.RunFrames(6);
        Assert.Equal(Vector3.Zero, root.LocalPosition);
    }

    [Fact]
    public void SetSprite_AddsPngWhenMissing_AndAPathThatNamesNothingShowsNothingLoggedOncePerPath()
    {
        var panel = ui.Open(UiHost.A)!;
        var icon = panel.GetMember<Image>("Icon")!;
        panel.SetSprite(icon, "Source/UI/Icons/star");
        Assert.NotNull(icon.sprite);
        var star = icon.sprite;
        panel.SetSprite(icon, "Source/UI/Icons/frame.png");
        Assert.NotSame(star, icon.sprite);

        // An empty path or a null image leaves things as they are, while a path that finds no
        // sprite clears the image, as the next call shows.
        panel.SetSprite(icon, "");
        panel.SetSprite(null, "Source/UI/Icons/star");
        Assert.NotNull(icon.sprite);

        panel.SetSprite(icon, "Source/UI/Icons/none");
        Assert.Null(icon.sprite);
        // The same path as "none" once the extension is added, so it brings no second report;
        // "other" is a new path and does.
        panel.SetSprite(icon, "Source/UI/Icons/none.png");
        panel.SetSprite(icon, "Source/UI/Icons/other");
        var missing = ui.Log.Messages(LogLevel.Error).Where(m => m.StartsWith($"panel {UiHost.A}: no sprite", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { $"panel {UiHost.A}: no sprite Source/UI/Icons/none.png", $"panel {UiHost.A}: no sprite Source/UI/Icons/other.png" }, missing);
    }

    [Fact]
    public void ThePanelsLoaderIsTakenAtOpenAndGivenBackAtClose()
    {
        var panel = ui.Open(UiHost.A)!;
        var loader = panel.assetsLoader!;
        Assert.Equal("APanel(Clone)", loader.LoaderName);
        Ui.CloseUI(UiHost.A);
        // The reference is dropped as well as the loader ended, so a cached panel cannot load
        // through a dead loader; the next open has to take a new one.
        Assert.Null(panel.assetsLoader);
        Assert.False(loader.LoaderAlive);
    }

    [Fact]
    public void CloseAndOnCloseGoThroughTheManager()
    {
        var panel = ui.Open(UiHost.A)!;
        panel.OnClose(null);
        Assert.False(Ui.IsOpen(UiHost.A));
        ui.Open(UiHost.A);
        // The reopened panel comes from the cache, so the variable still refers to the instance
        // that is open.
        panel.Close();
        Assert.False(Ui.IsOpen(UiHost.A));
    }

    [Fact]
    public void TheCoordinateHelpersAnswerZeroWithoutAMainCamera()
    {
        var panel = ui.Open(UiHost.A)!;
        Assert.Equal(Vector3.Zero, panel.WorldToUIWorldPos(new Vector3(1, 2, 3)));
        Assert.Equal(Vector3.Zero, panel.ScreenToWorldPoint(new Vector3(1, 2, 3)));
    }
}
