using System.Text;
using Engine;
using OrvGame.Client.Tests.Support;
using OrvGame.Codegen.Tables;
using OrvGame.LocalServer.Update;
using Zorvane;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Package.Runtime;
using static Zorvane.Core.Runtime.AssemblyLinker;

namespace OrvGame.Client.Tests.Update.Version;

/// <summary>One bundle of a fixture manifest: its path, content and kinds.</summary>
internal sealed record Bundle(string Path, string Content, params string[] Kinds)
{
    public byte[] Bytes => Encoding.UTF8.GetBytes(Content);
    public string Md5 => EncryptUtil.CalculateMD5(Bytes)!;
    public long Size => Bytes.Length;
}

/// <summary>A dialog the version check asked for, with its buttons.</summary>
internal sealed record Dialog(string Content, string Ok, Action OkCallBack, string? Cancel, Action? CancelCallBack)
{
    public bool HasCancel => CancelCallBack != null;
}

/// <summary>
/// A headless client with a shipped manifest and bundles, the version service on a free loopback port over a
/// release folder, the launcher texts in Chinese, and a listener on the channel that keeps dialogs for the test
/// to press and record points in order.
/// </summary>
internal sealed class UpdateRig : ClientHarness
{
    public static readonly string RepoRoot = TableGenerator.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("repository root not found");

    public readonly VersionService Service;
    public readonly string Release = Path.Combine(Path.GetTempPath(), "release-" + Guid.NewGuid().ToString("N"));
    public readonly List<Dialog> Dialogs = new();
    public readonly List<string> Points = new();

    public UpdateRig(bool hotUpdate = true, string appVersion = "1.1.5") : base(new HarnessOptions { Host = new HostOptions { Version = appVersion } })
    {
        Directory.CreateDirectory(Release);
        Service = VersionService.Start(new VersionServiceOptions { ReleaseFolder = Release, Log = _ => { } });
        Keep(Service);
        WriteConfig(Service.VersionUrl, hotUpdate);
        GameLanguage.Instance.CurrentLanguage = "Chinese";
        LauncherMultiLanguage.Instance.Load(File.ReadAllText(Path.Combine(RepoRoot, "content", LauncherMultiLanguage.FilePath)));
        AssemblyLinker.AddListener(Listen);
    }

    public VersionControl Vc => VersionControl.Instance!;

    public string Packaged => PathHelper.StreamingPath;

    public static string Text(string id) => LauncherMultiLanguage.Instance.GetText(id);

