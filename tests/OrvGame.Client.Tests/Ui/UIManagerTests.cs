/*
 * Pins down the life of a panel under the UI manager: loaded once, woken once, placed in a layer,
 * then moved between that layer and a hidden cache pool as it closes and reopens. Each test gets
 * its own UiHost, whose probe panels record the calls and parameters they receive, and most of the
 * checks compare those records with the manager's tables and the scene tree. An asynchronous open
 * needs frames to finish its load, so the tests step the host before they look; a synchronous or
 * cached open can be checked at once. Failures are judged by the host's log.
 */
using Engine;
using Engine.Ui;
using Hotfix;

namespace OrvGame.Client.Tests.Ui;

public sealed class UIManagerTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    private UIManager Ui => ui.Ui;

    /// <summary>
    /// Needs a panel that sits in a layer: one placed directly under the root has no Canvas, and
    /// this would throw on it.
    /// </summary>
    private static int Order(UIPanelData data) => data.panelObject!.GetComponent<Canvas>()!.sortingOrder;

    [Fact]
    public void Init_MakesSixStretchedLayersAfterTheRootsChildren_HidesTheCacheAndTheEffect_AndRegistersFirst()
    {
        var children = ui.Root.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        // The order of siblings matters as well as the names: the layers come after the root's
        // other children and run from 1 to 6.
        Assert.Equal(new[] { "uiCamera", "Fx_ui_pingmuanniu", "CaclePool", "UILayer1", "UILayer2", "UILayer3", "UILayer4", "UILayer5", "UILayer6" }, children);
        for (var layer = 1; layer <= 6; layer++)
        {
            var rect = (RectTransform)Ui.uiLayerDic[layer].Transform;
            // Anchors from zero to one with zero offsets make the layer fill its parent at
            // whatever size the root has.
            Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rect.anchorMin, rect.anchorMax));
            Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero), (rect.offsetMin, rect.offsetMax));
            Assert.Equal(Layers.UI, rect.SceneObject.Layer);
        }
        // The authored cache parent was active: parking under it must still hide.
        Assert.False(Ui.mCachePool!.ActiveSelf);
        Assert.False(Ui.clickEffect!.ActiveSelf);
        Assert.NotNull(Ui.uiCamera);
        // Index 0 is the first id the time driver gives out, so the manager has to register before
        // anything else does.
        Assert.Equal(0, Ui.actionUpdateIndex);
        Assert.True(AssetsLoaderName());

        static bool AssetsLoaderName() => Zorvane.Asset.Runtime.AssetsLoaderManager.Instance.HasLoader("UIManager");
    }

    [Fact]
    public void Layers_TheLastPlacedIsOnTop_CloseLeavesOrders_AndAReopenFromTheCacheReSortsTheLayer()
    {
        var a = ui.Open(UiHost.A)!;
        var b = ui.Open(UiHost.B)!;
        var dataA = Ui.GetUIPanel(UiHost.A)!;
        var dataB = Ui.GetUIPanel(UiHost.B)!;
        // Both panels belong to layer 5: the first gets 5 * 1000 = 5000, the next 50 more.
        Assert.Equal((5000, 5050), (Order(dataA), Order(dataB)));
        Assert.Same(Ui.uiLayerDic[5].Transform, dataA.panelObject!.Transform.Parent);
        Assert.True(dataA.panelObject.ActiveInHierarchy);

        Ui.CloseUI(UiHost.A);
        Assert.False(Ui.IsOpen(UiHost.A));
        Assert.Null(Ui.GetUIPanel(UiHost.A));
        Assert.Same(dataA, Ui.GetPanelCache(UiHost.A));
        // Closing moves the panel under the inactive pool and leaves its own active flag alone. It
        // is hidden only through its parent, so moving it back to a layer is enough to show it.
        Assert.Same(Ui.mCachePool!.Transform, dataA.panelObject.Transform.Parent);
        Assert.True(dataA.panelObject.ActiveSelf);
        Assert.False(dataA.panelObject.ActiveInHierarchy);
        Assert.False(dataA.panelObject.IsDestroyed);
        // The close does not renumber the layer: B keeps 5050 although 5000 is now free.
        Assert.Equal(5050, Order(dataB));

        // From the cache: no load, no second wake, the same objects, on top.
        var again = ui.Open(UiHost.A);
        Assert.Same(a, again);
        Assert.Same(dataA.panelObject, Ui.GetUIPanel(UiHost.A)!.panelObject);
        // The second opening adds Release and Init but no Awake, so one-time setup belongs in
        // Awake and anything a close undoes belongs in Init.
        Assert.Equal(new[] { "Awake", "Init", "Release", "Init" }, a.Calls);
        // Reopening sorts the layer anew: B moves down to 5000 and A, placed last, takes 5050.
        Assert.Equal((5000, 5050), (Order(dataB), Order(dataA)));
        Assert.Equal(1, UiHost.Copies("APanel"));
        // One entry per panel after three opens: the panel object was constructed once and then
        // reused.
        Assert.Equal(new[] { UiHost.A, UiHost.B }, ui.Ui.Made);
        Assert.Same(b, ui.Panel(UiHost.B));
    }

    [Fact]
    public void ReopeningAnOpenPanel_ReleasesThenInitsWithTheNewParameters_AndKeepsItsPlace()
    {
        var a = ui.Open(UiHost.A, new object[] { "first" })!;
        ui.Open(UiHost.B);
        var calls = new List<string>();
        UIPanelBase? got = null;
        Ui.OpenUI(UiHost.A, p => { got = p; calls.Add("callback"); }, new object[] { "second" });

        Assert.Same(a, got);
        // A reopen without a close still passes through Release, so whatever the first Init set up
        // is undone before the second Init runs.
        Assert.Equal(new[] { "Awake", "Init", "Release", "Init" }, a.Calls);
        Assert.Equal("second", a.Params[^1]![0]);
        Assert.Equal(new[] { "callback" }, calls);
        var data = Ui.GetUIPanel(UiHost.A)!;
        // A stays below B: reopening a panel that is already open does not bring it to the front,
        // unlike a reopen from the cache.
        Assert.Equal(0, data.panelObject!.Transform.GetSiblingIndex());
        Assert.Equal(5000, Order(data));

        Assert.Same(a, Ui.OpenUISync(UiHost.A, new object[] { "third" }));
        Assert.Equal("third", a.Params[^1]![0]);
    }

    [Fact]
    public void TwoOpensWhileTheFirstLoadRuns_MakeOnePanel_AndBothCallersAreAnsweredInOrder()
    {
        var answers = new List<(string Who, UIPanelBase Panel)>();
        // Neither call can finish here, because the load needs frames; the second arrives while
        // the first is still pending.
        Ui.OpenUI(UiHost.A, p => answers.Add(("first", p)), new object[] { 1 });
        Ui.OpenUI(UiHost.A, p => answers.Add(("second", p)), new object[] { 2 });
        Assert.True(Ui.IsLoading(UiHost.A));
        ui.Host.RunUntil(() => !Ui.IsLoading(UiHost.A));
        // Extra frames give a second copy or a late answer the chance to show up before the counts
        // are taken.
        ui.Host.RunFrames(3);

        var panel = ui.Panel(UiHost.A);
        Assert.Equal(new[] { ("first", (UIPanelBase)panel), ("second", panel) }, answers);
        // Both requests are carried out on the one instance: Init with 1, then Release and Init
        // with 2, so the later parameters are the ones that stay.
        Assert.Equal(new[] { "Awake", "Init", "Release", "Init" }, panel.Calls);
        Assert.Equal(2, panel.Params[^1]![0]);
        Assert.Single(Ui.uiPanels);
        Assert.Equal(1, UiHost.Copies("APanel"));
        Assert.Single(Ui.uiLayerDic[5].Transform.Children);
    }

    [Fact]
    public void ACloseWhileTheFirstLoadRuns_CancelsTheOpen_AndTheNextOpenComesFromTheCache()
    {
        var answered = false;
        Ui.OpenUI(UiHost.A, _ => answered = true);
        Ui.CloseUI(UiHost.A);
        ui.Host.RunFrames(10);

        Assert.False(answered);
        Assert.False(Ui.IsOpen(UiHost.A));
        Assert.NotNull(Ui.GetPanelCache(UiHost.A));
        // The load is not thrown away when its open is cancelled: the panel is woken and parked,
        // but without an Init it never counts as opened.
        Assert.Equal(new[] { "Awake" }, ui.Panel(UiHost.A).Calls);
        Assert.Same(Ui.mCachePool!.Transform, Ui.GetPanelCache(UiHost.A)!.panelObject!.Transform.Parent);

        Ui.OpenUI(UiHost.A, _ => answered = true);
        // No frame has run since the call, so callers must expect the callback to fire before
        // OpenUI returns when the panel is cached.
        Assert.True(answered); // at once: nothing to load
        Assert.Equal(1, UiHost.Copies("APanel"));

        // CloseAllUI cancels pending opens too.
        Ui.OpenUI(UiHost.B, _ => answered = false);
        Ui.CloseAllUI();
        ui.Host.RunFrames(10);
        // The callback of the cancelled open would have set this to false, so a value that is
        // still true shows it did not run.
        Assert.True(answered);
        Assert.Empty(Ui.uiPanels);
    }

    [Fact]
    public void ASynchronousOpenDuringAnAsynchronousOne_LeavesOneInstance()
    {
        var answers = 0;
        Ui.OpenUI(UiHost.A, _ => answers++);
        // This open cannot wait for the pending load, so it has to produce the panel itself while
        // the other request is still outstanding.
        var panel = Ui.OpenUISync(UiHost.A);
        Assert.NotNull(panel);
        ui.Host.RunFrames(10);

        Assert.Equal(1, answers);
        Assert.Equal(1, UiHost.Copies("APanel"));
        // Two requests, two Inits, one Awake: the pending open ends on the instance the
        // synchronous one uses and does not build another.
        Assert.Equal(new[] { "Awake", "Init", "Release", "Init" }, ((ProbePanel)panel).Calls);
    }

    /// <summary>
    /// Sorting orders are worked out per layer, so a panel outside them gets neither an order nor
    /// the Canvas that would carry it.
    /// </summary>
    [Fact]
    public void ALayerOutsideOneToSix_PutsThePanelUnderTheRootWithoutAnOrder()
    {
        ui.Open(UiHost.Stray);
        var data = Ui.GetUIPanel(UiHost.Stray)!;
        Assert.Same(ui.Root.Transform, data.panelObject!.Transform.Parent);
        Assert.Null(data.panelObject.GetComponent<Canvas>());
    }

    /// <summary>
    /// Three different steps fail here: loading the template, finding a class for the id, and
    /// finding the table row. In each case the only sign is the log entry, since the callback is
    /// not called; code that waits for an answer gets none.
    /// </summary>
    [Theory]
    [InlineData(10, "did not load")]           // the template names nothing
    [InlineData(2, "has no class here")]
    [InlineData(9, "has no uiPanelTable row")]
    public void AnOpenThatCannotShow_OpensNothing_LogsWhy_AndDoesNotAnswer(int id, string reason)
    {
        var answered = false;
        Ui.OpenUI(id, _ => answered = true);
        ui.Host.RunFrames(10);
        Assert.False(answered);
        Assert.False(Ui.IsOpen(id));
        Assert.Null(Ui.GetPanelCache(id));
        Assert.Contains(ui.Log.Messages(LogLevel.Error), m => m.Contains(reason));
        // The synchronous call reports the same failure by returning null.
        Assert.Null(Ui.OpenUISync(id));
        ui.Host.RunFrames(1);
        // A template loaded for a panel class that is not built is given back, not left in the scene.
        Assert.Equal(0, UiHost.Copies("APanel"));
    }

    [Theory]
    [InlineData(202, "ConfirmPanel", 5)]
    [InlineData(201, "CommTipPanel", 5)]
    [InlineData(6, "ProgressBarPanel", 6)]
    [InlineData(10, null, 0)]   // the login panel has no default row
    public void WithoutCatalogueRows_APanelOpensFromItsDefaultRow_OrNotAtAll(int id, string? template, int layer)
    {
        // The tables did not load: the catalogue is empty.
        uiPanelTable._Dic.Clear();
        // The list and the dictionary are emptied together, so the rows cannot be found through
        // either of them.
        uiPanelTable._SnList.Clear();

        var opened = ui.Open(id);

        if (template == null)
        {
            Assert.Null(opened);
            Assert.False(Ui.IsOpen(id));
            // The message differs from the one id 10 gives with its row present: there the
            // template fails to load, here there is no row to read a template from.
            Assert.Contains(ui.Log.Messages(LogLevel.Error), m => m.Contains($"panel {id} has no uiPanelTable row"));
            return;
        }
        Assert.NotNull(opened);
        var data = Ui.GetUIPanel(id)!;
        Assert.Equal(template + "(Clone)", data.panelObject!.Name);
        Assert.Same(Ui.uiLayerDic[layer].Transform, data.panelObject.Transform.Parent);
        // The only panel in its layer gets the layer's base order, for example 6 * 1000 = 6000 for
        // the progress bar.
        Assert.Equal(layer * 1000, Order(data));
        Assert.Contains(ui.Log.Messages(LogLevel.Warning), m => m.Contains($"panel {id} has no uiPanelTable row; its default row is used"));
        // A missing row that the default covers is a warning only; tests that demand an empty
        // error log would otherwise fail on it.
        Assert.DoesNotContain(ui.Log.Messages(LogLevel.Error), m => m.Contains("uiPanelTable"));
    }

    [Fact]
    public void CloseAllUI_ClosesEveryOpenPanel_AndHidesTheClickEffect()
    {
        // The first call runs with nothing open, which has to be harmless.
        Ui.CloseAllUI();
        Assert.False(Ui.clickEffect!.ActiveSelf);

        var a = ui.Open(UiHost.A)!;
        var top = ui.Open(UiHost.Top)!;
        ui.Host.Input.Enqueue(new PointerMoved(new System.Numerics.Vector2(100, 100)));
        // Press and release go in separate frames, so the manager sees the button go down in the
        // first; the effect is still active after the release.
        ui.Host.Input.Enqueue(new PointerButtonChanged(0, true));
        ui.Host.RunFrames(1);
        ui.Host.Input.Enqueue(new PointerButtonChanged(0, false));
        ui.Host.RunFrames(1);
        Assert.True(Ui.clickEffect.ActiveSelf);

        Ui.CloseAllUI();
        Assert.Empty(Ui.uiPanels);
        // Closed panels move from the open table to the cache, so the two counts together account
        // for both.
        Assert.Equal(2, Ui.uiCachePanels.Count);
        Assert.Equal("Release", a.Calls[^1]);
        Assert.Equal("Release", top.Calls[^1]);
        Assert.False(Ui.clickEffect.ActiveSelf);
        Ui.CloseUI(UiHost.A); // not open: nothing
        Assert.Equal("Release", a.Calls[^1]);
        // Closing a panel that is not open does not release it a second time: one opening is
        // matched by one Release.
        Assert.Single(a.Calls, c => c == "Release");
    }

    /// <summary>
    /// The tween sits on the panel's own object, so it stops while the panel hangs under the
    /// inactive pool. Otherwise a completion callback could open another panel on behalf of one the
    /// player has already closed.
    /// </summary>
    [Fact]
    public void AParkedPanelsTweenDoesNotRunSoItCannotReopenAPanel()
    {
        ui.Open(UiHost.A);
        var obj = Ui.GetUIPanel(UiHost.A)!.panelObject!;
        var tween = obj.AddComponent<ZVTween>();
        tween.DoLocalMove(obj.Transform, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, EaseType.easeLinear, 0.3f, 0f, _ => Ui.OpenUI(UiHost.B));
        Ui.CloseUI(UiHost.A);
        // Far longer than the tween's 0.3 s at 0.1 s a frame, so a tween that still ran would have
        // ended by now.
        ui.Host.RunFrames(20);
        Assert.False(Ui.IsOpen(UiHost.B));
        // Both states are checked because an asynchronous open is first loading and only later
        // open.
        Assert.False(Ui.IsLoading(UiHost.B));

        // Shown again, the tween carries on and its completion runs.
        ui.Open(UiHost.A);
        ui.Host.RunUntil(() => Ui.IsOpen(UiHost.B), 30);
        Assert.True(Ui.IsOpen(UiHost.B));
    }

    private IReadOnlyList<string> ShownLines() => ui.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("UI shown: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// "UI shown" names the open panels once a frame has drawn them past their opening: not while a fade plays, but
    /// in the frame after the first one whose update found it ended; once for a change, again after the next one.
    /// </summary>
    [Fact]
    public void UIShown_NamesTheOpenPanels_InTheFrameAfterTheirOpeningsEnded_OnceForEachChange()
    {
        ui.Open(UiHost.FadeBoth);
        var panel = ui.Panel(UiHost.FadeBoth);
        // The cap of 30 turns an opening that never ends into a failed assertion below instead of
        // an endless loop.
        for (var i = 0; i < 30 && panel.IsOpening; i++)
        {
            Assert.Empty(ShownLines());
            ui.Host.RunFrame();
        }
        Assert.False(panel.IsOpening);
        // The frame that ended the fade drew its last step; it is not yet on the screen while that frame runs.
        Assert.Empty(ShownLines());
        // The limit of two frames is part of the check: the line must follow closely on the end of
        // the fade.
        ui.Host.RunUntil(() => ShownLines().Count > 0, 2);
        Assert.Equal(new[] { "UI shown: FadePanel" }, ShownLines());
        ui.Host.RunFrames(5);
        Assert.Single(ShownLines());

        // The open and the close happen with no frame rendered in between by this test after the
        // second panel is up, and they end in one line that names only the panel left open.
        ui.Open(UiHost.A);
        Ui.CloseUI(UiHost.FadeBoth);
        ui.Host.RunFrames(5);
        Assert.Equal(new[] { "UI shown: FadePanel", "UI shown: APanel" }, ShownLines());
    }

    /// <summary>
    /// The count must fall by exactly one, so only the manager's own entry goes, and -1 then marks
    /// that it holds no registration.
    /// </summary>
    [Fact]
    public void ResetRemovesTheManagersPerFrameRegistration()
    {
        var count = TimeDriver.instance.UpdateCount;
        Ui.Reset();
        Assert.Equal(count - 1, TimeDriver.instance.UpdateCount);
        Assert.Equal(-1, Ui.actionUpdateIndex);
    }

    [Fact]
    public void OnAPhone_TheFirstTouchsBeginReplaysTheClickEffect()
    {
        ui.Host.Input.IsMobile = true;
        ui.Host.Input.Enqueue(new TouchChanged(0, new System.Numerics.Vector2(10, 10), TouchPhase.Began));
        ui.Host.RunFrames(1);
        Assert.True(Ui.clickEffect!.ActiveSelf);
        // Switched off by hand so that the next check can tell whether the Moved phase turns it on
        // again; only Began may do so.
        Ui.clickEffect.SetActive(false);
        ui.Host.Input.Enqueue(new TouchChanged(0, new System.Numerics.Vector2(12, 12), TouchPhase.Moved));
        ui.Host.RunFrames(1);
        Assert.False(Ui.clickEffect.ActiveSelf);
    }

    /// <summary>
    /// The missing children are logged and not thrown, so Init runs to its end. The cache pool is
    /// created when the root lacks one, already hidden, and put first among the children.
    /// </summary>
    [Fact]
    public void ARootWithoutCameraOrEffect_IsReported_AndPanelsStillOpen()
    {
        var bare = SceneObject.Create("BareCanvas", typeof(RectTransform));
        var other = new ProbeUIManager();
        other.Probed.Add(UiHost.A);
        other.Init(bare);
        var errors = ui.Log.Messages(LogLevel.Error);
        Assert.Contains("UIManager: the UI root has no camera child \"uiCamera\"", errors);
        Assert.Contains("UIManager: the UI root has no click effect \"Fx_ui_pingmuanniu\"", errors);
        Assert.Equal("CaclePool", bare.Transform.GetChild(0).SceneObject.Name);
        Assert.False(bare.Transform.GetChild(0).SceneObject.ActiveSelf);

        // A press with no effect to show must not break the manager's update; the open that
        // follows shows it still works.
        ui.Host.Input.Enqueue(new PointerButtonChanged(0, true));
        ui.Host.RunFrames(1);
        Assert.NotNull(other.OpenUISync(UiHost.A));
        other.CloseAllUI();
        Assert.Single(other.uiCachePanels);
    }
}
