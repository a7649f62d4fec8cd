namespace Engine;

/// <summary>Where engine log lines end up. Called from any thread, always under the log's lock.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);

    /// <summary>
    /// A line given as characters that the caller keeps (a buffer it reuses): a sink that writes them out takes them
    /// as they are; one that keeps lines makes its own string of them.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(new LogEntry(level, message.ToString()));
}
