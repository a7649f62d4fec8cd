/*
 * Checks how AssetBundleManager counts references on asset units and bundle units, and when
 * bundles open and close because of it. Each test starts from three freshly built bundles where a
 * needs b and c, and b needs c, with a headless host running the engine over them. Taking an asset
 * unit by path opens its bundle and the dependencies; UnloadAsset gives the unit back and closes
 * what is no longer held. The tests read the outcome from the counts, the host's log and the list
 * of closed bundles, which a handler on the static Bundle.Closed event fills.
 */
using Engine;
using Zorvane.Asset.AssetBundle;

namespace OrvGame.Client.Tests.Assets;

public sealed class AssetBundleManagerTests : IDisposable
{
    private const string Ext = ContentFixture.Ext;
    private readonly ContentFixture content = new();
    private readonly HeadlessHost host;
    private readonly List<string> closed = new();

    public AssetBundleManagerTests()
    {
        // The order matters: the bundles must be on disk before Init, which opens the main bundle
        // and only logs an error when it cannot.
        content.ChainOfThree().Build();
        host = content.Start();
        Bundle.Closed += RecordClose;
        Manager.Init();
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // recording the closes of later tests.
        Bundle.Closed -= RecordClose;
        host.Dispose();
        content.Dispose();
    }

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    private void RecordClose(Bundle bundle) => closed.Add(bundle.BundleName);

    /// <summary>
    /// The reference counts of bundles a, b and c, in that order, for comparing all three at once.
    /// </summary>
    private static (int, int, int) Counts() =>
        (ContentFixture.Unit("a").ReferenceCount, ContentFixture.Unit("b").ReferenceCount, ContentFixture.Unit("c").ReferenceCount);

    [Fact]
    public void TheFirstAssetOfABundleOpensItsDependenciesAndDroppingItClosesThemInOrder()
    {
        var unit = Manager.GetAssetUnitByAssetPath("A/panel.template", null, false)!;

        // The asset holds a, a holds b, and c is held twice: by a and by b.
        Assert.Equal((1, 1, 2), Counts());
        Assert.True(ContentFixture.Unit("a").IsOpen && ContentFixture.Unit("b").IsOpen && ContentFixture.Unit("c").IsOpen);
        Assert.Equal(new[] { "b" + Ext, "c" + Ext }, ContentFixture.Unit("a").Dependencies!.Select(d => d.BundleName));
        Assert.True(Manager.LoadAssetSync(unit));
        Assert.Equal("PanelA", unit.Asset!.Name);
        Assert.Equal(EUnitStatus.Finish, unit.Status);

        Assert.True(Manager.UnloadAsset(unit));

        // c comes last because it stays open until both a and b have let go of it.
        Assert.Equal(new[] { "a" + Ext, "b" + Ext, "c" + Ext }, closed);
        Assert.Equal((0, 0, 0), Counts());
        Assert.True(unit.Asset == null && unit.Status == EUnitStatus.Unload);
        // The asset unit leaves the manager's table for good, while the bundle units stay in
        // theirs with status None.
        Assert.Empty(Manager.AssetUnits);
        Assert.All(Manager.BundleUnits.Values, u => Assert.Equal(EUnitStatus.None, u.Status));
    }

    [Fact]
    public void ASecondAssetOfAnOpenBundleOpensNothing()
    {
        var panel = Manager.GetAssetUnitByAssetPath("A/panel.template", null, false)!;
        var open = Bundle.GetAllLoadedBundles();

        var other = Manager.GetAssetUnitByAssetPath("A/other.template", null, false)!;
        var again = Manager.GetAssetUnitByAssetPath("A/other.template", null, false)!;

        Assert.Same(other, again);
        Assert.Equal(2, other.ReferenceCount);
        // The second asset adds one reference to a and none to its dependencies. Taking that asset
        // again raises only the asset unit's own count to 2, so a stays at 2 and not 3.
        Assert.Equal((2, 1, 2), Counts());
        Assert.Equal(open, Bundle.GetAllLoadedBundles());
        // UnloadAsset returns true only when the count reaches zero: 2 to 1 gives false, 1 to 0
        // gives true. The bundles stay open even then, since the panel still holds a.
        Assert.False(Manager.UnloadAsset(other));
        Assert.True(Manager.UnloadAsset(other));
        Assert.Empty(closed);
        Manager.UnloadAsset(panel);
        Assert.Equal(3, closed.Count);
    }

