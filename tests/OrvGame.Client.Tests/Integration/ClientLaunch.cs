using Engine;
using Hotfix;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Integration;

/// <summary>
/// The whole client started headless over a packaged and a data folder, as the program starts it; a second
/// <see cref="Launch"/> is the program's restart: a fresh runtime over the same folders.
/// </summary>
internal sealed class ClientLaunch(string packaged, string data) : IDisposable
{
    public HeadlessHost Host { get; private set; } = null!;

    public void Launch()
    {
        Host?.Dispose();
        Host = new HeadlessHost(new HostOptions { PackagedDataPath = packaged, PersistentDataPath = data });
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        Host.RunFrames(6);
    }

    /// <summary>Runs frames until the condition holds; the downloads run on worker threads meanwhile.</summary>
    public void Until(Func<bool> done) => Host.RunUntil(() =>
    {
        if (done())
            return true;
        Thread.Sleep(2);
        return false;
    }, 3000);

    public static T? Open<T>(int id) where T : UIPanelBase =>
        HGameC.uiManager?.GetUIPanel(id)?.uiPanel as T;

    public void Dispose()
    {
        HGameC.netManager?.Close();
        Host?.Dispose();
    }
}
