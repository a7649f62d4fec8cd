using System.Runtime.ExceptionServices;
using OrvGame.LocalServer;

namespace OrvGame.App;

/// <summary>
/// A local game server being started on a worker thread. Its log lines wait until <see cref="Finish"/>, so they
/// come in the order of a start on the main thread and not before the log of the window host exists.
/// </summary>
public sealed class LocalServerStart
{
    private readonly object gate = new();
    private readonly List<(ServerLogLevel Level, string Text)> early = new();
    private readonly Thread thread;
    private bool finished;
    private LocalGameServer? server;
    private Exception? failure;

    /// <param name="options">The server's options; their log is replaced by this start's.</param>
    public LocalServerStart(LocalServerOptions options)
    {
        thread = new Thread(() =>
        {
            try
            {
                server = LocalGameServer.Start(options with { Log = Log });
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "local server start" };
        thread.Start();
    }

    /// <summary>Waits for the start; the server, or the start's own failure raised again.</summary>
    public LocalGameServer Finish()
    {
        thread.Join();
        List<(ServerLogLevel Level, string Text)> lines;
        lock (gate)
        {
            finished = true;
            lines = new(early);
            early.Clear();
        }
        foreach (var (level, text) in lines)
            GameServerChoice.LogLine(level, text);
        if (failure != null)
            ExceptionDispatchInfo.Throw(failure);
        return server!;
    }

    /// <summary>
    /// Stops a server that is not wanted after all (the configuration names another one), leaving its data folder as
    /// its claim found it (<see cref="LocalGameServer.Abandon"/>): no folder that only this start made.
    /// </summary>
    public void Abandon()
    {
        thread.Join();
        server?.Abandon();
    }

    private void Log(ServerLogLevel level, string text)
    {
        lock (gate)
        {
            if (!finished)
            {
                early.Add((level, text));
                return;
            }
        }
        GameServerChoice.LogLine(level, text);
    }
}
