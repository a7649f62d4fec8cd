using System;
using Engine;

/// <summary>
/// The client's one logging road: one replaceable sink per level, all pointing at the engine log by default,
/// and switches that callers consult before expensive logging. Client code writes through these sinks, never to
/// the engine log itself.
/// </summary>
public static class Logman
{
    public delegate void LogDelegate(object message);

    public delegate void LogFormatDelegate(string format, params object[] args);

    public delegate void LogExceptionDelegate(Exception exception);

    public static LogDelegate Log = null!;
    public static LogFormatDelegate LogFormat = null!;
    public static LogDelegate LogWarning = null!;
    public static LogFormatDelegate LogWarningFormat = null!;
    public static LogDelegate LogError = null!;
    public static LogFormatDelegate LogErrorFormat = null!;
    public static LogExceptionDelegate LogException = null!;

    public static bool LogEnable = true;
    public static bool WarningEnable = true;
    public static bool ErrorEnable = true;
    public static bool ExceptionEnable = true;

    /// <summary>Gates the packet reader's hex dumps and length-field bytes, together with <see cref="WarningEnable"/>; its other frame lines are always written.</summary>
    public static bool SocketLogEnable = false;

    static Logman()
    {
        PointAtEngine();
        Zorvane.Core.Runtime.RuntimeStatics.Register(Reset);
    }

    /// <summary>
    /// Points every sink at the engine log again, then silences the levels named: "l" info, "w" warning,
    /// "e" error, "E" exception (case-sensitive). Switches are only ever turned off here.
    /// </summary>
    public static void Init(string[]? disableItems)
    {
        PointAtEngine();
        if (disableItems == null)
            return;
        foreach (var item in disableItems)
        {
            switch (item)
            {
                case "l":
                    Log = EmptyLog;
                    LogFormat = EmptyLogFormat;
                    LogEnable = false;
                    break;
                case "w":
                    LogWarning = EmptyLog;
                    LogWarningFormat = EmptyLogFormat;
                    WarningEnable = false;
                    break;
                case "e":
                    LogError = EmptyLog;
                    LogErrorFormat = EmptyLogFormat;
                    ErrorEnable = false;
                    break;
                case "E":
                    LogException = EmptyException;
                    ExceptionEnable = false;
                    break;
            }
        }
    }

    public static void EmptyLog(object message) { }

    public static void EmptyLogFormat(string format, params object[] args) { }

    public static void EmptyException(Exception exception) { }

    /// <summary>
    /// A line of the platform's own log at information level, from the calling thread, past the sinks and switches
    /// above: the lines the network writes for every frame received, which no setting turns off.
    /// </summary>
    public static void PlatformLog(ReadOnlySpan<char> message) => EngineLog.InfoText(message);

    /// <summary>A line of the platform's log at information level, formatted as the sinks' format does, past the switches.</summary>
    public static void PlatformLogFormat(string format, params object[] args) => EngineLog.InfoFormat(format, args);

    /// <summary>A line of the platform's log at error level, past the sinks and switches above.</summary>
    public static void PlatformLogError(string message) => EngineLog.Error(message);

    public static void InvokeLog(object message) => Log(message);

    public static void InvokeLogWarning(object message) => LogWarning(message);

    public static void InvokeLogError(object message) => LogError(message);

    /// <summary>Back to the start state: all sinks on the engine log, all switches at their defaults.</summary>
    internal static void Reset()
    {
        PointAtEngine();
        LogEnable = WarningEnable = ErrorEnable = ExceptionEnable = true;
        SocketLogEnable = false;
    }

    private static void PointAtEngine()
    {
        Log = EngineLog.Info;
        LogFormat = (format, args) => EngineLog.InfoFormat(format, args);
        LogWarning = EngineLog.Warning;
        LogWarningFormat = (format, args) => EngineLog.WarningFormat(format, args);
        LogError = EngineLog.Error;
        LogErrorFormat = (format, args) => EngineLog.ErrorFormat(format, args);
        LogException = EngineLog.Exception;
    }
}
