namespace OrvGame.LocalServer;

public enum ServerLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The server's log: one sink, called from any session thread, so the sink must be thread-safe.</summary>
public sealed class ServerLog
{
    private readonly Action<ServerLogLevel, string> sink;

    public ServerLog(Action<ServerLogLevel, string> sink) => this.sink = sink;

    /// <summary>Lines to standard output (errors to standard error) with a UTC time stamp.</summary>
    public static ServerLog Console(TimeProvider clock) => new((level, text) =>
    {
        string line = clock.GetUtcNow().ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)
            + " [" + level + "] " + text;
        if (level == ServerLogLevel.Error)
            System.Console.Error.WriteLine(line);
        else
            System.Console.WriteLine(line);
    });

    public void Info(string text) => Write(ServerLogLevel.Info, text);

    public void Warning(string text) => Write(ServerLogLevel.Warning, text);

    public void Error(string text) => Write(ServerLogLevel.Error, text);

    private void Write(ServerLogLevel level, string text)
    {
        try
        {
            sink(level, text);
        }
        catch
        {
            // A failing sink must not take a session down with it.
        }
    }
}