    [Fact]
    public void AnAssetPathWithoutAFolderIsRefused()
    {
        // The bundle name comes from the folder part, so a path without a folder yields an empty
        // name; the bundle lookup logs first, then the asset lookup that called it.
        Assert.Null(Manager.GetAssetUnitByAssetPath("Icon.png", null, false));
        Assert.Equal(new[]
        {
            "AssetBundleManager.GetABUnitByBundleName->BundleName is empty!!",
            "AssetBundleManager.GetAssetUnitByAssetPath->Asset path : Icon.png, assetBundleUnit is null!!",
        }, host.Log.Messages(LogLevel.Error));
        Assert.Null(Manager.GetAssetUnitByAssetPath("", null, false));
        Assert.True(host.Log.Contains("AssetBundleManager.GetAssetUnitByAssetPath->Asset path is empty!!", LogLevel.Error));
    }

    /// <summary>
    /// The rows climb out at once, climb out from inside a folder, start at the root, and carry a
    /// NUL and a line break.
    /// </summary>
    [Theory]
    [InlineData("../A/panel.template")]
    [InlineData("A/../../etc/panel.template")]
    [InlineData("/etc/A/panel.template")]
    [InlineData("A/pa\u0000nel.template")]
    [InlineData("A/panel\n.template")]
    public void APathThatLeavesTheBundleFoldersIsRefused(string path)
    {
        Assert.Null(Manager.GetAssetUnitByAssetPath(path, null, false));
        Assert.True(host.Log.Contains("refused path outside the bundle folders", LogLevel.Error));
        Assert.True(host.Log.Contains($"Asset path : {path}, assetBundleUnit is null!!", LogLevel.Error));
        // Only the main bundle is open, so the refusal came before any other bundle was opened.
        Assert.Equal(new[] { "AssetBundles" }, Bundle.GetAllLoadedBundles().Select(b => b.BundleName));
    }

