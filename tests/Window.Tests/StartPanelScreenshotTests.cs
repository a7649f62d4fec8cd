/*
 * Opens the game's panels in a headless host through the UI manager, runs frames until each
 * reaches a known state, draws it with UiShot and counts pixels of a colour inside the screen
 * rectangles of its widgets. The constructor starts the UI and keeps its root and manager for the
 * test. Tests that need a connected login panel go through OpenLoginConnected, which also fills
 * the server fields that Dispose clears up. Pictures are taken at Width by Height, and widget
 * bounds are used directly as pixel positions in them. UiShot.Draw runs three more frames of the
 * host, so timed states move on slightly before the picture is read.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Hotfix;
using OrvGame.LocalServer;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using RectF = Engine.RectF;

namespace Window.Tests;

/// <summary>
/// The start-up panels and the dialogs drawn in a real window from their templates, through the UI root and the
/// UI manager as the game opens them, with the tables and content packed beside the program. Each picture is saved
/// under artifacts/screenshots/ and checked where its widgets are: frames, buttons and Chinese text that shows.
/// </summary>
public sealed class StartPanelScreenshotTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>
    /// Created by a field initialiser, so the host already exists when the constructor body calls
    /// GameUi.Start.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = Engine.DeviceInfo.DefaultPackagedDataPath() });
    private readonly SceneObject root;
    private readonly UIManager ui;
    /// <summary>
    /// Stays null, like serverData, in tests that start no server; Dispose allows for both.
    /// </summary>
    private LocalGameServer? server;
    private string? serverData;

    public StartPanelScreenshotTests()
    {
        (root, ui) = GameUi.Start();
    }

    public void Dispose()
    {
        // The client's connection closes before the server stops, and the data folder goes last,
        // once the server that was given it has stopped.
        HGameC.netManager?.Close();
        server?.Stop();
        host.Dispose();
        if (serverData != null)
            Directory.Delete(serverData, recursive: true);
    }

    private Canvas RootCanvas => root.GetComponent<Canvas>()!;

    private RectF Bounds(Component c) => UiDrawList.ScreenBounds((RectTransform)c.Transform, RootCanvas);

    private RectF Bounds(SceneObject o) => UiDrawList.ScreenBounds((RectTransform)o.Transform, RootCanvas);

    /// <summary>
    /// An empty parameter list is passed on as null, not as an empty array. IsType accepts the
    /// exact panel type only, so a null or a derived panel fails here.
    /// </summary>
    private T Open<T>(int id, params object[] param) where T : UIPanelBase => Assert.IsType<T>(ui.OpenUISync(id, param.Length > 0 ? param : null));

    /// <summary>
    /// Counts 60 frames to the second and rounds up: 0.5 gives 30 frames, 0.51 gives 30.6 and so
    /// 31.
    /// </summary>
    private void Run(double seconds) => host.RunFrames((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// Black counts as ink too, and UiShot clears the window to black, so a count tells of text
    /// only where something light is drawn behind it.
    /// </summary>
    private static int Ink(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsInk);

    private static int Parchment(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsParchment);

    /// <summary>
    /// Red must pass 140 and lead green by more than 60; blue is not looked at. (200, 60, 50)
    /// passes, while (150, 100, 50) and white fail on the lead.
    /// </summary>
    private static bool Cinnabar(Px p) => p.R > p.G + 60 && p.R > 140;

    /// <summary>
    /// Called at the end of a test, so that it covers errors logged in any frame the test ran.
    /// </summary>
    private void NoErrors() => Assert.Empty(host.Log.Messages(LogLevel.Error));

    [DisplayFact]
    public void TheLaunchStory_RevealsItsColumnsRightToLeft_UnderTheirMasks()
    {
        var panel = Open<LaunchPanel>(UIPanelID.uiLaunchPanel);
        // Half a second of wait, the first column whole and the second half way.
        var first = panel.textStory[0];
        // Heights divided by the speed give seconds. With columns of 300 and 200 at a speed of 100
        // this is 0.5 + 3 + 1 = 4.5 seconds, or 270 frames.
        Run(0.5 + first.height / LaunchPanel.NORMAL_SPEED + panel.textStory[1].height / 2 / LaunchPanel.NORMAL_SPEED);
        var shot = UiShot.Draw(host, "launch-story.png", Width, Height);

        var column0 = Bounds(first.text);
        var column1 = Bounds(panel.textStory[1].text);
        Assert.True(column1.Center.X < column0.Center.X - 50, "the second column stands left of the first");
        Assert.True(Ink(shot, column0) > 800, "the first column's characters show: " + Ink(shot, column0));
        // Only the top and bottom 40% are checked. The edge of the reveal stands near the middle
        // and moves on while the picture is drawn, so the fifth between them is left out: of 200
        // pixels, rows 0 to 80 and 120 to 200 count.
        var top1 = new RectF(column1.X, column1.Y, column1.Width, column1.Height * 0.4f);
        var bottom1 = new RectF(column1.X, column1.Y + column1.Height * 0.6f, column1.Width, column1.Height * 0.4f);
        Assert.True(Ink(shot, top1) > 200, "the second column's top is revealed");
        Assert.True(Ink(shot, bottom1) < 20, "the second column's bottom is still masked");
        Assert.True(Ink(shot, Bounds(panel.textStory[^1].text)) < 20, "the last column has not begun");
        NoErrors();
    }

    [DisplayFact]
    public void TheWholeStory_ShowsEveryCharacterOfEveryColumn_InsideItsMask()
    {
        var panel = Open<LaunchPanel>(UIPanelID.uiLaunchPanel);
        // The columns are revealed one after another, so their times add up; the 0.6 covers the
        // half second of wait and a little slack.
        Run(0.6 + panel.textStory.Sum(c => c.height) / LaunchPanel.NORMAL_SPEED);
        // Confirms that the reveal has ended before the picture is taken; otherwise a missing
        // character could just be a late one.
        Assert.Equal(1, panel.showStep);
        var shot = UiShot.Draw(host, "launch-story-whole.png", Width, Height);

        foreach (var column in panel.textStory)
        {
            var r = Bounds(column.text);
            // The last three characters' cells, just above the column's end (the last ones are often small stops).
            var size = r.Height / column.height * column.text.fontSize;
            // The size is the font size scaled to screen pixels: a column 500 units high drawn 400
            // pixels high scales by 0.8, so a font size of 30 gives cells of 24 pixels and a strip
            // of 86.4.
            var last = new RectF(r.X, r.YMax - size * 3.6f, r.Width, size * 3.6f);
            Assert.True(Ink(shot, last) > 100, "the last characters of \"" + column.text.text + "\" shows: " + Ink(shot, last));
            // Looks one character cell below the column, where a text longer than its column would
            // spill.
            Assert.True(Ink(shot, new RectF(r.X, r.YMax, r.Width, size)) < 10, "nothing runs past the column's end");
        }
        NoErrors();
    }

    /// <summary>
    /// Starts a server of its own and returns the login panel once it is connected. The address is
    /// set before the net manager and the panel are made, so that both find this server.
    /// </summary>
    private LoginPanel OpenLoginConnected()
    {
        serverData = Path.Combine(Path.GetTempPath(), "orv-window-server-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, read back from server.Port below. The fixed
        // seed makes the server's random numbers repeat from run to run.
        server = LocalGameServer.Start(new LocalServerOptions { Port = 0, DataPath = serverData, Random = new Random(1) });
        ServerAddress.Current = new ServerAddress("127.0.0.1", server.Port);
        HGameC.netManager = new NetManager();
        HGameC.netManager.Init();
        var panel = Open<LoginPanel>(UIPanelID.uiLoginPanel);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The connection takes real time, not frames, so each frame is followed by a short sleep.
        // The stopwatch turns a connection that never comes into a failure after ten seconds
        // instead of an endless loop.
        while (!panel.LoginBtn!.SceneObject.ActiveInHierarchy || panel.Connecting)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the login panel connected");
            host.RunFrame();
            Thread.Sleep(2);
        }
        Run(0.6);
        return panel;
    }

    /// <summary>
    /// Types as a player would: a click on the field's centre, then the text. The text event names
    /// no field, so it depends on the click having given this one the focus.
    /// </summary>
    private void TypeInto(InputField field, string text)
    {
        var at = Bounds(field).Center;
        host.Input.Enqueue(new PointerMoved(at));
        host.Input.Enqueue(new PointerButtonChanged(0, true));
        host.RunFrame();
        // The release is sent a frame after the press, so the UI sees the button held in between.
        host.Input.Enqueue(new PointerButtonChanged(0, false));
        host.RunFrame();
        host.Input.Enqueue(new TextTyped(text));
        host.RunFrame();
    }

    [DisplayFact]
    public void TheLoginPanel_WithTypedText_ShowsTheAccount_ThePasswordMasked_AndTheButton()
    {
        var panel = OpenLoginConnected();
        TypeInto(panel.Account!, "xiake");
        TypeInto(panel.Password!, "secret");
        Assert.Equal("xiake", panel.Account!.text);
        // The field keeps the plain characters; only what it draws is masked.
        Assert.Equal("secret", panel.Password!.text);
        Run(0.5);
        var shot = UiShot.Draw(host, "login-panel.png", Width, Height);

        // Measures the inner Text objects, so that the fields' frames do not add to the ink.
        var account = Bounds(panel.Account.SceneObject.Transform.Find("Text")!.SceneObject);
        var password = Bounds(panel.Password.SceneObject.Transform.Find("Text")!.SceneObject);
        Assert.True(Ink(shot, account) > 60, "the typed account shows");
        Assert.True(Ink(shot, password) > 20, "the password shows as stars");
        Assert.True(shot.In(Bounds(panel.LoginBtn!)).Count(Cinnabar) > 1000, "the login button is the main action's red");
        // Other children of the layer may lack this path and give null, so the first one that has
        // it is taken.
        var title = root.Transform.Find("UILayer5")!.Children.Select(c => c.Find("SafeArea/Frame/TitleBar/Title")).First(t => t != null)!;
        Assert.True(Parchment(shot, Bounds(title.SceneObject)) > 150, "the title's Chinese text shows on its bar");
        NoErrors();
    }

    [DisplayFact]
    public void AFailedConnectionsTip_OverTheLoginPanel_ShowsItsText_AndThenCloses()
    {
        // Borrows a free port and closes it again, which leaves an address where nothing listens
        // and a connection is refused at once. The port has to be read before the listener stops.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        ServerAddress.Current = new ServerAddress("127.0.0.1", ((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
        listener.Stop();
        HGameC.netManager = new NetManager();
        HGameC.netManager.Init();
        Open<LoginPanel>(UIPanelID.uiLoginPanel);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!ui.IsOpen(UIPanelID.uiCommTipPanel))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the failed connection shows a tip");
            host.RunFrame();
            Thread.Sleep(2);
        }
        var tip = (CommTipPanel)ui.GetUIPanel(UIPanelID.uiCommTipPanel)!.uiPanel;
        Run(0.5);
        var shot = UiShot.Draw(host, "tip.png", Width, Height);

        // The text's parent is the board. Its paper is sampled at one pixel, a fifth of the way
        // down: row 420 for a board that starts at 400 and is 100 high.
        var board = Bounds(tip.tipText!.SceneObject.Transform.Parent!.SceneObject);
        Assert.True(shot[(int)board.Center.X, (int)(board.Y + board.Height * 0.2f)].IsParchment, "the tip's paper");
        Assert.True(Ink(shot, Bounds(tip.tipText)) > 400, "the tip's Chinese text shows");
        // Nothing is clicked here: the tip has to close by itself within these three seconds.
        Run(3);
        Assert.False(ui.IsOpen(UIPanelID.uiCommTipPanel));
        // A refused connection is for the player to see as a tip; it must not be logged as an
        // error.
        NoErrors();
    }

    [DisplayFact]
    public void AConfirmation_ShowsTitleTextAndBothButtons_OverADimmedScreen()
    {
        // The login panel gives the dialog something to dim. Over an empty screen the corner would
        // be black from the window's clearing, and the last check would prove nothing.
        OpenLoginConnected();
        var dialog = Open<ConfirmPanel>(UIPanelID.uiConfirmPanel);
        dialog.Show("提示", "少侠，江湖路远，确定要离开吗？", null, null);
        Run(0.6);
        var shot = UiShot.Draw(host, "confirm.png", Width, Height);

        Assert.True(Parchment(shot, Bounds(dialog.title!)) > 150, "the title shows on its bar");
        Assert.True(Ink(shot, Bounds(dialog.content!)) > 600, "the question shows in ink");
        var sure = Bounds(dialog.GetMember<Button>("sureButton")!);
        var cancel = Bounds(dialog.GetMember<Button>("cancelButton")!);
        Assert.True(shot.In(sure).Count(Cinnabar) > 800, "sure is the main action's red");
        Assert.True(shot.In(cancel).Count(p => p.G > p.R + 30) > 800, "cancel is the second action's jade");
        // Compares sure's left edge with cancel's right edge, so the buttons may not overlap
        // either.
        Assert.True(sure.X > cancel.XMax, "sure on the right, cancel on the left");
        var corner = shot[8, 8];
        Assert.True(corner.R < 100 && corner.G < 100, "the screen behind is dimmed: " + corner);
        NoErrors();
    }

    [DisplayFact]
    public void AfterAOneButtonQuestion_ADialogThatOnlyShows_DrawsItsOwnTwoButtonsAndCloseButton()
    {
        OpenLoginConnected();
        var quits = 0;
        ConfirmPanel.Ask(null, "当前版本过旧，请更新后再进入游戏", "退出", () => quits++);
        Run(0.6);
        var dialog = (ConfirmPanel)ui.GetUIPanel(UIPanelID.uiConfirmPanel)!.uiPanel;
        // These references are used again after the second opening, so the checks there count on
        // the manager showing the same dialog object.
        var sureButton = dialog.GetMember<Button>("sureButton")!;
        var cancelButton = dialog.GetMember<Button>("cancelButton")!;
        var close = dialog.GetMember<Button>("CloseBtn")!;
        var asked = UiShot.Draw(host, "confirm-one-button.png", Width, Height);
        var lone = Bounds(sureButton);
        Assert.True(asked.In(lone).Count(Cinnabar) > 800, "the lone button shows");
        // The lone button is centred to within two pixels: between 268 and 272 in a window 540
        // wide.
        Assert.InRange(lone.Center.X, Width / 2f - 2, Width / 2f + 2);
        Assert.False(cancelButton.SceneObject.ActiveInHierarchy || close.SceneObject.ActiveInHierarchy);
        // Calls the click handler directly, without a pointer event; the question's action must
        // run exactly once.
        dialog.SureButtonClick(null);
        Assert.Equal(1, quits);

        // Shown as the battle's exit shows it: through the open's completion, with a sure action only.
        ui.OpenUI(UIPanelID.uiConfirmPanel, panel => ((ConfirmPanel)panel).Show(BattleSettingPanel.EXIT_TITLE, BattleSettingPanel.EXIT_TEXT, () => { }, null), null);
        Run(0.6);
        var shot = UiShot.Draw(host, "confirm-after-one-button.png", Width, Height);
        var sure = Bounds(sureButton);
        var cancel = Bounds(cancelButton);
        Assert.True(shot.In(sure).Count(Cinnabar) > 800, "sure shows in red");
        Assert.True(shot.In(cancel).Count(p => p.G > p.R + 30) > 800, "cancel shows in jade");
        Assert.True(sure.X > cancel.XMax, "sure on the right again, cancel on the left");
        Assert.True(shot.In(Bounds(close)).Count(Cinnabar) > 200, "the close button shows");
        // The true includes inactive children in the search.
        string Label(Button b) => b.SceneObject.GetComponentInChildren<Text>(true)!.text;
        // The question put its own word on the sure button, so the usual labels must have been
        // restored.
        Assert.Equal(("确定", "取消"), (Label(sureButton), Label(cancelButton)));
        NoErrors();
    }

    [DisplayFact]
    public void TheLoadingScreen_ShowsTheCoverTheBarAndTheLoadingText()
    {
        Open<LoadingPanel>(UIPanelID.uiLoadingPanel);
        var bar = Open<ProgressBarPanel>(UIPanelID.uiProgressBarPanel);
        // Reports progress of one half by the event, which the slider check below expects to find
        // on the bar.
        GameC.eventManager!.Call(EventDefine.SCENE_EVENT_SCENE_LOADFINISH, 0.5f);
        Run(0.8);
        var shot = UiShot.Draw(host, "loading.png", Width, Height);

        Assert.InRange(bar.progressSlider!.value, 0.4f, 0.55f);
        var back = Bounds(bar.progressSlider);
        var row = (int)back.Center.Y;
        // Samples the row through the bar's middle, well away from the fill's edge. For a bar at
        // 70 and 400 wide, the edge is near 270 and the samples fall at 150 and 410.
        bool Jade(int x) => shot[x, row].G > shot[x, row].R + 20;
        Assert.True(Jade((int)(back.X + back.Width * 0.2f)), "the bar is filled on the left");
        Assert.False(Jade((int)(back.X + back.Width * 0.85f)), "and empty on the right");
        Assert.True(Parchment(shot, Bounds(bar.loadingText!)) > 100, "the loading text shows");
        Assert.Equal(0, Time.TimeScale);
        NoErrors();
    }
}
