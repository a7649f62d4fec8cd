using System.Diagnostics;

namespace Engine;

/// <summary>Real elapsed time, for the window host.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Seconds => watch.Elapsed.TotalSeconds;
}
