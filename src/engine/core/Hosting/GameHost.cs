namespace Engine;

/// <summary>
/// Owns the frame loop: makes the runtime, then runs frames. Subclasses provide only what differs between a
/// window and no window: the clock, input polling, drawing and when to stop.
/// </summary>
public abstract class GameHost : IDisposable
{
    private bool disposed;

    protected GameHost(HostOptions options, IClock clock, ISettingsStore defaultSettings, string persistent, string packaged)
    {
        Directory.CreateDirectory(persistent);
        var device = new DeviceInfo
        {
            PersistentDataPath = persistent,
            PackagedDataPath = packaged,
            Version = options.Version,
            Identifier = options.Identifier,
            SystemLanguage = options.SystemLanguage,
            IsDebugBuild = options.IsDebugBuild,
            DebugOverlays = options.DebugOverlays,
            IsEditor = options.IsEditor,
        };
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Clock = clock,
            Device = device,
            Settings = options.Settings ?? defaultSettings,
            WallClock = options.WallClock ?? new SystemWallClock(),
            RandomSeed = options.RandomSeed,
            DataOwner = options.DataOwner,
        });
    }

    public EngineRuntime Runtime { get; }

    public int FramesRun { get; private set; }

    /// <summary>Set by game code (or a frame limit) to end <see cref="Run"/> after the current frame.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        PollInput();
        Runtime.RunFrame(Draw);
        FramesRun++;
        AfterFrame();
    }

    /// <summary>Runs frames until the host should stop or <paramref name="maxFrames"/> frames have run.</summary>
    public void Run(int? maxFrames = null)
    {
        var limit = maxFrames ?? int.MaxValue;
        var start = FramesRun;
        LastFrameOfRun = maxFrames is { } max ? (long)start + max : null;
        try
        {
            while (!QuitRequested && !ShouldClose && FramesRun - start < limit)
                RunFrame();
        }
        finally
        {
            LastFrameOfRun = null;
        }
        RunEnded();
    }

    /// <summary>While <see cref="Run"/> runs with a frame limit, the number (as <see cref="FramesRun"/> counts) of its last frame.</summary>
    protected long? LastFrameOfRun { get; private set; }

    /// <summary>Called when <see cref="Run"/> has stopped, whatever stopped it, before it returns.</summary>
    protected virtual void RunEnded() { }

    /// <summary>Feeds OS input into <see cref="EngineRuntime.Input"/> before a frame.</summary>
    protected virtual void PollInput() { }

    /// <summary>Draws the scene; null for a host that draws nothing.</summary>
    protected virtual Action? Draw => null;

    /// <summary>Presents, waits for the next frame, takes screenshots.</summary>
    protected virtual void AfterFrame() { }

    protected virtual bool ShouldClose => false;

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
            Runtime.Dispose();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
