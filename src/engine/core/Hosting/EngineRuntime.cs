namespace Engine;

/// <summary>
/// One running engine world: scenes and objects, time, input, settings, device facts, the main-thread
/// dispatcher and the random generator. Hosts make one and drive it frame by frame; the static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="StoredSettings"/>, <see cref="Device"/>) read the current one.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? current;

    private readonly int mainThreadId;
    private readonly Dictionary<FramePhase, List<Action>> systems = new();
    // What each phase runs this frame: a copy made again only after a system came or went, so that systems added or
    // removed while a phase runs take effect from the next one.
    private readonly Dictionary<FramePhase, Action[]> running = new();
    private bool inFrame;
    private readonly int? fixedSeed;

    public EngineRuntime(RuntimeOptions options)
    {
        if (current != null)
            throw new InvalidOperationException("an engine runtime is already running; dispose it first");
        mainThreadId = Environment.CurrentManagedThreadId;
        Time = new FrameTime(options.Clock);
        Device = options.Device;
        Settings = options.Settings;
        DataOwner = options.DataOwner;
        WallClock = options.WallClock;
        fixedSeed = options.RandomSeed;
        Random = fixedSeed is { } seed ? new RandomSource(seed) : new RandomSource();
        Dispatcher = new MainThreadDispatcher(() => Environment.CurrentManagedThreadId == mainThreadId);
        Input = new InputState();
        current = this;
        Scenes = new SceneGraph();
        Resetting?.Invoke();
    }

    /// <summary>The runtime that is running, or null.</summary>
    public static EngineRuntime? Current => current;

    public static EngineRuntime RequireCurrent() =>
        current ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>
    /// Raised when a runtime is made and when it is disposed, so that statics of other assemblies (singletons,
    /// registries) start clean for the next run.
    /// </summary>
    public static event Action? Resetting;

    public FrameTime Time { get; }
    public InputState Input { get; }
    public ISettingsStore Settings { get; }

    /// <summary>
    /// The persistent data folder's owner: every write into the folder goes through it (<see cref="DataFolderOwner.Write"/>).
    /// Null when nobody watches the folder.
    /// </summary>
    public DataFolderOwner? DataOwner { get; }
    public DeviceInfo Device { get; }
    public IWallClock WallClock { get; }
    public RandomSource Random { get; }

    /// <summary>
    /// A new generator seeded from the current time (the wall clock's ticks). A runtime given a fixed seed seeds it
    /// with that seed instead, so that a seeded run draws the same whatever the hour.
    /// </summary>
    public RandomSource NewTimeSeededRandom() => new(fixedSeed ?? unchecked((int)WallClock.UtcNow.Ticks));
    public MainThreadDispatcher Dispatcher { get; }
    public SceneGraph Scenes { get; }

    public bool IsQuitting { get; private set; }

    /// <summary>The game asks the screen not to dim or sleep (see <see cref="DeviceSettings"/>).</summary>
    public bool NeverSleep { get; set; }

    /// <summary>The game asks to keep running while not in front.</summary>
    public bool RunInBackground { get; set; }
    public bool InFrame => inFrame;

    /// <summary>Adds an engine system to a phase of every frame; dispose the answer to take it out.</summary>
    public IDisposable AddSystem(FramePhase phase, Action run)
    {
        if (!systems.TryGetValue(phase, out var list))
            systems[phase] = list = new List<Action>();
        list.Add(run);
        running.Remove(phase);
        return new Removal(() =>
        {
            list.Remove(run);
            running.Remove(phase);
        });
    }

    /// <summary>Runs one frame. <paramref name="draw"/> is the host's drawing, run after layout and the camera pass.</summary>
    public void RunFrame(Action? draw = null)
    {
        if (inFrame)
            throw new InvalidOperationException("frames do not nest");
        inFrame = true;
        try
        {
            Time.BeginFrame();
            Input.BeginFrame();
            Dispatcher.Drain();
            Scenes.RunStarts();
            var steps = Time.TakeFixedSteps(5);
            for (var i = 0; i < steps; i++)
                Scenes.RunFixedUpdate();
            RunSystems(FramePhase.PointerEvents);
            Scenes.RunUpdate();
            RunSystems(FramePhase.AsyncCompletions);
            Scenes.RunLateUpdate();
            RunSystems(FramePhase.Layout);
            RunSystems(FramePhase.CameraPass);
            if (draw != null)
            {
                Guard(draw);
                Scenes.RunGui();
            }
            RunSystems(FramePhase.EndOfFrame);
            Scenes.ProcessDestroyQueue();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Tells components the application quits, then destroys every object.</summary>
    public void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Scenes.RunQuit();
        Scenes.DestroyAll();
    }

    public void Dispose()
    {
        if (current != this)
            return;
        Quit();
        current = null;
        Resetting?.Invoke();
    }

    private void RunSystems(FramePhase phase)
    {
        if (!systems.TryGetValue(phase, out var list) || list.Count == 0)
            return;
        if (!running.TryGetValue(phase, out var copy))
            running[phase] = copy = list.ToArray();
        foreach (var run in copy)
            Guard(run);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? remove = remove;

        public void Dispose()
        {
            remove?.Invoke();
            remove = null;
        }
    }
}
