namespace Engine;

/// <summary>One line of the engine log, as a sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() => Prefix(Level) + Message;

    /// <summary>What a line of the level starts with when written out: nothing for information.</summary>
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[exception] ",
    };
}
