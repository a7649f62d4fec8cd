using System.Diagnostics;
using Engine;
using Hotfix;

namespace OrvGame.Client.Tests.Support;

public partial class ClientHarness
{
    public void RunFrames(int count) => Host.RunFrames(count);

    /// <summary>Runs frames of <paramref name="seconds"/> of unscaled time at the harness's frame step.</summary>
    public void Run(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds / Host.FrameStep));

    /// <summary>One frame, then what the options answer after each frame.</summary>
    public void Frame()
    {
        Host.RunFrame();
        Options.EachFrame?.Invoke();
    }

    /// <summary>
    /// Runs frames until the condition holds; the servers answer in real time, so the wait is bounded by the
    /// clock (the options' wait unless given), not by a count of frames. Fails with the open panels and the log's end.
    /// </summary>
    public void Until(Func<bool> condition, string what, double? seconds = null)
    {
        var limit = seconds is { } s ? TimeSpan.FromSeconds(s) : Options.Wait;
        var watch = Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            if (watch.Elapsed > limit)
                throw new TimeoutException(what + " did not happen; open: " + string.Join(",", OpenPanels()) + "; log:\n"
                    + string.Join("\n", Log.Entries.TakeLast(30).Select(e => e.Level + " " + e.Message)));
            Frame();
            if (frame % Options.SleepEvery == 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while in real time, for checks that something does not happen.</summary>
    public void RunFor(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        for (var frame = 0; watch.Elapsed < time; frame++)
        {
            Frame();
            if (frame % Options.SleepEvery == 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>, letting worker threads run between them.</summary>
    public void UntilFrames(Func<bool> done, int maxFrames) => Host.RunUntil(() =>
    {
        if (done())
            return true;
        Thread.Sleep(2);
        return false;
    }, maxFrames);

    /// <summary>The ids of the open panels, in order; none without a UI manager.</summary>
    public int[] OpenPanels() => LiveUi?.uiPanels.Keys.Order().ToArray() ?? Array.Empty<int>();
}
