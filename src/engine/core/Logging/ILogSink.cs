namespace Engine;

/// <summary>Where engine log lines end up. Called from any thread, always under the log's lock.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
