using System;
using System.Text;
using Engine;

/// <summary>Device and server time, and durations as text.</summary>
public static class TimeUtils
{
    private const long EpochTicks = 621_355_968_000_000_000;

    /// <summary>The last server time given, in seconds.</summary>
    public static long serverTime;

    /// <summary>Server time minus device time, in seconds; 0 until a server time is given.</summary>
    public static long dxTime;

    static TimeUtils()
    {
        Zorvane.Core.Runtime.RuntimeStatics.Register(() =>
        {
            serverTime = 0;
            dxTime = 0;
        });
    }

    /// <summary>The device clock as whole seconds since 1970-01-01 UTC.</summary>
    public static long GetLocalTime()
    {
        var utc = EngineRuntime.Current?.WallClock.UtcNow ?? DateTime.UtcNow;
        return (utc.ToUniversalTime().Ticks - EpochTicks) / 10_000_000;
    }

    /// <summary>Records a server time given in milliseconds.</summary>
    public static void SetServerTime(long serverTimeMs)
    {
        serverTime = serverTimeMs / 1000;
        dxTime = serverTime - GetLocalTime();
    }

    /// <summary>The server-adjusted time in seconds.</summary>
    public static long GetNowTime() => GetLocalTime() + dxTime;

    /// <summary>A duration in Chinese units: 3725 is "1小时2分5秒"; 0 and below are "".</summary>
    public static string GetTimeString(float seconds)
    {
        int t;
        if (float.IsNaN(seconds) || seconds <= 0)
            return "";
        t = seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
        var text = new StringBuilder();
        if (t >= 86400)
        {
            text.Append(t / 86400).Append('天');
            t %= 86400;
        }
        if (t >= 3600)
        {
            text.Append(t / 3600).Append("小时");
            t %= 3600;
        }
        if (t >= 60)
            text.Append(t / 60).Append('分');
        if (t % 60 > 0)
            text.Append(t % 60).Append('秒');
        return text.ToString();
    }
}
