using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Threading;
using Hotfix;
using OrvGame.Client.Tests.Net;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Stress;

/// <summary>
/// A hostile server: once the player is in the hub, a gigabyte of valid frames of 200 KB each is pushed at the
/// client as fast as it reads. The memory is that of this test process (the client runs in it): its peak resident
/// set is taken by the system across the push, against what it held just before. The program alone holds about
/// 110 MiB in the hub, so a push that adds less than 290 MiB keeps the client under 400 MB.
/// </summary>
public sealed class FloodTests : IDisposable
{
    private const long GIGABYTE = 1L << 30;
    private const long MEGABYTE = 1L << 20;
    private const long MOST_THE_PUSH_MAY_ADD = 290 * MEGABYTE;

    private readonly LocalServerHost server = new();
    private readonly FaultProxy proxy;
    private readonly PlayedClient game;

    public FloodTests()
    {
        proxy = new FaultProxy(() => server.Server.Port);
        game = new PlayedClient(proxy.Port);
    }

    public void Dispose()
    {
        game.Dispose();
        proxy.Dispose();
        server.Dispose();
    }

    /// <summary>A skill list whose frame is about 200 KB: a message the client parses and hands to its skill part.</summary>
    private static byte[] BigFrame()
    {
        // Eight bytes a skill on the wire.
        var skills = new SCgetkillData
        {
            SkillsList = Enumerable.Range(100000, 25600).Select(id => new DIntMO { Key = id, Value = 1 }).ToList(),
            CollectListList = new List<int>(),
        };
        var frame = FrameCodec.Encode(skills);
        Assert.InRange(frame.Length, 200 * 1024, 201 * 1024);
        return frame;
    }

    private static long Status(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    [Fact]
    public void AGigabyteOfPushes_EndsAtTheLoginPanelWithATip_WithinItsMemoryBound_AndTheDataFolderUnchanged()
    {
        game.ToLoginPanel();
        game.LogIn("flooded", "secret-1");
        game.Until(() => game.InMainScene && game.IsOpen(UIPanelID.uiChallengePanel), "the hub");
        var failures = new List<object?>();
        GameC.eventManager!.Add(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, failures.Add);
        string before = DataFolderContent();
        byte[] frame = BigFrame();
        long count = GIGABYTE / frame.Length;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        // From here the system keeps the highest resident set.
        File.WriteAllText("/proc/self/clear_refs", "5");
        long resident = Status("VmRSS");
        var pushing = new Thread(() =>
        {
            try
            {
                proxy.Push(Enumerable.Repeat(frame, (int)count));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                // The client closed the connection under the push.
            }
        }) { IsBackground = true, Name = "flood" };
        pushing.Start();

        game.Until(() => game.IsOpen(UIPanelID.uiLoginPanel) && game.IsOpen(UIPanelID.uiCommTipPanel), "the login panel with a tip");
        Assert.True(pushing.Join(NetHarness.WAIT), "the push did not end");
        long peak = Status("VmHWM");

        var failure = Assert.IsType<NetFailure>(Assert.Single(failures));
        Assert.Equal(NetFailureReason.Flooded, failure.Reason);
        Assert.Equal(ScenesManager.CONNECTION_LOST_TIP, game.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
        Assert.True(proxy.Pushed < GIGABYTE / 4, "the client took " + proxy.Pushed / MEGABYTE + " MiB before it stopped");
        Assert.True(peak - resident < MOST_THE_PUSH_MAY_ADD, "the push took the resident set from " + resident / MEGABYTE + " MiB to " + peak / MEGABYTE + " MiB");
        Assert.Equal(0, HGameC.netManager!.PendingCount);
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - managedBefore < 32 * MEGABYTE, "the frames pushed are still held");
        Assert.Equal(before, DataFolderContent());
    }

    /// <summary>The client's data folder: its files and their bytes.</summary>
    private string DataFolderContent() => string.Join("\n", Directory.GetFiles(game.DataFolder, "*", SearchOption.AllDirectories).Order()
        .Select(f => Path.GetRelativePath(game.DataFolder, f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))));
}
