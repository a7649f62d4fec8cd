namespace Engine;

/// <summary>Keeps every log line in memory, for tests and for the headless host.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    /// <summary>Also forward each line here (for example the console), or null.</summary>
    public ILogSink? Forward { get; set; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
            entries.Add(entry);
        Forward?.Write(entry);
    }

    /// <summary>A copy of the lines written so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (gate) return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>The lines written at a level, an entry that holds several lines counting as each of them.</summary>
    public IReadOnlyList<string> Lines(LogLevel level)
    {
        lock (gate) return entries.Where(e => e.Level == level).SelectMany(e => e.Message.Split('\n')).ToArray();
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            return entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
