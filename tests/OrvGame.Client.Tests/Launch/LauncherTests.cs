/*
 * Checks how the launcher drives a list of steps, using scripted steps in place of the real ones.
 * Each Step writes its Init, Update and Reset calls into the shared journal, so a test compares
 * the calls and their order with a plain list. StartWith sets the step factory, adds the launch
 * agent and runs frame 1, in which the launch starts. A step whose Init returns false is finished
 * at once and the next one follows in the same frame; one that returns true is polled through
 * Update from the following frame until it answers NextStep.
 */
using Engine;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Launch;

public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host and the journal
    /// start fresh.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Wait is what Init returns and so decides whether the launcher polls the step. Answers are
    /// given out one per poll; once they run out, the step answers NextStep, so a waiting step
    /// without answers ends at its first poll.
    /// </summary>
    private class Step : LauncherStep
    {
        public readonly List<string> Journal;
        public readonly string Id;
        public bool Wait;
        public Queue<LauncherOperation> Answers = new();
        public Exception? InitThrows;

        public Step(List<string> journal, string id)
        {
            Journal = journal;
            Id = id;
        }

        public override bool Init(LaunchType type)
        {
            // Written before the throw, so a failing Init still shows in the journal.
            Journal.Add(Id + ".Init(" + type + ")");
            if (InitThrows != null)
                throw InitThrows;
            return Wait;
        }

        public override LauncherOperation Update(int frameCount, float unscaledDeltaTime)
        {
            Journal.Add(Id + ".Update@" + frameCount);
            return Answers.Count > 0 ? Answers.Dequeue() : LauncherOperation.NextStep;
        }

        public override void Reset() => Journal.Add(Id + ".Reset");
    }

    /// <summary>
    /// The launcher's log lines name a step by its type, so separate types are needed to tell the
    /// steps apart there.
    /// </summary>
    private sealed class StepA(List<string> j) : Step(j, "A");
    private sealed class StepB(List<string> j) : Step(j, "B");
    private sealed class StepC(List<string> j) : Step(j, "C");

    private Launcher StartWith(params LauncherStep[] steps)
    {
        // Has to be set before the frame below, in which the launch asks for its steps.
        Launcher.StepFactory = () => steps;
        var agent = new SceneObject("Launch");
        agent.AddComponent<LaunchAgent>();
        host.RunFrame(); // the agent's start runs the launch
        return Launcher.Instance!;
    }

    /// <summary>
    /// Info level only: the "already running" line of an ignored Init is a warning and is not in
    /// this list.
    /// </summary>
    private IReadOnlyList<string> LaunchLines() =>
        host.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("------------Launch")).ToList();

    [Fact]
    public void FirstLaunchStoresTheMarkAndRunsEveryStepWithItsLines()
    {
        var launcher = StartWith(new StepA(journal), new StepB(journal));

        Assert.Equal("NO", StoredSettings.GetString(Launcher.FIRST_LAUNCH_KEY));
        // The mark is saved to the store once, not just set in memory; a launch that finds it
        // saves nothing.
        Assert.Equal(1, ((MemorySettingsStore)host.Runtime.Settings).SaveCount);
        Assert.Equal(new[] { "A.Init(First)", "A.Reset", "B.Init(First)", "B.Reset" }, journal);
        // The steps were given First in Init; the type changes to Secondary only when the launch
        // ends.
        Assert.Equal(LaunchType.Secondary, launcher.LaunchType);
        Assert.Null(launcher.CurrentStep);

        var lines = LaunchLines();
        var a = typeof(StepA).FullName;
        var b = typeof(StepB).FullName;
        // One line for the launch and a start and finish line for each of the two steps: 1 + 2 *
        // 2.
        Assert.Equal(5, lines.Count);
        Assert.StartsWith("------------Launch start at ", lines[0]);
        Assert.StartsWith($"------------Launch step {a} start, at ", lines[1]);
        Assert.EndsWith(" ------------", lines[1]);
        Assert.StartsWith($"------------Launch step {a} finish, at ", lines[2]);
        Assert.Matches(@"\d------------$", lines[2]);
        Assert.StartsWith($"------------Launch step {b} start, at ", lines[3]);
        Assert.StartsWith($"------------Launch step {b} finish, at ", lines[4]);
        Assert.Equal("(singleton) Zorvane.Core.Launch.Runtime.Launcher", launcher.SceneObject.Name);
    }

    [Fact]
    public void ALaterLaunchFindsTheMarkAndStaysNormal()
    {
        // The mark of an earlier launch must be stored before StartWith, since the launch reads it
        // as it starts.
        StoredSettings.SetString(Launcher.FIRST_LAUNCH_KEY, "NO");
        StartWith(new StepA(journal));
        Assert.Equal(new[] { "A.Init(Normal)", "A.Reset" }, journal);
        Assert.Equal(0, ((MemorySettingsStore)host.Runtime.Settings).SaveCount);
    }

    [Fact]
    public void AWaitingStepIsPolledUntilNextStepAndTheRestRunInThatFrame()
    {
        var a = new StepA(journal) { Wait = true };
        for (var i = 0; i < 4; i++)
            a.Answers.Enqueue(LauncherOperation.UpdateProgressUI);
        var launcher = StartWith(a, new StepB(journal), new StepC(journal) { Wait = true });
        Assert.Same(a, launcher.CurrentStep);

        host.RunFrames(4);
        Assert.Same(a, launcher.CurrentStep);
        host.RunFrame();

        // Frame 1 ran the agent's start; the launcher polls from frame 2 on: four answers of progress, then NextStep in frame 6.
        Assert.Equal(new[]
        {
            "A.Init(First)", "A.Update@2", "A.Update@3", "A.Update@4", "A.Update@5", "A.Update@6",
            "A.Reset", "B.Init(First)", "B.Reset", "C.Init(First)",
        }, journal);
        // C began in frame 6 but has no Update in the journal: its first poll would come in frame
        // 7.
        Assert.IsType<StepC>(launcher.CurrentStep);
    }

    [Fact]
    public void StopAndOtherAnswersKeepTheStepCurrent()
    {
        var a = new StepA(journal) { Wait = true };
        a.Answers.Enqueue(LauncherOperation.Stop);
        a.Answers.Enqueue(LauncherOperation.None);
        var launcher = StartWith(a, new StepB(journal));
        // Frames 2 and 3 use up Stop and None. Frame 4 finds the queue empty, gets NextStep and
        // runs B to its end.
        host.RunFrames(2);
        Assert.Same(a, launcher.CurrentStep);
        host.RunFrame();
        Assert.Null(launcher.CurrentStep);
        Assert.Contains("B.Init(First)", journal);
    }

    [Theory]
    [InlineData("running")]
    [InlineData("ended")]
    [InlineData("stopped")]
    public void ASecondInitIsLoggedAndStartsNothing(string state)
    {
        // The one step brings about the state: waiting keeps the launch running, finishing at once
        // lets it end, and throwing in Init stops it.
        var a = new StepA(journal)
        {
            Wait = state == "running",
            InitThrows = state == "stopped" ? new InvalidOperationException("no disk") : null,
        };
        var launcher = StartWith(a, new StepB(journal));
        var before = journal.ToList();
        var current = launcher.CurrentStep;
        var type = launcher.LaunchType;

        launcher.Init();
        // Left out while running, because there a step is still waiting and the launch is meant to
        // stay on it.
        if (state != "running")
            launcher.nextStep(); // nor does the launcher's own step call bring a finished launch back

        Assert.Equal(before, journal);
        Assert.Same(current, launcher.CurrentStep);
        Assert.Equal(type, launcher.LaunchType);
        // The second Init must not write another start line, so the one from StartWith stays
        // alone.
        Assert.Single(LaunchLines(), l => l.StartsWith("------------Launch start at "));
        Assert.True(host.Log.Contains("------------Launch already " + state + ", Init ignored at ", LogLevel.Warning));
    }

    [Fact]
    public void AWaitingStepStillEndsTheLaunchAfterAnIgnoredInit()
    {
        var a = new StepA(journal) { Wait = true };
        var launcher = StartWith(a, new StepB(journal));
        launcher.Init();
        // Frame 2 polls A once. The journal shows a single Update, so the ignored Init did not
        // have the step polled twice.
        host.RunFrame();
        Assert.Equal(new[] { "A.Init(First)", "A.Update@2", "A.Reset", "B.Init(First)", "B.Reset" }, journal);
        Assert.Null(launcher.CurrentStep);
        Assert.Equal(LaunchType.Secondary, launcher.LaunchType);
    }

    [Fact]
    public void AnEmptyStepListWritesOnlyTheStartLine_AndLeavesTheLaunchTypeAsItWas()
    {
        // No arguments make an empty array, so the launch has no step to run.
        var launcher = StartWith();
        host.RunFrames(2);
        // The start line is the launch's whole log: no other line at any level, no error, no failing walk of the list.
        var entry = Assert.Single(host.Log.Entries, e => e.Message.Contains("Launch", StringComparison.Ordinal) || e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.StartsWith("------------Launch start at ", entry.Message);
        // A first launch that ran no step stays the first one: nothing ended for it to become a later one.
        Assert.Equal(LaunchType.First, launcher.LaunchType);
        Assert.Null(launcher.CurrentStep);
    }

    [Fact]
    public void AThrowingStepStopsTheLaunchWithAnError()
    {
        var launcher = StartWith(new StepA(journal) { InitThrows = new InvalidOperationException("no disk") }, new StepB(journal));
        host.RunFrames(3);
        // The step that threw gets no Reset and B is not begun, even with three more frames to
        // run.
        Assert.Equal(new[] { "A.Init(First)" }, journal);
        Assert.True(launcher.Stopped);
        Assert.True(host.Log.Contains("no disk", LogLevel.Error));
    }

    [Fact]
    public void AStepWhoseUpdateThrowsStopsTheLaunch()
    {
        var a = new ThrowingUpdate(journal) { Wait = true };
        var launcher = StartWith(a, new StepB(journal));
        host.RunFrames(3);
        // Only B is checked, as this step's Update throws without writing to the journal.
        Assert.DoesNotContain("B.Init(First)", journal);
        Assert.True(launcher.Stopped);
        Assert.True(host.Log.Contains("update failed", LogLevel.Error));
    }

    private sealed class ThrowingUpdate(List<string> j) : Step(j, "T")
    {
        public override LauncherOperation Update(int frameCount, float unscaledDeltaTime) =>
            throw new InvalidOperationException("update failed");
    }
}