    [Fact]
    public void AFolderWithoutABundleFileMakesUnitsThatRefuseToLoadAndBalanceTheirCounts()
    {
        var unit = Manager.GetAssetUnitByAssetPath("Missing/icon.png", null, false)!;
        // Bundle units are keyed by the lower-cased folder name plus the extension, so "Missing"
        // is found under "missing".
        var bundle = Manager.BundleUnits["missing" + Ext];

        // Both units are made and counted although the file could not be opened, so the caller
        // gives the asset back as usual and the counts return to zero.
        Assert.Equal((1, 1), (unit.ReferenceCount, bundle.ReferenceCount));
        Assert.False(bundle.IsOpen);
        Assert.True(host.Log.Contains($"Bundle path : {bundle.Path}, load failed!!", LogLevel.Error));
        Assert.False(Manager.LoadAssetSync(unit));
        Assert.Null(Manager.LoadAssetASync(unit));
        // One message from the sync load and one from the async load, with the same ending.
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m.EndsWith($"Asset path : Missing/icon.png, path : {bundle.Path}, Bundle load faild!!")));
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.StartsWith("AssetBundleManager.LoadAssetSync->"));

        Assert.True(Manager.UnloadAsset(unit));
        Assert.Equal(0, bundle.ReferenceCount);
        Assert.Equal(EUnitStatus.None, bundle.Status);
    }

    [Fact]
    public void TwoKindsForOnePathShareTheFirstUnitAndItsKind()
    {
        var texture = Manager.GetAssetUnitByAssetPath("C/c.png", typeof(Texture2D), false)!;
        var sprite = Manager.GetAssetUnitByAssetPath("C/c.png", typeof(Sprite), false)!;

        // The path alone identifies a unit, so the kind asked for first decides what is loaded.
        // The later request for a Sprite gets the same unit with a warning, and its load yields a
        // Texture2D.
        Assert.Same(texture, sprite);
        Assert.Equal(typeof(Texture2D), sprite.ObjectType);
        Assert.True(host.Log.Contains("Asset path : C/c.png is held as Texture2D, not Sprite", LogLevel.Warning));
        Assert.True(Manager.LoadAssetSync(sprite));
        Assert.IsType<Texture2D>(sprite.Asset);
    }

    [Fact]
    public void DroppingAUnit_AnswersEachRequestStillWaitingOnItOnceWithNull()
    {
        var unit = Manager.GetAssetUnitByAssetPath("C/c.png", null, false)!;
        var answers = new List<(EngineObject? Asset, object? Param)>();
        unit.AddRequest((asset, param) => answers.Add((asset, param)), false, "first");
        unit.AddRequest((asset, param) => answers.Add((asset, param)), false, "second");

        Assert.True(Manager.UnloadAsset(unit));
        // The second give-back must not call the waiting requests again: the list below holds
        // exactly one null answer for each, in the order they were added.
        Assert.False(Manager.UnloadAsset(unit));

        Assert.Equal(new (EngineObject?, object?)[] { (null, "first"), (null, "second") }, answers);
        Assert.Empty(unit.LoadRequests);
    }

    [Fact]
    public void GivingBackADroppedUnitChangesNothing()
    {
        var unit = Manager.GetAssetUnitByAssetPath("C/c.png", null, false)!;
        var other = Manager.GetAssetUnitByAssetPath("B/b.png", null, false)!;
        Assert.True(Manager.UnloadAsset(unit));
        // Emptied here so that the exact list of errors below holds only what the two calls on the
        // dropped unit log.
        host.Log.Clear();

        Assert.False(Manager.UnloadAsset(unit));
        // Taking a reference on a dropped unit does not bring it back: it logs an error and the
        // count stays at 0.
        unit.Reference();

        Assert.Equal(0, unit.ReferenceCount);
        // Bundle C is still held once, by the open bundle B that needs it.
        Assert.Equal((1, 1, 1), (other.ReferenceCount, ContentFixture.Unit("b").ReferenceCount, ContentFixture.Unit("c").ReferenceCount));
        Assert.True(ContentFixture.Unit("c").IsOpen);
        Assert.Equal(new[] { "AssetBundleManager.UnloadAsset->AssetUnit already unload", "unit already unload" }, host.Log.Messages(LogLevel.Error));

        // A bundle unit given back more often than taken logs and stays at 0.
        var a = Manager.GetABUnitByBundleName("a" + Ext, false)!;
        Manager.UnloadAssetBundle(a);
        Assert.Equal(0, a.ReferenceCount);
        Assert.True(host.Log.Contains("mReferenceCount less then zero", LogLevel.Error));
        Manager.UnloadAssetBundle(null);
        Assert.True(host.Log.Contains("AssetBundleManager.UnloadAssetBundle->AssetBundleUnit is Null", LogLevel.Error));
    }

    [Fact]
    public void AnAsyncLoadMovesTheUnitToLoadingAndItsRequestCarriesTheAsset()
    {
        var unit = Manager.GetAssetUnitByAssetPath("B/panel.template", null, false)!;
        var request = Manager.LoadAssetASync(unit)!;
        // The load does not finish inside the call; the request has its asset only after the host
        // has run a frame.
        Assert.Equal(EUnitStatus.Loading, unit.Status);
        host.RunFrame();
        Assert.Equal("PanelB", request.Asset!.Name);
    }

    [Fact]
    public void WithoutTheMainBundleEveryLookupIsRefused()
    {
        // Init changes nothing while the main bundle is open, so this host has to go before the
        // file is deleted and a second host is started. The class's Dispose disposes it again, so
        // a repeated Dispose of the host must be harmless.
        host.Dispose();
        File.Delete(content.BundleFile("AssetBundles"));
        using var bare = content.Start();
        AssetBundleManager.Instance.Init();

        Assert.Null(AssetBundleManager.Instance.GetAssetUnitByAssetPath("A/panel.template", null, false));
        Assert.Null(AssetBundleManager.Instance.GetABUnitByBundleName("a" + Ext, true));
        Assert.Equal(new[]
        {
            "AssetBundleManager.Init->Load main assetbundle faild, url : " + content.BundleFile("AssetBundles"),
            "AssetBundleManager.GetAssetUnitByAssetPath->AssetBundleManifest is null!!",
            "AssetBundleManager.GetABUnitByBundleName->AssetBundleManifest is null!!",
        }, bare.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void OpeningTheMainBundleIsLogged()
    {
        // The three are a, b and c; the main bundle itself is not counted.
        Assert.True(host.Log.Contains("AssetBundleManager.Init->Main bundle " + content.BundleFile("AssetBundles") + " opened, 3 bundles", LogLevel.Info));
    }

    [Fact]
    public void ASecondInitWhileOpen_KeepsTheOpenBundlesAndTheirCounts()
    {
        var unit = Manager.GetAssetUnitByAssetPath("A/panel.template", null, false)!;
        // A copy, since comparing the live table with itself after Init would prove nothing.
        var units = Manager.BundleUnits.ToDictionary(u => u.Key, u => u.Value);

        Manager.Init();

        Assert.Equal(units, Manager.BundleUnits.ToDictionary(u => u.Key, u => u.Value));
        Assert.Equal((1, 1, 2), Counts());
        // Opening the main bundle logs one line, so a single line means that the second Init did
        // not open it again.
        Assert.Single(host.Log.Messages(LogLevel.Info), m => m.StartsWith("AssetBundleManager.Init->Main bundle ", StringComparison.Ordinal));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        // Given back, the bundles it opened close as they would have.
        Assert.True(Manager.UnloadAsset(unit));
        Assert.Equal(new[] { "a" + Ext, "b" + Ext, "c" + Ext }, closed);
    }
}
