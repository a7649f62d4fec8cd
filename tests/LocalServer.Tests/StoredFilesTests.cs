/*
 * Starts the server on a data folder of the test's own, leaves there what a crash can leave, and
 * starts it again to see what is removed and what is kept. One test plants a half-written
 * temporary file by hand, another kills a child server process in the middle of its writes, and a
 * third tries the folder sync alone. The servers started inside the test process write to one
 * shared log queue, so an assertion on the log covers every such start of that test.
 */
using OrvGame.Storage;
using System.Collections.Concurrent;
using System.Diagnostics;
using OrvGame.LocalServer.Accounts;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>The account files across a crash: what a killed server leaves, and what the next start makes of it.</summary>
public sealed class StoredFilesTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orv-stored-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A concurrent queue, so that server threads can add lines while the test reads.
    /// </summary>
    private readonly ConcurrentQueue<(ServerLogLevel Level, string Text)> log = new();

    public StoredFilesTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call uses the same folder, which is what makes a second call a restart.
    /// </summary>
    private LocalGameServer StartHere() => LocalGameServer.Start(new LocalServerOptions
    {
        Port = 0,
        DataPath = data,
        Log = (level, text) => log.Enqueue((level, text)),
    });

    private string[] TemporaryFiles => Directory.GetFiles(data, "*.tmp");

    [Fact]
    public void ATemporaryFileLeftByAnEarlierRun_IsRemovedAtStart_Logged_AndTheAccountKeepsItsLastWrite()
    {
        using (var server = StartHere())
            server.SeedAccount("kept", "pw", a => a.CreateDate = 7);
        // The name starts with the account's own file name and the content is JSON cut off in the
        // middle, so taking it for the account would lose the CreateDate of 7.
        string left = Path.Combine(data, AccountStore.FileName("kept") + ".12.0123456789ab.tmp");
        File.WriteAllText(left, "{ \"Account\": \"kept\", \"CreateDa");

        using var again = StartHere();

        Assert.Empty(TemporaryFiles);
        Assert.Contains(log, l => l.Level == ServerLogLevel.Warning && l.Text == "removed " + Path.GetFileName(left) + ", a write an earlier run did not finish");
        Assert.Equal(7, again.GetAccount("kept")!.CreateDate);
        Assert.DoesNotContain(log, l => l.Level == ServerLogLevel.Error);
    }

    [Fact]
    public void TheFolderSync_SyncsAFolder_AndReportsOneItCannotOpen()
    {
        // The reason is passed on as the assertion's message, so a failed sync shows why.
        Assert.True(FolderSync.Sync(data, out var none), none);
        Assert.False(FolderSync.Sync(Path.Combine(data, "missing"), out var error));
        Assert.StartsWith("open failed", error);
    }

    [Fact]
    public async Task AServerKilledDuringWrites_StartsAgainWithNoTemporaryFile_AndEveryAccountAtLeastAtItsLastAnsweredWrite()
    {
        const int WRITERS = 4;
        using var child = ServerProgram.Start("--data", data);
        int port = child.Port;
        var answered = new int[WRITERS];
        using var stop = new CancellationTokenSource();
        var killed = false;
        var writers = Enumerable.Range(0, WRITERS).Select(w => Task.Run(() =>
        {
            try
            {
                using var client = new GameClient(port);
                Assert.Equal(0, client.Login("writer" + w, "pw").ResultCode);
                client.EnterGame("写手" + w);
                // The values only rise, so comparing two numbers tells whether a write was lost.
                for (int value = 1; !stop.IsCancellationRequested; value++)
                {
                    // Each one is written to the account's file before it is answered.
                    client.Send(new CSSetSetingArgs { Type = 1, Value = value });
                    client.Receive<SCSetSetingArgs>();
                    // Recorded after the answer has arrived, so this count never runs ahead of
                    // what the server confirmed.
                    Volatile.Write(ref answered[w], value);
                }
            }
            catch (Exception e) when (Volatile.Read(ref killed) && GameClient.IsEndOfConnection(e))
            {
                // The server was killed under it; anything else, or anything before the kill, fails the test.
            }
        })).ToArray();

        // A completed writer also ends the wait, so an early failure shows at once and not after
        // the full minute.
        Assert.True(SpinWait.SpinUntil(() => writers.Any(t => t.IsCompleted) || Enumerable.Range(0, WRITERS).All(w => Volatile.Read(ref answered[w]) >= 50),
            TimeSpan.FromSeconds(60)), "the writers did not get going");
        // A writer can end before the kill only by failing: its failure is the test's.
        foreach (var ended in writers.Where(t => t.IsCompleted))
            await ended;
        // Raised before the kill: a writer whose connection ends must already see the flag, or its
        // exception filter would let the failure through.
        Volatile.Write(ref killed, true);
        child.Kill();
        stop.Cancel();
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));

        using var again = StartHere();

        Assert.Empty(TemporaryFiles);
        Assert.DoesNotContain(log, l => l.Level == ServerLogLevel.Error);
        Assert.Equal(WRITERS, Directory.GetFiles(data, "account-*.json").Length);
        for (int w = 0; w < WRITERS; w++)
        {
            var role = Assert.Single(again.GetAccount("writer" + w)!.Roles);
            // Not an equality: if the kill falls between the write of 58 and its answer, the file
            // holds 58 while 57 was recorded. A stored 56 would be a lost write.
            Assert.True(role.Settings.Single(s => s.Key == 1).Value >= answered[w], "writer " + w + " lost an answered write");
        }
    }
}
