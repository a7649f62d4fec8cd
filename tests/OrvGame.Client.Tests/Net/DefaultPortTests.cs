using Hotfix;
using OrvGame.Client.Tests.Game;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Net;

/// <summary>The default server port may hold a server the developer started: the tests' clients stay off it.</summary>
public sealed class DefaultPortTests
{
    [DefaultPortFact]
    public void A_launched_client_without_a_server_of_its_own_connects_to_a_refusing_port_and_never_to_the_default_one()
    {
        using var watch = DefaultPortWatch.Start();
        List<string> connects;
        bool failed;
        // The client of the fight runs: a device that has played, so the story leads to the login panel, which
        // connects as it opens.
        using (var client = new LaunchedClient(beforeLaunch: () => Engine.StoredSettings.SetInt(LaunchPanel.FIRST_PLAY_KEY, 1)))
        {
            client.Until(() => Logged(client, "login panel: connection failed") || HGameC.netManager?.Connection?.IsConnected == true,
                "the login panel's connect ending");
            // Asked while the client holds its end; a connect that came through waits on the listener.
            Assert.False(watch.ConnectedFromHere, "the client connected to the listener on the default port");
            connects = client.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("SocketConnect: ", StringComparison.Ordinal)).ToList();
            failed = Logged(client, "login panel: connection failed");
        }
        Assert.Equal(new[] { "SocketConnect: ip = 127.0.0.1 ,port = " + Loopback.RefusingPort }, connects);
        Assert.True(failed, "the connect did not fail");
    }

    private static bool Logged(ClientHarness client, string start) =>
        client.Log.Entries.Any(e => e.Message.StartsWith(start, StringComparison.Ordinal));
}
