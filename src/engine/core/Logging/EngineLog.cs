using System.Globalization;

namespace Engine;

/// <summary>
/// The engine log. Safe to call from any thread: lines are handed to the sink one at a time under a lock,
/// so lines from the network threads never interleave with the main thread's.
/// </summary>
public static class EngineLog
{
    private static readonly Lock Gate = new();
    private static ILogSink sink = new ConsoleLogSink();

    /// <summary>The current sink. Hosts replace it; <see cref="ResetSink"/> puts the console back.</summary>
    public static ILogSink Sink
    {
        get { lock (Gate) return sink; }
        set { lock (Gate) sink = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static void ResetSink() => Sink = new ConsoleLogSink();

    public static void Info(object? message) => Write(LogLevel.Info, Text(message));
    public static void Warning(object? message) => Write(LogLevel.Warning, Text(message));
    public static void Error(object? message) => Write(LogLevel.Error, Text(message));

    /// <summary>An information line held in the caller's characters, which the sink takes before this returns.</summary>
    public static void InfoText(ReadOnlySpan<char> message)
    {
        lock (Gate)
        {
            try
            {
                sink.Write(LogLevel.Info, message);
            }
            catch (Exception e)
            {
                SinkFailed(e, message.ToString());
            }
        }
    }

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    public static void Exception(Exception exception)
    {
        var entry = new LogEntry(LogLevel.Exception, exception.GetType().FullName + ": " + exception.Message + Environment.NewLine + exception.StackTrace, exception);
        lock (Gate)
            SafeWrite(entry);
    }

    /// <summary>Formats with numbered placeholders in the invariant culture; a bad format is logged as typed.</summary>
    public static string Format(string format, object?[]? args)
    {
        if (args == null || args.Length == 0)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(", ", args.Select(Text)) + "]";
        }
    }

    private static string Text(object? message) => message switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
            SafeWrite(entry);
    }

    private static void SafeWrite(in LogEntry entry)
    {
        try
        {
            sink.Write(entry);
        }
        catch (Exception e)
        {
            SinkFailed(e, entry.ToString());
        }
    }

    // A broken sink must not take the caller down with it.
    private static void SinkFailed(Exception e, string line) =>
        Console.Error.WriteLine("log sink failed: " + e.Message + " while writing: " + line);
}
