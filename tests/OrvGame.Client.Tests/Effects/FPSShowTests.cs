/*
 * Checks the frame-rate overlay: its text and colour, how often it is renewed, when its label is
 * drawn, its particle count and when the launcher adds it. Make fixes the length of a frame, adds
 * the component and runs one frame; the tests then run a counted number of frames and read the
 * result. The label is inspected by running a GUI pass, which is separate from the measuring, so a
 * hidden overlay still has a current reading.
 */
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Engine.Ui;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Effects;

public sealed class FPSShowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests that need other HostOptions dispose this host and put a new one
    /// in its place; Dispose then closes whichever is current.
    /// </summary>
    private HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private FPSShow Make(double framesPerSecond)
    {
        host.FrameStep = 1 / framesPerSecond;
        var fps = new SceneObject("Launcher").AddComponent<FPSShow>();
        host.RunFrame();
        return fps;
    }

    [Theory]
    [InlineData(50, "FPS:50.00", "green")]
    [InlineData(22, "FPS:22.00", "yellow")]
    [InlineData(12.5, "FPS:12.50", "red")]
    public void ASteadyRateIsShownWithItsColour(double rate, string text, string colour)
    {
        var fps = Make(rate);
        // Half a second of frames, rounded up, plus one to spare: 26 at 50 per second, 12 at 22,
        // and 8 at 12.5.
        host.RunFrames((int)Math.Ceiling(rate / 2) + 1);
        Assert.Equal(text, fps.TextData);
        Assert.Equal(colour switch { "green" => Color.Green, "yellow" => Color.Yellow, _ => Color.Red }, fps.TextColor);
    }

    [Fact]
    public void TheReadingIsRenewedEveryHalfSecond()
    {
        var fps = Make(50);
        // 24 frames of 0.02 s make 0.48 s, so there is no reading yet; the next frame reaches 0.5
        // s. The frame run inside Make does not count towards it.
        host.RunFrames(24);
        Assert.Equal("", fps.TextData);
        host.RunFrame();
        Assert.Equal("FPS:50.00", fps.TextData);

        host.FrameStep = 1 / 25.0;
        // 12 frames of 0.04 s are 0.48 s and the old reading stays; the 13th passes half a second,
        // and 13 frames over 0.52 s give 25.
        host.RunFrames(12);
        Assert.Equal("FPS:50.00", fps.TextData);
        host.RunFrame();
        Assert.Equal("FPS:25.00", fps.TextData);
    }

    [Fact]
    public void APausedGameTimeStillGivesARealReading()
    {
        var fps = Make(50);
        Time.TimeScale = 0;
        // 30 frames of 0.02 s are 0.6 s, enough for one renewal.
        host.RunFrames(30);
        // Read while the game's time stands still, from the frames' own length.
        Assert.Equal("FPS:50.00", fps.TextData);
        Time.TimeScale = 1;
        host.RunFrames(30);
        Assert.Equal("FPS:50.00", fps.TextData);
    }

    [Fact]
    public void TheLabelIsDrawnInItsCornerUnlessHidden()
    {
        var fps = Make(50);
        host.RunFrames(25);

        var label = Assert.Single(GuiSystem.Current.RunGuiPass());
        Assert.Equal(new GuiLabel(new Rect(0, 150, 70, 50), "FPS:50.00", Color.Green, 30), label);
        // The overlay's object is in the Kept scene, although the test never put it there.
        Assert.Same(host.Runtime.Scenes.Kept, fps.SceneObject.Scene);

        fps.isShow = false;
        Assert.Empty(GuiSystem.Current.RunGuiPass());
    }

    [Fact]
    public void WhereDebugOverlaysAreOff_TheLabelIsHidden_TheRateStillKept()
    {
        // The options are given when a host is built, so the default one has to be replaced before
        // the component is made.
        host.Dispose();
        host = new HeadlessHost(new HostOptions { DebugOverlays = false });
        var fps = Make(50);
        host.RunFrames(25);

        Assert.False(fps.isShow);
        Assert.Empty(GuiSystem.Current.RunGuiPass());
        Assert.Equal("FPS:50.00", fps.TextData);
    }

    [Fact]
    public void ParticlesAreCountedForPlayingSystemsWithAVisibleRenderer()
    {
        var fps = Make(50);
        new SceneObject("Camera").AddComponent<Camera>();
        // The counts all differ, so a wrong inclusion shows in the sum: 12 would mean the system
        // without a renderer was counted, 10 the stopped one, 18 the hidden one.
        var counted = AddParticles("counted", 7, withRenderer: true);
        AddParticles("no renderer", 5, withRenderer: false);
        AddParticles("stopped", 3, withRenderer: true).Stop();
        var hidden = AddParticles("hidden", 11, withRenderer: true);
        hidden.SceneObject.Layer = 20;
        hidden.SceneObject.GetComponent<Renderer>()!.Enabled = false;

        host.RunFrame();
        Assert.Equal(7, fps.CountParticleNum());
        // The seven are the one playing system with a renderer in view.
        counted.Stop();
        Assert.Equal(0, fps.CountParticleNum());
    }

    private static ParticleSystem AddParticles(string name, int count, bool withRenderer)
    {
        var obj = new SceneObject(name);
        if (withRenderer)
            obj.AddComponent<Renderer>();
        var ps = obj.AddComponent<ParticleSystem>();
        ps.particleCount = count;
        return ps;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLauncherAddsTheOverlayOnlyInDebugBuilds(bool debug)
    {
        // The build kind is a host option too, so the host is replaced before LaunchAgent starts.
        host.Dispose();
        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(), IsDebugBuild = debug });
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        host.RunFrame();

        var overlay = EngineObject.FindObjectsOfType<FPSShow>();
        Assert.Equal(debug ? 1 : 0, overlay.Count);
        // The overlay has to sit on the launcher's own object, not on one made for it.
        if (debug)
            Assert.Same(Launcher.Instance!.SceneObject, overlay[0].SceneObject);
    }
}
