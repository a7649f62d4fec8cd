using Engine;
using Hotfix;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Integration;

/// <summary>
/// The whole client started headless over a packaged and a data folder, as the program starts it; a second
/// <see cref="Launch"/> is the program's restart: a fresh runtime over the same folders.
/// </summary>
internal sealed class ClientLaunch(string packaged, string data, DataFolderOwner? owner = null) : IDisposable
{
    private ClientHarness? client;

    public HeadlessHost Host => client!.Host;

    public void Launch()
    {
        if (client == null)
            client = new ClientHarness(new HarnessOptions
            {
                Host = new HostOptions { PackagedDataPath = packaged, PersistentDataPath = data, DataOwner = owner },
                Launch = true,
                LaunchFrames = 6,
            });
        else
            client.Restart();
    }

    /// <summary>Runs frames until the condition holds; the downloads run on worker threads meanwhile.</summary>
    public void Until(Func<bool> done) => client!.UntilFrames(done, 3000);

    public static T? Open<T>(int id) where T : UIPanelBase =>
        HGameC.uiManager?.GetUIPanel(id)?.uiPanel as T;

    public void Dispose() => client?.Dispose();
}
