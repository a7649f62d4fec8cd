/*
 * Tests asset bundles end to end: a BundleWriter packs entries into an archive, Open writes it to
 * the headless host's packaged data folder and loads it with Bundle.LoadFromFile, and the test
 * then loads assets by name and compares them with what was packed. Files that are damaged on
 * purpose come from Zip and WithClaimedSize, and their refusals are read back from the host's log.
 * Asynchronous requests move only when the test runs a frame of the host, so the checks before and
 * after RunFrame depend on their order. Open bundles are listed through static members of Bundle,
 * not per test.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own host,
    /// disposed when the case ends.
    /// </summary>
    private readonly HeadlessHost host = new();
    private string Folder => host.Runtime.Device.PackagedDataPath;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// LoadFromFile answers a refused file with null; throwing here stops the test at the opening,
    /// so callers use the result without a null check.
    /// </summary>
    private Bundle Open(BundleWriter writer) => Bundle.LoadFromFile(TestAssets.Write(Folder, writer)) ?? throw new InvalidOperationException("not opened");

    /// <summary>
    /// One bundle with an entry of each kind the tests read back. The panel is packed ahead of the
    /// icon it refers to, so a reference has to be found by name and not by what was read earlier.
    /// The template and the material leave "Assets/" out of their references, while the entries
    /// carry it.
    /// </summary>
    private static BundleWriter Everything() => new BundleWriter("ui/all.bundle.bytes")
        .Add("Assets/UI/All/Panel.template", BundleEntryKind.Template, TestAssets.Template("UI/All/icon.png"))
        .Add("Assets/UI/All/icon.png", BundleEntryKind.Image, TestAssets.Png(), new SpriteImport(new Vector4(1, 0, 1, 0), new Vector2(0, 1), 50))
        .Add("Assets/UI/All/notes.txt", BundleEntryKind.Text, "\uFEFF第一行\nsecond")
        .Add("Assets/UI/All/click.wav", BundleEntryKind.Audio, TestAssets.Wav(22050, 0, 16384, -32768, 32767))
        .Add("Assets/UI/All/tint.shader", BundleEntryKind.Shader, TestAssets.Shader)
        .Add("Assets/UI/All/tint.mat", BundleEntryKind.Material,
            """{"shader": {"asset": "UI/All/tint.shader"}, "colors": {"_Color": "#ff000080"}, "floats": {"_Width": 2}, "textures": {"_MainTex": {"asset": "UI/All/icon.png"}}}""")
        .Add("Assets/UI/All/quad.obj", BundleEntryKind.Mesh, TestAssets.Quad);

    [Fact]
    public void EveryKindReadsBackFromAWrittenBundle()
    {
        var bundle = Open(Everything());

        // The panel is loaded first, so its icon is made while the template is being resolved; the
        // direct loads further down must then answer with that same object.
        var panel = bundle.LoadAsset<SceneObject>("Assets/UI/All/Panel.template")!;
        var holder = panel.GetComponent<IconHolder>()!;
        Assert.Equal("Panel", panel.Name);
        // A reference to an object inside the template points at the loaded object itself, not at
        // a second copy.
        Assert.Same(panel.Transform.Find("Title")!.SceneObject, holder.Target);
        // A loaded template belongs to no scene.
        Assert.Null(panel.Scene);

        var sprite = bundle.LoadAsset<Sprite>("Assets/UI/All/icon.png")!;
        Assert.Same(sprite, holder.Icon);
        Assert.Equal("icon", sprite.Name);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.Border);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(50, sprite.PixelsPerUnit);
        var texture = bundle.LoadAsset<Texture2D>("Assets/UI/All/icon.png")!;
        // One image entry serves both kinds: the sprite wraps the very texture that a texture load
        // gives.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(Color.FromBytes(0, 0, 255), texture.GetPixel(0, 1));
        // Pixels hold four bytes each, so byte 15 (3 * 4 + 3) is the alpha of the fourth pixel.
        Assert.Equal(128, texture.Pixels[15]);

        // The entry was packed with a leading byte order mark, which must not reach the text.
        Assert.Equal("第一行\nsecond", bundle.LoadAsset<TextAsset>("Assets/UI/All/notes.txt")!.Text);

        var clip = bundle.LoadAsset<AudioClip>("Assets/UI/All/click.wav")!;
        Assert.Equal((2, 22050, "wav"), (clip.Channels, clip.Frequency, clip.Format));
        // 16-bit samples are divided by 32768: 16384 gives 0.5 and -32768 gives exactly -1, while
        // 32767 stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f }, clip.Samples);

        var material = bundle.LoadAsset<Material>("Assets/UI/All/tint.mat")!;
        Assert.Same(bundle.LoadAsset<Shader>("Assets/UI/All/tint.shader"), material.Shader);
        Assert.Equal("Test/Tint", material.Shader!.Name);
        // The alpha comes last in the hex colour: 0x80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), material.GetColor("_Color"));
        Assert.Equal(2f, material.GetFloat("_Width"));
        Assert.Same(texture, material.GetTexture("_MainTex"));

        Assert.Equal(2, bundle.LoadAsset<Mesh>("Assets/UI/All/quad.obj")!.TriangleCount);
    }

    /// <summary>
    /// The folder part must be whole, "Assets/" included, and only the letter case is free. An
    /// extension may be left out, but a wrong one is not ignored: notes.json does not fall back to
    /// notes.txt.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/All/notes.txt", true)]
    [InlineData("assets/ui/all/NOTES.TXT", true)]
    [InlineData("Assets/UI/All/notes", true)]
    [InlineData("UI/All/notes.txt", false)]
    [InlineData("Assets/UI/All/notes.json", false)]
    [InlineData("", false)]
    public void NamesMatchInAnyCaseWithOrWithoutTheExtension(string name, bool found)
    {
        var bundle = Open(Everything());
        Assert.Equal(found, bundle.LoadAsset(name, typeof(TextAsset)) != null);
    }

    /// <summary>
    /// With no kind asked, an image entry answers as a texture. A kind it cannot become gives null,
    /// although the entry is there.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(Texture2D))]
    [InlineData(typeof(Sprite), typeof(Sprite))]
    [InlineData(typeof(TextAsset), null)]
    [InlineData(typeof(SceneObject), null)]
    public void AnImageLoadsAsATextureUnlessAnotherKindIsAsked(Type? asked, Type? answered)
    {
        var bundle = Open(Everything());
        var asset = bundle.LoadAsset("Assets/UI/All/icon.png", asked);
        Assert.Equal(answered, asset?.GetType());
        // A second load gives the same object, or null again.
        Assert.Same(asset, bundle.LoadAsset("Assets/UI/All/icon.png", asked));
    }

    /// <summary>
    /// Packed as b, readme, a: the answer must be B, A, so sorting by name would fail, and the text
    /// between them is left out.
    /// </summary>
    [Fact]
    public void LoadAllAssetsOfAKindKeepsPackingOrder()
    {
        var bundle = Open(new BundleWriter("shader.bundle.bytes")
            .Add("Assets/Shader/b.shader", BundleEntryKind.Shader, TestAssets.Shader.Replace("Test/Tint", "B"))
            .Add("Assets/Shader/readme.txt", BundleEntryKind.Text, "not a shader")
            .Add("Assets/Shader/a.shader", BundleEntryKind.Shader, TestAssets.Shader.Replace("Test/Tint", "A")));
        Assert.Equal(new[] { "B", "A" }, bundle.LoadAllAssets<Shader>().Select(s => s.Name));
        // Without a kind nothing is filtered: the text entry counts too.
        Assert.Equal(3, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void AnAsyncLoadCompletesInALaterFrameOnce()
    {
        var bundle = Open(Everything());
        var calls = new List<EngineObject?>();
        var request = bundle.LoadAssetAsync("Assets/UI/All/notes.txt", typeof(TextAsset))!;
        request.Completed += op => calls.Add(((BundleRequest)op).Asset);
        // Nothing may complete inside the call itself, or a caller would miss the event it has yet
        // to subscribe to.
        Assert.False(request.IsDone);
        Assert.Empty(calls);

        host.RunFrame();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        var text = Assert.IsType<TextAsset>(Assert.Single(calls));
        // Further frames must not raise the event again for a request already done.
        host.RunFrames(2);
        Assert.Single(calls);

        // Subscribing to a finished operation answers at once.
        request.Completed += op => calls.Add(((BundleRequest)op).Asset);
        Assert.Equal(new EngineObject?[] { text, text }, calls);
    }

    /// <summary>
    /// A request made while completions are being raised is left for the next frame, so a callback
    /// that asks for another asset does not extend the frame it runs in.
    /// </summary>
    [Fact]
    public void ARequestStartedInACompletionWaitsForTheNextFrame()
    {
        var bundle = Open(Everything());
        BundleRequest? second = null;
        bundle.LoadAssetAsync("Assets/UI/All/notes.txt")!.Completed += _ => second = bundle.LoadAssetAsync("Assets/UI/All/quad.obj");
        host.RunFrame();
        // That second is set at all shows the first request completed in this frame; that it is
        // not done shows the new one was held back.
        Assert.False(second!.IsDone);
        host.RunFrame();
        Assert.IsType<Mesh>(second.Asset);
    }

    [Fact]
    public void ClosingWithItsAssetsDestroysThemAndPendingRequestsGetNull()
    {
        var bundle = Open(Everything());
        var closed = new List<string>();
        // The event is static, so the handler is taken off in the finally block; left on, it would
        // go on recording bundles closed by other tests.
        Bundle.Closed += Record;
        try
        {
            var panel = bundle.LoadAsset<SceneObject>("Assets/UI/All/Panel")!;
            var sprite = panel.GetComponent<IconHolder>()!.Icon!;
            // An instance made from a template is the caller's own and must outlive the bundle.
            var copy = EngineObject.Instantiate(panel);
            // Started before the close and not yet served by a frame, so the close finds it
            // pending.
            var request = bundle.LoadAssetAsync("Assets/UI/All/quad.obj")!;

            // True destroys the loaded assets along with the close; false, used further down,
            // leaves them alive.
            bundle.Unload(true);
            host.RunFrame();

            Assert.True(panel.IsDestroyed);
            Assert.True(sprite.IsDestroyed && sprite.Texture.IsDestroyed);
            Assert.False(copy.IsDestroyed);
            // A pending request still completes, with a null asset, so code waiting for it is not
            // left hanging.
            Assert.True(request.IsDone);
            Assert.Null(request.Asset);
            Assert.False(bundle.IsLoaded);
            Assert.DoesNotContain(bundle, Bundle.GetAllLoadedBundles());
            Assert.Equal(new[] { "ui/all.bundle.bytes" }, closed);
            // After the close there is no request object at all: the call gives null and logs an
            // error.
            Assert.Null(bundle.LoadAssetAsync("Assets/UI/All/quad.obj"));
            Assert.True(host.Log.Contains("is closed", LogLevel.Error));
        }
        finally
        {
            Bundle.Closed -= Record;
        }

        void Record(Bundle b) => closed.Add(b.BundleName);
    }

    /// <summary>
    /// Null bytes mean that no file is written, the one case logged as a warning. The other rows
    /// each break one thing: 1.5 must not be cut down to format 1, the text "1" is not taken as a
    /// number, and the unknown kind comes with its entry present, so only the kind can be the
    /// reason.
    /// </summary>
    public static TheoryData<string, byte[]?, LogLevel> DamagedFiles() => new()
    {
        { "missing", null, LogLevel.Warning },
        { "not an archive", Encoding.UTF8.GetBytes("hello"), LogLevel.Error },
        { "no index", Zip(("Assets/a.txt", "x")), LogLevel.Error },
        { "another format", Zip(("bundle.json", """{"format": 99, "name": "x", "assets": []}""")), LogLevel.Error },
        { "a format between two", Zip(("bundle.json", """{"format": 1.5, "name": "x", "assets": []}""")), LogLevel.Error },
        { "a format as text", Zip(("bundle.json", """{"format": "1", "name": "x", "assets": []}""")), LogLevel.Error },
        { "index names a missing entry", Zip(("bundle.json", """{"format": 1, "name": "x", "assets": [{"name": "Assets/a.txt", "kind": "text"}]}""")), LogLevel.Error },
        { "unknown kind", Zip(("bundle.json", """{"format": 1, "name": "x", "assets": [{"name": "a", "kind": "potion"}]}"""), ("a", "x")), LogLevel.Error },
        { "index not JSON", Zip(("bundle.json", "{{{")), LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void AMissingOrDamagedFileIsRefusedWithItsReason(string why, byte[]? bytes, LogLevel level)
    {
        // The file is named after the case, so every row has its own path to look for in the log.
        var path = Path.Combine(Folder, why.Replace(' ', '_') + ".bundle.bytes");
        if (bytes != null)
            File.WriteAllBytes(path, bytes);

        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains(host.Log.Messages(level), m => m.Contains(path));
        // A refused file must leave nothing registered as open.
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }

    [Fact]
    public void AnAssetThatCannotBeDecodedIsLoggedAndAnsweredWithNull()
    {
        // The index is sound, so the bundle opens and each fault shows only when its asset is
        // loaded. The layer 4294967296 is 2^32, which would wrap to the valid layer 0 if cut to 32
        // bits; the face index 2147483648 is one past the largest int.
        var bundle = Open(new BundleWriter("bad.bundle.bytes")
            .Add("Assets/Bad/icon.png", BundleEntryKind.Image, Encoding.UTF8.GetBytes("not a png"))
            .Add("Assets/Bad/panel.template", BundleEntryKind.Template, """{"name": "P", "components": [{"type": "No.Such.Component"}]}""")
            .Add("Assets/Bad/layered.template", BundleEntryKind.Template, """{"name": "P", "layer": 4294967296}""")
            .Add("Assets/Bad/far.obj", BundleEntryKind.Mesh, "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 2147483648\n"));
        Assert.Null(bundle.LoadAsset("Assets/Bad/icon.png"));
        Assert.Null(bundle.LoadAsset("Assets/Bad/panel.template"));
        Assert.Null(bundle.LoadAsset("Assets/Bad/layered.template"));
        Assert.Null(bundle.LoadAsset<Mesh>("Assets/Bad/far.obj"));
        var errors = host.Log.Messages(LogLevel.Error);
        Assert.Contains(errors, m => m.Contains("Bad/icon.png") && m.Contains("not a readable image"));
        Assert.Contains(errors, m => m.Contains("unknown component type No.Such.Component"));
        Assert.Contains("asset cannot be read: bad.bundle.bytes:Assets/Bad/layered.template: $[0].layer: a layer is a name or a number from 0 to 31", errors);
        Assert.Contains("asset cannot be read: bad.bundle.bytes:Assets/Bad/far.obj(4): not a whole number of 32 bits: 2147483648", errors);
        // Damaged data is reported as an error with its reason, never as an exception.
        Assert.Empty(host.Log.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// References are looked up in all open bundles when a template is loaded. A is loaded while
    /// the icons are open and shares their sprite; B is first loaded after they close, so it still
    /// loads, but with a null icon and a warning.
    /// </summary>
    [Fact]
    public void ATemplateTakesAssetsFromTheOtherOpenBundles()
    {
        var icons = Open(new BundleWriter("ui/icons.bundle.bytes").Add("Assets/UI/Icons/star.png", BundleEntryKind.Image, TestAssets.Png()));
        var panels = Open(new BundleWriter("ui/panels.bundle.bytes").DependOn("ui/icons.bundle.bytes")
            .Add("Assets/UI/Panels/A.template", BundleEntryKind.Template, TestAssets.Template("UI/Icons/star.png"))
            .Add("Assets/UI/Panels/B.template", BundleEntryKind.Template, TestAssets.Template("UI/Icons/star.png")));

        Assert.Equal(new[] { "ui/icons.bundle.bytes" }, panels.Dependencies);
        Assert.Same(icons.LoadAsset<Sprite>("Assets/UI/Icons/star.png"), panels.LoadAsset<SceneObject>("Assets/UI/Panels/A")!.GetComponent<IconHolder>()!.Icon);

        icons.Unload(true);
        Assert.Null(panels.LoadAsset<SceneObject>("Assets/UI/Panels/B")!.GetComponent<IconHolder>()!.Icon);
        Assert.True(host.Log.Contains("asset not found: UI/Icons/star.png", LogLevel.Warning));
    }

    /// <summary>
    /// The name that counts is the one packed in the bundle, not the "copy" passed to
    /// LoadFromMemory. Closing the first bundle frees the name.
    /// </summary>
    [Fact]
    public void ABundleOfANameThatIsOpenIsNotOpenedAgain()
    {
        var writer = new BundleWriter("twice.bundle.bytes").Add("Assets/T/a.txt", BundleEntryKind.Text, "a");
        var first = Open(writer);
        Assert.Null(Bundle.LoadFromMemory(writer.ToBytes(), "copy"));
        first.Unload(true);
        Assert.NotNull(Bundle.LoadFromMemory(writer.ToBytes(), "copy"));
    }

    /// <summary>
    /// The two writers are built separately, so a time stamp or an unstable order in the archive
    /// could make the bytes differ.
    /// </summary>
    [Fact]
    public void TheSameAssetsGiveTheSameBundleBytes()
    {
        Assert.Equal(Everything().ToBytes(), Everything().ToBytes());
    }

    [Fact]
    public void ATexturesPixelsDroppedOnceUploadedAreReadAgainFromItsBundle()
    {
        var bundle = Open(Everything());
        var texture = bundle.LoadAsset<Texture2D>("Assets/UI/All/icon.png")!;
        var loaded = (byte[])texture.Pixels.Clone();

        Assert.True(texture.ReleasePixels());
        // Asked before Pixels is touched, since reading Pixels brings the dropped copy back.
        Assert.False(texture.HoldsPixels);
        Assert.Equal(loaded, texture.Pixels);
        // Read again, the copy is wanted: it is no longer dropped.
        Assert.False(texture.ReleasePixels());
        Assert.True(texture.HoldsPixels);

        // Changed pixels are the only copy: they stay.
        var edited = Open(new BundleWriter("ui/edited.bundle.bytes").Add("Assets/UI/Edited/icon.png", BundleEntryKind.Image, TestAssets.Png()))
            .LoadAsset<Texture2D>("Assets/UI/Edited/icon.png")!;
        edited.SetPixel(0, 0, Color.FromBytes(1, 2, 3));
        edited.Apply();
        Assert.False(edited.ReleasePixels());

        // A texture made in code has nowhere to read its pixels again from.
        Assert.False(new Texture2D(2, 2).ReleasePixels());
    }

    [Fact]
    public void ATextureKeptPastItsBundlesCloseStillHasItsPixels()
    {
        var bundle = Open(Everything());
        var texture = bundle.LoadAsset<Texture2D>("Assets/UI/All/icon.png")!;
        var loaded = (byte[])texture.Pixels.Clone();
        Assert.True(texture.ReleasePixels());

        // The texture stays alive but loses the place it could read its pixels from, so the close
        // has to restore them first.
        bundle.Unload(false);

        Assert.False(texture.IsDestroyed);
        // Asked ahead of Pixels: it shows that the close put the pixels back, not the read on the
        // next line.
        Assert.True(texture.HoldsPixels);
        Assert.Equal(loaded, texture.Pixels);
        Assert.False(texture.ReleasePixels());
    }

    [Fact]
    public void TheManifestListsEveryBundleWithItsDependencies()
    {
        // Each record gives its name, then all its dependencies, then only the direct ones. As a
        // needs b and b needs c, a lists both in the first and only b in the second.
        var main = Open(BundleWriter.MainBundle("AssetBundles", new[]
        {
            new BundleManifest.Record("a.bundle.bytes", new[] { "b.bundle.bytes", "c.bundle.bytes" }, new[] { "b.bundle.bytes" }),
            new BundleManifest.Record("b.bundle.bytes", new[] { "c.bundle.bytes" }, new[] { "c.bundle.bytes" }),
            new BundleManifest.Record("c.bundle.bytes", Array.Empty<string>(), Array.Empty<string>()),
        }));
        var manifest = main.LoadAsset<BundleManifest>(BundleFormat.ManifestName)!;
        Assert.Equal(new[] { "a.bundle.bytes", "b.bundle.bytes", "c.bundle.bytes" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "b.bundle.bytes", "c.bundle.bytes" }, manifest.GetAllDependencies("a.bundle.bytes"));
        Assert.Equal(new[] { "b.bundle.bytes" }, manifest.GetDirectDependencies("a.bundle.bytes"));
        Assert.Empty(manifest.GetAllDependencies("c.bundle.bytes"));
        // An unknown name gives an empty list, the same answer as a bundle without dependencies.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
    }

    /// <summary>The bundle with the size its records give for an entry (central and local) set to <paramref name="size"/>.</summary>
    private static byte[] WithClaimedSize(byte[] zip, string entry, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        // The bound is set by the longer central record (46 bytes and the name). It skips no local
        // record, as the central directory follows them all.
        for (var i = 0; i + 46 + name.Length <= zip.Length; i++)
        {
            // A central directory record has its uncompressed size at byte 24 and its name at byte
            // 46.
            if (zip.AsSpan(i, 4).SequenceEqual("PK\u0001\u0002"u8) && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BitConverter.GetBytes(size).CopyTo(zip, i + 24);
            // A local header has the same size at byte 22 and its name at byte 30. Both records
            // are changed, so they agree on the false size.
            if (zip.AsSpan(i, 4).SequenceEqual("PK\u0003\u0004"u8) && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BitConverter.GetBytes(size).CopyTo(zip, i + 22);
        }
        // The array passed in is changed in place and returned.
        return zip;
    }

    [Theory]
    [InlineData("Assets/Big/notes.txt")] // stored
    [InlineData("Assets/Big/panel.template")] // deflated
    public void AnEntryWhoseRecordClaimsAHugeSizeIsRefusedWithoutTakingThatMemory(string entry)
    {
        var writer = new BundleWriter("big.bundle.bytes")
            .Add("Assets/Big/notes.txt", BundleEntryKind.Text, "a few words")
            .Add("Assets/Big/panel.template", BundleEntryKind.Template, TestAssets.Template("Big/none.png"));
        // 0x7F000000 is 2130706432 bytes, nearly 2 GiB. The bundle still opens, because its index
        // entry is untouched.
        var bundle = Bundle.LoadFromMemory(WithClaimedSize(writer.ToBytes(), entry, 0x7F000000), "big.bundle.bytes")!;
        // Taken after the opening, so that only the load is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset(entry));
        // The limit is 16 MiB, far below the claimed size, so a buffer made from the claim would
        // fail here.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 << 20);
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains(entry + " claims 2130706432 bytes"));

        // With the false size on the index itself, the opening is refused, since nothing in the
        // bundle can be found without it.
        Assert.Null(Bundle.LoadFromMemory(WithClaimedSize(writer.ToBytes(), BundleFormat.IndexEntry, 0x7F000000), "index.bundle.bytes"));
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.StartsWith("not a readable bundle: index.bundle.bytes") && m.Contains("bundle.json claims 2130706432 bytes"));
    }

    /// <summary>
    /// Builds an archive without BundleWriter, so that the index can be missing or wrong.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var m = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // the bytes are taken; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // An archive being created allows one open entry at a time; this one closes at the
                // end of each turn.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return m.ToArray();
    }
}
