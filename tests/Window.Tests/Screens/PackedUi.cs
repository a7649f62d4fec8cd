using Engine;
using Engine.Ui;
using Hotfix;
using Zorvane;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;
using Zorvane.Core.Runtime;
using RectF = Engine.RectF;

namespace Window.Tests.Screens;

/// <summary>
/// The packed content started as the launch starts it, for the screens' window tests: a host on the packaged data,
/// the UI root with its manager and a fresh player, with the drawing and pixel checks those tests share.
/// </summary>
internal sealed class PackedUi : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    /// <param name="shaders">Registers the shaders' bundle as the game does at its start (the grey of a tab or a used-up button needs it).</param>
    /// <param name="events">Sets the game module's event names.</param>
    public PackedUi(bool shaders = false, bool events = false)
    {
        Host = new HeadlessHost(new HostOptions { PackagedDataPath = Engine.DeviceInfo.DefaultPackagedDataPath() });
        (Root, Ui) = GameUi.Start();
        if (events)
            GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        if (shaders)
            RegisterShaders();
        HGameC.player = new global::Player();
        HGameC.player.Init();
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public UIManager Ui { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>The shaders' bundle registered as the game does at its start.</summary>
    internal static void RegisterShaders()
    {
        var bundle = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true)?.Bundle;
        if (bundle is not { IsLoaded: true })
            return;
        var all = bundle.LoadAllAssets<Shader>();
        ShaderHelper.Init(all.Length);
        foreach (var shader in all)
            ShaderHelper.AddShader(shader);
    }

    public Canvas RootCanvas => Root.GetComponent<Canvas>()!;

    public RectF Bounds(Component c) => UiDrawList.ScreenBounds((RectTransform)c.Transform, RootCanvas);

    public RectF Bounds(SceneObject o) => UiDrawList.ScreenBounds((RectTransform)o.Transform, RootCanvas);

    public T Open<T>(int id, params object[] param) where T : UIPanelBase => Assert.IsType<T>(Ui.OpenUISync(id, param.Length > 0 ? param : null));

    /// <summary>Opens a panel and lets its opening animation end.</summary>
    public T OpenSettled<T>(int id, params object[] param) where T : UIPanelBase
    {
        var panel = Open<T>(id, param);
        Host.RunFrames(60);
        return panel;
    }

    public void Run(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60));

    public UiShot Draw(string file) => UiShot.Draw(Host, file, Width, Height);

    public void NoErrors() => Assert.Empty(Host.Log.Messages(LogLevel.Error));

    public static int Ink(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsInk);

    public static int Parchment(UiShot shot, RectF r) => shot.In(r).Count(p => p.IsParchment);

    public static int Dark(UiShot shot, RectF r) => shot.In(r).Count(p => p.R < 120 && p.G < 110 && p.B < 110);

    /// <summary>Pixels of a strong colour: far from grey.</summary>
    public static int Vivid(UiShot shot, RectF r) => shot.In(r).Count(p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60);

    /// <summary>An icon or picture: how many coarse colours it holds, where the black behind the UI or one flat colour hold one.</summary>
    public static int Colours(UiShot shot, RectF r) => shot.In(r).Select(p => (p.R / 32, p.G / 32, p.B / 32)).Distinct().Count();

    public static bool Cinnabar(Px p) => p.R > p.G + 60 && p.R > 140;

    /// <summary>A dark text on paper: its characters draw enough dark pixels in its rectangle.</summary>
    public void AssertInk(UiShot shot, Text text, int atLeast)
    {
        Assert.False(string.IsNullOrEmpty(text.text), text.Name + " is empty");
        int ink = Dark(shot, Bounds(text));
        Assert.True(ink >= atLeast, text.Name + " \"" + text.text + "\" shows " + ink + " dark pixels in " + shot.File);
    }

    /// <summary>A light label on a coloured button shows on it.</summary>
    public void AssertButton(UiShot shot, Button button)
    {
        var r = Bounds(button);
        Assert.True(Vivid(shot, r) > r.Width * r.Height * 0.3f, button.Name + " is not drawn in " + shot.File);
        Assert.True(Parchment(shot, r) > 20, button.Name + "'s label does not show in " + shot.File);
    }

    /// <summary>A screen opened from the hub's tab bar stands between the resource bar and the tab bar.</summary>
    public void AssertBetweenTheBars(UIPanelBase screen, Button tab)
    {
        var strip = Bounds(((ResourceBarPanel)Ui.GetUIPanel(UIPanelID.uiResourceBarPanel)!.uiPanel).transform!.Find("Strip")!.SceneObject);
        var tabs = Bounds(tab);
        var frame = Bounds(screen.transform!.Find("SafeArea/Frame")!.SceneObject);
        var title = Bounds(screen.transform!.Find("SafeArea/Frame/TitleBar")!.SceneObject);
        Assert.True(title.Y >= strip.YMax - 1, "the title " + title + " under the resource bar " + strip);
        Assert.True(frame.YMax <= tabs.Y + 1, "the frame " + frame + " above the tab bar " + tabs);
    }
}
