using System.Runtime.InteropServices;

namespace OrvGame.Bench;

/// <summary>
/// Processor time, to the nanosecond as the system counts it: the whole process's (every thread, those that ended
/// too) and the calling thread's, for a figure of what work costs on every thread rather than how long it took.
/// </summary>
public static class ProcessorTime
{
    private const int CLOCK_PROCESS_CPUTIME_ID = 2;
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>The processor time of every thread of the process so far, in nanoseconds.</summary>
    public static long Process() => Read(CLOCK_PROCESS_CPUTIME_ID);

    /// <summary>The processor time of the calling thread so far, in nanoseconds.</summary>
    public static long CurrentThread() => Read(CLOCK_THREAD_CPUTIME_ID);

    private static long Read(int clock)
    {
        if (ClockGetTime(clock, out var time) != 0)
            throw new InvalidOperationException("the processor clock cannot be read");
        return time.Seconds * 1_000_000_000 + time.Nanoseconds;
    }
}
