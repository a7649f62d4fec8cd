using Hotfix;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// A headless client launched as the program launches it, on the content the build packed beside the tests:
/// the start object, the four launch steps and the game's whole start.
/// </summary>
internal sealed class LaunchedClient : ClientHarness
{
    public LaunchedClient(string? persistentDataPath = null, Action? beforeLaunch = null) : base(new HarnessOptions
    {
        Host = new Engine.HostOptions { PersistentDataPath = persistentDataPath },
        Content = HarnessContent.Built,
        Launch = true,
        BeforeLaunch = beforeLaunch,
        // The start object's first frame and the warm-up's five polls.
        LaunchFrames = 6,
    })
    {
        Assert.NotNull(HGameC.sceneManager);
    }
}
