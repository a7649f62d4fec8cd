namespace Engine;

/// <summary>One line of the engine log, as a sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() => Level switch
    {
        LogLevel.Info => Message,
        LogLevel.Warning => "[warning] " + Message,
        LogLevel.Error => "[error] " + Message,
        _ => "[exception] " + Message,
    };
}
