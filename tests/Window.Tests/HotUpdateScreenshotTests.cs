/*
 * Runs the update check against a local version service and judges the dialogs by counting pixels
 * in drawn pictures. The constructor writes a release into a temporary folder, starts the service
 * over it, points UpdateSwitches at the service, and then creates the headless host and the UI.
 * Each test calls HotUpdateFlow.Begin, runs frames through Until until the panel it waits for has
 * its text, draws with UiShot and looks at the pixels inside the members' screen rectangles.
 * Dispose also clears the static update settings, which would otherwise outlive the test.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.LocalServer.Update;
using Zorvane;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Package.Runtime;
using RectF = Engine.RectF;

namespace Window.Tests;

/// <summary>
/// The version check's download dialog and the progress panel mid-download, drawn in a real window: a release
/// on the local version service holds one changed bundle, sent slowly, over the content packed beside the program.
/// </summary>
public sealed class HotUpdateScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Serves both as the file's path under AssetBundles and as the m_ABPath to find in
    /// VersionInfos.vis, so it must name a bundle that the packed content lists.
    /// </summary>
    private const string Changed = "source/ui/sample.bundle.bytes";

    private readonly TempFolder temp = new();
    private readonly HeadlessHost host;
    private readonly SceneObject root;
    private readonly UIManager ui;
    private readonly VersionService service;

    public HotUpdateScreenshotTests()
    {
        // A release 1.0.1 whose one bundle differs: 3 MiB of bytes that come 4 KiB per pause.
        var shipped = File.ReadAllText(Path.Combine(DeviceInfo.DefaultPackagedDataPath(), "VersionInfos.vis"));
        var bytes = new byte[3 << 20];
        new Random(7).NextBytes(bytes);
        var folder = temp["release/android/1.0.1"];
        Directory.CreateDirectory(Path.Combine(folder, "AssetBundles/source/ui"));
        File.WriteAllBytes(Path.Combine(folder, "AssetBundles", Changed), bytes);
        File.Copy(Path.Combine(DeviceInfo.DefaultPackagedDataPath(), "AssetBundles/AssetBundles"), Path.Combine(folder, "AssetBundles/AssetBundles"));
        var md5 = EncryptUtil.CalculateMD5(bytes)!;
        // Only the version and this one entry's hash, MD5 and size change; the other entries stay
        // as packed. The download is therefore 3 << 20 = 3145728 bytes, which the dialog shows as
        // 3.00 M.
        var release = Regex.Replace(shipped.Replace("\"m_Version\":\"1.0.0\"", "\"m_Version\":\"1.0.1\""),
            "\\{\"m_ABPath\":\"" + Regex.Escape(Changed) + "\",\"m_Hash\":\"[0-9a-f]+\",\"m_MD5\":\"[0-9a-f]+\",\"m_AssetKinds\":\\[\"Default\"\\],\"m_BundleSize\":\\d+",
            "{\"m_ABPath\":\"" + Changed + "\",\"m_Hash\":\"" + md5 + "\",\"m_MD5\":\"" + md5 + "\",\"m_AssetKinds\":[\"Default\"],\"m_BundleSize\":" + bytes.Length);
        // Regex.Replace hands back its input when nothing matches, so this stops the setup if the
        // entry's layout in VersionInfos.vis no longer fits the pattern.
        Assert.Contains(md5, release);
        File.WriteAllText(Path.Combine(folder, "VersionInfos.vis"), release);
        service = VersionService.Start(new VersionServiceOptions { ReleaseFolder = temp["release"], Log = _ => { } });
        service.SlowMilliseconds = 3;
        UpdateSwitches.VersionUrl = service.VersionUrl;

        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(), PersistentDataPath = temp["data"] });
        (root, ui) = GameUi.Start();
        GameLanguage.Instance.CurrentLanguage = "Chinese";
    }

    public void Dispose()
    {
        // The version control is reset while its host and the service still exist; the temporary
        // folder goes last, because it holds both the release being served and the host's data.
        VersionControl.Instance?.Reset();
        host.Dispose();
        service.Dispose();
        UpdateSwitches.Clear(keepSwitches: false);
        temp.Dispose();
    }

    private Canvas RootCanvas => root.GetComponent<Canvas>()!;

    private RectF Bounds(Component c) => UiDrawList.ScreenBounds((RectTransform)c.Transform, RootCanvas);

    private static int Ink(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsInk);

    /// <summary>
    /// Red has to lead green by more than 60 and itself pass 140: (180, 60, 50) counts, (150, 100,
    /// 50) does not, as 150 is under 160.
    /// </summary>
    private static bool Cinnabar(Px p) => p.R > p.G + 60 && p.R > 140;

    /// <summary>
    /// Checks the condition before each frame and fails with the given text after 20 seconds.
    /// Conditions written with ?. compare null as false, so a panel that is not open yet just means
    /// another frame.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), what);
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    private T? Panel<T>(int id) where T : UIPanelBase => ui.GetUIPanel(id)?.uiPanel as T;

    [DisplayFact]
    public void TheDownloadDialog_AndTheProgressPanelMidDownload_ShowTheirTextAndBar()
    {
        Assert.True(HotUpdateFlow.Begin());
        Until(() => Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel)?.content?.text.Length > 0, "the download dialog opens");
        var dialog = Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel)!;
        Assert.Contains("3.00 M", dialog.content!.text);
        host.RunFrames(36);
        var shot = UiShot.Draw(host, "update-download-dialog.png", Width, Height);

        Assert.True(Ink(shot, Bounds(dialog.content)) > 600, "the dialog's Chinese text shows in ink");
        var sure = dialog.GetMember<Button>("sureButton")!;
        var cancel = dialog.GetMember<Button>("cancelButton")!;
        Assert.True(shot.In(Bounds(sure)).Count(Cinnabar) > 800, "UPDATE is the main action's red");
        Assert.True(shot.In(Bounds(cancel)).Count(p => p.G > p.R + 30) > 800, "QUIT is the second action's jade");
        Assert.True(shot.In(Bounds(sure.SceneObject.GetComponentInChildren<Text>()!)).Count(p => p.R > 200 && p.G > 190) > 40, "the button's label shows");
        Assert.True(sure.SceneObject.Transform is RectTransform { anchoredPosition.X: 120 }, "two buttons stand apart");
        Assert.True(shot.In(Bounds(dialog.title!)).Count(p => p.IsParchment) > 150, "the dialog's own title shows");

        dialog.SureButtonClick(null);
        var check = VersionControl.Instance!;
        // The bar's own value, which its panel takes from the download each frame, not the download's count.
        Until(() => check.IsDownloading && Panel<ProgressBarPanel>(UIPanelID.uiProgressBarPanel)?.progressSlider?.value > 0.2f, "the bar shows a fifth downloaded");
        var bar = Panel<ProgressBarPanel>(UIPanelID.uiProgressBarPanel)!;
        var progress = bar.progressSlider!.value;
        var shot2 = UiShot.Draw(host, "update-progress.png", Width, Height);

        Assert.True(check.CurrentProgress < check.Total, "still downloading when drawn");
        // The limits keep the value clear of the two places sampled below, at 8% and 98% of the
        // bar's width: at 0.2 the first is filled and the second is not.
        Assert.InRange(progress, 0.15f, 0.95f);
        Assert.StartsWith("正在下载 ", bar.loadingText!.text);
        var back = Bounds(bar.progressSlider);
        var row = (int)back.Center.Y;
        bool Jade(int x) => shot2[x, row].G > shot2[x, row].R + 20;
        Assert.True(Jade((int)(back.X + back.Width * 0.08f)), "the bar is filled on the left");
        Assert.False(Jade((int)(back.X + back.Width * 0.98f)), "and empty on the right");
        Assert.True(shot2.In(Bounds(bar.loadingText)).Count(p => p.IsParchment) > 100, "the download text shows");
    }

    [DisplayFact]
    public void AClientTooOldDialog_HasOneButton_AndNoWayToCloseIt()
    {
        // The fixed reply has to be in place before Begin asks for the version. Its 1.1.0 raises
        // the middle number over the packed 1.0.0, where the release's 1.0.1 raised only the last,
        // and the client answers with a refusal instead of a download.
        service.FixedReply = "{\"version\":\"1.1.0\",\"cdnlist\":[\"" + service.ContentBase + "\"]}";
        Assert.True(HotUpdateFlow.Begin());
        Until(() => Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel)?.content?.text.Length > 0, "the dialog opens");
        var dialog = Panel<ConfirmPanel>(UIPanelID.uiConfirmPanel)!;
        host.RunFrames(36);
        var shot = UiShot.Draw(host, "update-too-old.png", Width, Height);

        Assert.Equal("客户端版本过低，请安装新版本后再进入游戏。", dialog.content!.text);
        Assert.True(Ink(shot, Bounds(dialog.content)) > 400, "the text shows");
        Assert.False(dialog.GetMember<Button>("cancelButton")!.SceneObject.ActiveSelf);
        Assert.False(dialog.GetMember<Button>("CloseBtn")!.SceneObject.ActiveSelf);
        var sure = dialog.GetMember<Button>("sureButton")!;
        Assert.Equal("退出", sure.SceneObject.GetComponentInChildren<Text>()!.text);
        Assert.True(shot.In(Bounds(sure)).Count(Cinnabar) > 800, "QUIT shows");
        // Alone, the button sits in the middle, from 267 to 273 in a picture 540 wide, not at the
        // offset of 120 it has beside a second button.
        Assert.InRange(Bounds(sure).Center.X, Width / 2 - 3, Width / 2 + 3);
    }
}
