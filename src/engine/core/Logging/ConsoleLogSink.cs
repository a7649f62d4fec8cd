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

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        // The characters go out as they are: no string is made of a line that only passes through.
        var to = level is LogLevel.Error or LogLevel.Exception ? Console.Error : Console.Out;
        if (level != LogLevel.Info)
            to.Write(LogEntry.Prefix(level));
        to.WriteLine(message);
    }
}
