namespace Engine;

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        if (entry.Level is LogLevel.Error or LogLevel.Exception)
            Console.Error.WriteLine(text);
        else
            Console.Out.WriteLine(text);
    }
}
