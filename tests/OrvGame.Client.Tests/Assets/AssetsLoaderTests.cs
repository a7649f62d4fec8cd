/*
 * Checks the named loaders through which game code takes assets: each hand-out is counted, and
 * releasing a loader gives back all it holds or still waits for. Those counts show in three
 * places, namely the loader's LoaderAssets, the RefMap of the installed game loader, and the units
 * of AssetBundleManager, and the tests compare them to find leaks. The content is a panel
 * template, a star picture and a tiny sound. Frames are run by hand, so an async load moves on
 * only when a test calls RunFrame, RunFrames or RunUntil. The constructor builds the content, then
 * starts the host, then installs the game loader.
 */
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Assets;

public sealed class AssetsLoaderTests : IDisposable
{
    private const string Panel = "UI/Panel/panel.template";
    private const string Star = "UI/Icons/star.png";

    private readonly ContentFixture content = new();
    private readonly HeadlessHost host;
    /// <summary>
    /// The loader behind the named ones: their loads run through it, so its queue, IsLoading and
    /// RefMap show what they left behind.
    /// </summary>
    private readonly MobileLoader gameLoader;

    public AssetsLoaderTests()
    {
        content.File(Panel, ContentFixture.Template("Panel", Star))
            .File(Star, ContentFixture.Png())
            .File("Sound/click.wav", WavBytes())
            .Build();
        host = content.Start(debug: true);
        gameLoader = ContentFixture.InstallLoader();
    }

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private static AssetsLoaderManager Loaders => AssetsLoaderManager.Instance;

    /// <summary>
    /// Asset units must be gone from the table, whereas bundle units remain in it and must only be
    /// back at zero.
    /// </summary>
    private static void AssertNothingHeld()
    {
        Assert.Empty(AssetBundleManager.Instance.AssetUnits);
        Assert.All(AssetBundleManager.Instance.BundleUnits.Values, u => Assert.Equal(0, u.ReferenceCount));
    }

