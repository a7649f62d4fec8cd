/*
 * Checks the harness's lifecycle from outside: each test builds a client from options, acts on it,
 * and asserts on what remains after a restart, a disposal or a timed-out wait. Values needed after
 * disposal are copied out while the client still runs.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Hotfix;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Support;

/// <summary>The harness's own promises: a restart keeps the device's folder, the disposal leaves nothing running or on disk.</summary>
public sealed class ClientHarnessTests
{
    [Fact]
    public void ARestartKeepsTheDataFolderAndItsSettings_AndTheDisposalStopsTheServerAndRemovesTheFolder()
    {
        string data;
        int port;
        // Stored settings that are not null give the harness a data folder of its own, which its
        // disposal deletes.
        using (var client = new ClientHarness(new HarnessOptions { StoredSettings = HarnessOptions.PlayedBefore(), Server = HarnessServer.Local }))
        {
            data = client.DataFolder;
            port = client.LocalServer!.Server.Port;
            Assert.Equal(1, StoredSettings.GetInt(LaunchPanel.FIRST_PLAY_KEY));
            StoredSettings.SetString("probe", "kept");
            // The restarted host gets a new settings store over the same file, so the probe must
            // be on disk first.
            StoredSettings.Save();
            var first = client.Host;

            client.Restart();

            Assert.NotSame(first, client.Host);
            Assert.Equal(data, client.DataFolder);
            Assert.Equal("kept", StoredSettings.GetString("probe"));
            // Restart stops and starts only the client; the server made in the constructor keeps
            // running.
            Assert.Equal(port, client.LocalServer.Server.Port);
        }
        Assert.False(Directory.Exists(data));
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
    }

    [Fact]
    public void AConnectedClientLeavesNoTransportThreadBehind()
    {
        using (var client = new ClientHarness(new HarnessOptions { Events = true, Net = true, Server = HarnessServer.Scripted, Connect = true }))
        {
            Assert.True(client.Net.Connection!.IsConnected);
            client.Net.Send(new CSPingKeep());
            client.Until(() => client.ScriptedServer!.Received.Count == 1, "the request at the server");
            // A non-zero count here gives the zero after disposal its meaning.
            Assert.NotEqual(0, TransportThreads.Live);
        }
        // Nothing waits here, so the threads must have ended by the time Dispose returns.
        Assert.Equal(0, TransportThreads.Live);
    }

    [Fact]
    public void AWaitThatNeverHoldsFailsAfterItsTime_NamingWhatAndTheLogsEnd()
    {
        using var client = new ClientHarness(new HarnessOptions { Wait = TimeSpan.FromMilliseconds(100) });
        EngineLog.Warning("the last line");

        var failure = Assert.Throws<TimeoutException>(() => client.Until(() => false, "the impossible"));

        Assert.StartsWith("the impossible did not happen", failure.Message);
        // Until prints the last 30 log entries as level, space, message.
        Assert.Contains("Warning the last line", failure.Message);
        Assert.True(client.Host.FramesRun > 0);
    }
}
