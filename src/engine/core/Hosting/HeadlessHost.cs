namespace Engine;

/// <summary>
/// Runs the frame loop with no window: a manual clock advanced by <see cref="FrameStep"/> each frame, input
/// fed by the test, log lines captured, and temporary data folders removed on dispose. Deterministic.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly ManualClock clock;
    private readonly string? tempRoot;
    private readonly ILogSink previousSink;

    public HeadlessHost(HostOptions? options = null) : this(options ?? new HostOptions(), new ManualClock(), MakeTempRoot(options))
    {
    }

    private HeadlessHost(HostOptions options, ManualClock clock, string? tempRoot)
        : base(options, clock, new MemorySettingsStore(),
            options.PersistentDataPath ?? Path.Combine(tempRoot!, "persistent"),
            options.PackagedDataPath ?? Path.Combine(tempRoot!, "packaged"))
    {
        this.clock = clock;
        this.tempRoot = tempRoot;
        Directory.CreateDirectory(Runtime.Device.PackagedDataPath);
        previousSink = EngineLog.Sink;
        Log = new CapturingLogSink();
        if (Environment.GetEnvironmentVariable("ORVGAME_TEST_LOG") == "1")
            Log.Forward = new ConsoleLogSink();
        EngineLog.Sink = Log;
    }

    /// <summary>Seconds the clock moves per frame.</summary>
    public double FrameStep { get; set; } = 1.0 / 60.0;

    public ManualClock Clock => clock;

    public CapturingLogSink Log { get; }

    public InputState Input => Runtime.Input;

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails when it still does not after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            RunFrame();
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"condition not met after {maxFrames} frames");
    }

    protected override void PollInput() => clock.Advance(FrameStep);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        EngineLog.Sink = previousSink;
        if (tempRoot != null)
        {
            try
            {
                Directory.Delete(tempRoot, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static string? MakeTempRoot(HostOptions? options)
    {
        if (options?.PersistentDataPath != null && options.PackagedDataPath != null)
            return null;
        var root = Path.Combine(Path.GetTempPath(), "orvgame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }
}