    public static void WriteConfig(string url, bool hotUpdate)
    {
        var folder = Path.Combine(PathHelper.StreamingPath, PackagedResources.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "config.json"),
            "{\"HotUpdateURL\":\"" + url + "\",\"ChannelId\":\"default\",\"GroupId\":\"1\",\"HotUpdate\":" + (hotUpdate ? "true" : "false") + "}");
        Config.Instance.LoadJson();
    }

    private void Listen(MessageDefine id, Dictionary<string, object> param)
    {
        if (id == MessageDefine.RecordPoint)
        {
            Points.Add(param["param"] + (param.TryGetValue("extraMsg", out var extra) ? "/" + extra : ""));
            return;
        }
        if (id != MessageDefine.OpenUI)
            return;
        Assert.Equal(1, param["PanelId"]);
        Dialogs.Add(new Dialog((string)param["content"], (string)param["ok"], (Action)param["okCallBack"],
            param.TryGetValue("cancel", out var cancel) ? (string)cancel : null,
            param.TryGetValue("cancelCallBack", out var back) ? (Action)back : null));
    }

    public static string Manifest(string version, params Bundle[] bundles) => ManifestWith(version, true, bundles);

    public static string ManifestWith(string version, bool withMain, params Bundle[] bundles)
    {
        var records = bundles.Select(b => RecordJson(b.Path, b.Md5, b.Md5, b.Size, b.Kinds));
        var main = withMain ? RecordJson("AssetBundles", "main-" + version, MainBundle(version).Md5, MainBundle(version).Size, Array.Empty<string>()) : "null";
        return "{\"m_Version\":\"" + version + "\",\"m_Platform\":\"android\",\"m_ABRecords\":[" + string.Join(",", records) + "],\"m_MainAssetBundle\":" + main + "}";
    }

    /// <summary>A manifest that marks one bundle deleted by a hot update: no MD5 and the given size (0 or less).</summary>
    public static string ManifestDeleting(string version, Bundle deleted, long size, params Bundle[] bundles)
    {
        var manifest = Manifest(version, bundles);
        var at = manifest.IndexOf("],\"m_MainAssetBundle\"", StringComparison.Ordinal);
        return manifest[..at] + (bundles.Length > 0 ? "," : "") + RecordJson(deleted.Path, "", "", size, deleted.Kinds) + manifest[at..];
    }

    public static Bundle MainBundle(string version) => new("AssetBundles", "main bundle of " + version);

    private static string RecordJson(string path, string hash, string md5, long size, string[] kinds) =>
        "{\"m_ABPath\":\"" + path + "\",\"m_Hash\":\"" + hash + "\",\"m_MD5\":\"" + md5 + "\",\"m_AssetKinds\":["
        + string.Join(",", kinds.Select(k => "\"" + k + "\"")) + "],\"m_BundleSize\":" + size + ",\"m_InPackage\":2}";

    /// <summary>The package: its manifest and bundles in the packaged folder.</summary>
    public void Ship(string version, params Bundle[] bundles)
    {
        File.WriteAllText(Path.Combine(Packaged, "VersionInfos.vis"), Manifest(version, bundles));
        foreach (var b in bundles)
            WriteFile(Path.Combine(PathHelper.S_AssetBundlePath, b.Path), b.Bytes);
    }

    /// <summary>A release on the content server: "android/VERSION/" with its manifest and bundles.</summary>
    public void Publish(string version, params Bundle[] bundles) => PublishWith(version, Manifest(version, bundles), bundles);

    public void PublishWith(string version, string manifest, params Bundle[] bundles)
    {
        var folder = Path.Combine(Release, "android", version);
        WriteFile(Path.Combine(folder, "VersionInfos.vis"), Encoding.UTF8.GetBytes(manifest));
        foreach (var b in bundles.Append(MainBundle(version)))
            WriteFile(Path.Combine(folder, "AssetBundles", b.Path), b.Bytes);
    }

    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static string Installed(string path) => Path.Combine(PathHelper.P_AssetBundlePath, path);

    public static string Waiting(Bundle b) => VersionControl.m_TempDir + b.Md5;

    public string BundleUrlPath(string version, string path) => VersionService.ContentPath + "/android/" + version + "/AssetBundles/" + path;

    public string ManifestUrlPath(string version) => VersionService.ContentPath + "/android/" + version + "/VersionInfos.vis";

    /// <summary>Starts a run on the manifest in effect.</summary>
    public void Start(VersionControl.ERunType type = VersionControl.ERunType.Launcher, string baseVersion = "1.1.3")
    {
        CommTools.AppBaseVersion = baseVersion;
        Vc.Initialize(false);
        Vc.Run(type);
    }

    /// <summary>Runs frames (letting the pool's threads work) until the condition holds.</summary>
    public void Until(Func<bool> done, int maxFrames = 1500) => UntilFrames(done, maxFrames);

    /// <summary>
    /// Runs frames until the worker pool has no request running or waiting, then one more, which runs what their ends
    /// posted to the main thread: after it no handler of those requests can come.
    /// </summary>
    public void UntilRequestsEnded()
    {
        var pool = Zorvane.ThreadPool.Instance;
        Until(() => pool.CurAictiveThreadCount == 0 && pool.CurQueuingWorkCount == 0);
        Host.RunFrame();
    }

    /// <summary>Waits for the next dialog, takes it off the list and answers it.</summary>
    public Dialog NextDialog()
    {
        Until(() => Dialogs.Count > 0);
        var dialog = Dialogs[0];
        Dialogs.RemoveAt(0);
        return dialog;
    }

    /// <summary>Waits until the step settles in one of the given steps with no dialog pending.</summary>
    public void UntilStep(params VersionControl.EStep[] steps) => Until(() => steps.Contains(Vc.CurrentStep));

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && Directory.Exists(Release))
            Directory.Delete(Release, recursive: true);
    }
}