    [Fact]
    public void OwnersOfOneNameShareTheLoaderAndTheFirstReleaseEndsItForBoth()
    {
        var panel = Loaders.GetLoader("uiShopPanel")!;
        var other = Loaders.GetLoader("uiShopPanel")!;
        Assert.Same(panel, other);
        Assert.True(host.Log.Contains("------------------Create Assets Loader uiShopPanel------------------", LogLevel.Info));

        // Owners are not counted: a single release by name ends the shared loader for each of
        // them.
        Assert.True(Loaders.ReleaseLoader("uiShopPanel"));
        Assert.True(host.Log.Contains("------------------Release Assets Loader uiShopPanel------------------", LogLevel.Info));

        // Starts as a real object, so that the null found afterwards proves the callback ran,
        // within the call itself.
        EngineObject? answered = new Texture2D(1, 1);
        Assert.Null(other.LoadSpriteSync(Star));
        Assert.Equal(-1, other.LoadAssetASync(Star, o => answered = o, false));
        Assert.Null(answered);
        // One from the sync call and one from the async call. The loader's name normally stands
        // before the comma; after the release it is empty.
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m == ", Loader already release!!"));

        // Releasing again by object logs only an info line, while releasing by name logs an error
        // because the name is no longer known. Asking for the name once more makes a new loader.
        Assert.False(Loaders.ReleaseLoader(other));
        Assert.True(host.Log.Contains("------------------Loader already release------------------", LogLevel.Info));
        Assert.False(Loaders.ReleaseLoader("uiShopPanel"));
        Assert.True(host.Log.Contains("Loader is null!!", LogLevel.Error));
        Assert.NotSame(panel, Loaders.GetLoader("uiShopPanel"));
        Assert.Null(Loaders.GetLoader(""));
        Assert.True(host.Log.Contains("Loader name can't be empty!!", LogLevel.Error));
    }

    [Fact]
    public void AReleaseGivesBackEveryHandOutAndDestroysTheCopies()
    {
        var loader = Loaders.GetLoader("levelLoader_1")!;
        var star = loader.LoadSpriteSync(Star)!;
        loader.LoadSpriteSync(Star);
        loader.LoadSpriteSync(Star);
        var parent = new SceneObject("Layer");
        var copy = (SceneObject)loader.LoadAssetSync(Panel, true)!;
        copy.Transform.SetParent(parent.Transform);
        var clip = loader.LoadAudioClipSync("Sound/click.wav")!;

        // Each hand-out of the same star takes a reference of its own, in the loader and in the
        // asset unit alike, and UnLoadAsset gives back one of them: 3 to 2.
        Assert.Equal(3, loader.LoaderAssets[star].Count);
        Assert.Equal(3, AssetBundleManager.Instance.AssetUnits[Star].ReferenceCount);
        loader.UnLoadAsset(star);
        Assert.Equal(2, loader.LoaderAssets[star].Count);
        // Two samples at 16 Hz last 2/16 of a second.
        Assert.Equal(1f / 8, clip.Length);

        Loaders.ReleaseLoader(loader);

        // The release detaches the copy at once, but its destruction takes effect only with the
        // next frame.
        Assert.Null(copy.Transform.Parent);
        host.RunFrame();
        Assert.True(copy.IsDestroyed);
        Assert.Empty(loader.LoaderAssets);
        Assert.Empty(gameLoader.RefMap);
        AssertNothingHeld();
    }

    [Fact]
    public void AsyncLoadsAnswerWithIdentitiesAndTheirCallbacks()
    {
        var loader = Loaders.GetLoader("UIManager")!;
        var got = new List<EngineObject?>();
        // Identities count up from 0 within one loader. An empty path gets -2 and an error in
        // place of an identity, and its callback is not called.
        Assert.Equal(0, loader.LoadAssetASync(Panel, got.Add, true));
        Assert.Equal(1, loader.LoadTextureASync(Star, got.Add));
        // A path whose bundle does not exist still gets an identity; the failure arrives later as
        // a null answer.
        Assert.Equal(2, loader.LoadSpriteASync("NoBundle/x.png", got.Add));
        Assert.Equal(-2, loader.LoadAssetASync("", got.Add, false));
        Assert.True(host.Log.Contains("UIManager, Asset path is empty!!", LogLevel.Error));

        Assert.Empty(got);
        host.RunUntil(() => got.Count == 3, 8);
        Assert.Equal("Panel(Clone)", got[0]!.Name);
        // Answers need not come in the order of the requests: the failed load, asked for last,
        // answers before the texture asked for second.
        Assert.Null(got[1]);
        Assert.IsType<Texture2D>(got[2]);
        // The null answer is not held, so only the panel copy and the texture count.
        Assert.Equal(2, loader.LoaderAssets.Count);
        Assert.Empty(loader.Callbacks);

        Loaders.ReleaseLoader(loader);
        // A loader made anew under the same name starts its identities at 0 again.
        Assert.Equal(0, Loaders.GetLoader("UIManager")!.LoadAssetASync(Star, null, false));
    }

    [Fact]
    public void AStoppedRequestIsGivenBackWhenItArrivesAndNeverReachesItsCaller()
    {
        var loader = Loaders.GetLoader("stage")!;
        var called = false;
        var id = loader.LoadAssetASync(Panel, _ => called = true, true);
        // The first stop withdraws the callback. The second finds nothing under that identity and
        // logs an error, and a negative identity is refused with an error of its own.
        loader.StopAsyncLoad(id);
        loader.StopAsyncLoad(id);
        loader.StopAsyncLoad(-3);

        // The stopped load still runs to its end in these frames; what arrives is given back
        // without being recorded for the loader.
        host.RunFrames(4);
        Assert.False(called);
        Assert.Empty(loader.LoaderAssets);
        Assert.Empty(gameLoader.RefMap);
        AssertNothingHeld();
        Assert.True(host.Log.Contains("使用加载器：stage 停止异步加载时发生错误，ID：0的资源已经加载完成或者ID未使用，请检查！！", LogLevel.Error));
        Assert.True(host.Log.Contains("stage, Identity error -3: ", LogLevel.Error));
    }

    [Fact]
    public void ReleasingALoaderWithdrawsOnlyItsOwnPendingRequests()
    {
        var panel = Loaders.GetLoader("uiBagPanel")!;
        var manager = Loaders.GetLoader("UIManager")!;
        var panelCalls = 0;
        EngineObject? managerGot = null;
        panel.LoadAssetASync(Panel, _ => panelCalls++, true);
        manager.LoadAssetASync(Panel, o => managerGot = o, true);
        panel.LoadSpriteASync(Star, _ => panelCalls++);

        Loaders.ReleaseLoader(panel);
        // Checked before any frame runs: the release gives back the pending references at once.
        // The panel's unit keeps the one of the other loader, and the star, wanted by nobody else,
        // is dropped.
        Assert.Equal(1, AssetBundleManager.Instance.AssetUnits[Panel].ReferenceCount);
        Assert.False(AssetBundleManager.Instance.AssetUnits.ContainsKey(Star));

        host.RunUntil(() => managerGot != null, 6);
        Assert.Equal(0, panelCalls);
        Assert.Equal("Panel(Clone)", managerGot!.Name);
        Assert.Single(manager.LoaderAssets);
        Loaders.ReleaseLoader(manager);
        // Gives the destroyed copy the frame it needs before the counts are checked.
        host.RunFrame();
        AssertNothingHeld();
    }

    [Fact]
    public void ACallbackThatReleasesItsLoaderOrStopsItsOwnRequest_FindsThatRequestAlreadyAnswered()
    {
        // A panel closing on its first asset releases its loader inside the callback: the answered load is not
        // withdrawn again, and what the loader took for it is given back once.
        var loader = Loaders.GetLoader("uiClosingPanel")!;
        EngineObject? got = null;
        loader.LoadSpriteASync(Star, o => { got = o; Loaders.ReleaseLoader(loader); });
        host.RunUntil(() => got != null, 6);
        // Further frames, so that a second answer or a late give-back would show in the checks
        // below.
        host.RunFrames(2);
        Assert.IsType<Sprite>(got);
        Assert.Empty(loader.Callbacks);
        Assert.Empty(gameLoader.RefMap);
        AssertNothingHeld();
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        // Stopping the request being answered is the error of a finished load.
        var other = Loaders.GetLoader("uiStoppingPanel")!;
        // The callback reads this variable when it runs, in a later frame, by which time the
        // assignment below has replaced -1 with the real identity 0.
        var id = -1;
        var calls = 0;
        id = other.LoadSpriteASync(Star, _ => { calls++; other.StopAsyncLoad(id); });
        host.RunUntil(() => calls > 0, 6);
        Assert.Equal(1, calls);
        Assert.True(host.Log.Contains("使用加载器：uiStoppingPanel 停止异步加载时发生错误，ID：0的资源已经加载完成或者ID未使用，请检查！！", LogLevel.Error));
        // The refused stop does not take the asset away: the loader still holds it.
        Assert.Single(other.LoaderAssets);
    }

    [Fact]
    public void ACallbackThatThrowsIsLogged_AndTheLoaderAnswersAsIfItHadReturned()
    {
        var loader = Loaders.GetLoader("uiThrowingPanel")!;
        var calls = 0;
        EngineObject? next = null;
        loader.LoadSpriteASync(Star, _ =>
        {
            calls++;
            throw new InvalidOperationException("the panel's own fault");
        });
        loader.LoadAssetASync(Panel, o => next = o, true);
        host.RunUntil(() => next != null, 8);
        Assert.Equal(1, calls);
        // The asset whose callback threw is held like the other, so the release below gives back
        // both.
        Assert.Equal(2, loader.LoaderAssets.Count);
        Assert.Empty(loader.Callbacks);

        // A released loader answers with null at once, in the caller's own call: the throw stays in the loader,
        // and the call still answers -1.
        Loaders.ReleaseLoader(loader);
        Assert.Equal(-1, loader.LoadSpriteASync(Star, _ => throw new InvalidOperationException("the closed panel's fault")));
        // Each fault is logged exactly once, under the exception level and not as an error.
        var thrown = host.Log.Messages(LogLevel.Exception);
        Assert.Single(thrown, m => m.Contains("the panel's own fault", StringComparison.Ordinal));
        Assert.Single(thrown, m => m.Contains("the closed panel's fault", StringComparison.Ordinal));
        host.RunFrame();
        AssertNothingHeld();
    }

    [Fact]
    public void ALoaderReleasedWhileItsLoadRunsIsNeverCalledBackAndHoldsNothing()
    {
        var loader = Loaders.GetLoader("uiTipPanel")!;
        var called = false;
        loader.LoadAssetASync(Panel, _ => called = true, true);
        // The load must already be running, not just queued, for the release to meet it midway.
        Assert.True(gameLoader.IsLoading);

        Loaders.ReleaseLoader(loader);
        host.RunFrames(3);

        Assert.False(called);
        // The game loader must come to rest too: a load left in the queue or marked as running
        // would block those after it.
        Assert.Empty(gameLoader.LoadQueue);
        Assert.False(gameLoader.IsLoading);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        AssertNothingHeld();
    }

    [Fact]
    public void GivingBackWhatTheLoaderDoesNotHoldIsRefused()
    {
        var loader = Loaders.GetLoader("audio")!;
        // Made by the test and never handed out by the loader, so the loader has no count for it;
        // the refusal names it by its own name.
        var other = new Texture2D(1, 1, name: "stranger");
        loader.UnLoadAsset(other);
        loader.UnLoadAsset(null);
        Assert.True(host.Log.Contains("audio, Asset stranger not managed by this loader!!", LogLevel.Error));
        Assert.True(host.Log.Contains("audio, Obj is null!!", LogLevel.Error));
    }

    [Fact]
    public void ASyncLoadOfAnotherKindThanThePathHoldsIsGivenBack()
    {
        var loader = Loaders.GetLoader("mixed")!;
        var texture = loader.LoadTexureSync(Star)!;
        // The path is already held as a Texture2D, so the sprite request returns null and gives
        // back what it took: both counts below stay at 1.
        Assert.Null(loader.LoadSpriteSync(Star));
        Assert.True(host.Log.Contains("mixed, Asset star is a Texture2D, not a Sprite", LogLevel.Error));
        Assert.Equal(1, loader.LoaderAssets[texture].Count);
        Assert.Equal(1, AssetBundleManager.Instance.AssetUnits[Star].ReferenceCount);
    }

    [Fact]
    public void PrintInfoListsWhatIsHeldAndWhatIsPending()
    {
        var loader = Loaders.GetLoader("info")!;
        loader.LoadSpriteSync(Star);
        loader.LoadAssetASync(Panel, null, true);
        loader.PrintInfo();
        // The last info line, as making the loader logs one as well. Loaded assets are listed by
        // the asset's name, pending ones by their full path.
        var text = host.Log.Messages(LogLevel.Info).Last();
        Assert.Equal("------------------Assets Loader Info------------------\ninfo\n---------------------------------------\n"
            + "Already loaded assets : \nstar\n---------------------------------------\nLoading assets : \n" + Panel + "\n", text);
    }

    /// <summary>
    /// A minimal PCM sound: one channel, 16 samples a second, 16 bits each, so 2 bytes a sample and
    /// 32 bytes a second. The data is 4 bytes, the samples 0 and 100, and the size in the RIFF
    /// header is the 36 bytes of the remaining headers plus those 4.
    /// </summary>
    private static byte[] WavBytes()
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + 4);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(16);
        w.Write(32);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(4);
        w.Write((short)0);
        w.Write((short)100);
        w.Flush();
        return m.ToArray();
    }
}
