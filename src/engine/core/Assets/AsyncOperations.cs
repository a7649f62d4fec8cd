namespace Engine;

/// <summary>
/// Runs the running asynchronous operations in the asynchronous-completion phase of each frame of the current
/// runtime. Operations started during a frame (also by a completion handler) take their first step in the
/// next one. A new or ended runtime drops whatever is still running.
/// </summary>
internal static class AsyncOperations
{
    private static readonly List<AsyncOperation> Running = new();
    private static EngineRuntime? registeredWith;
    private static IDisposable? system;

    static AsyncOperations()
    {
        EngineRuntime.Resetting += Reset;
    }

    public static int RunningCount => Running.Count;

    public static void Start(AsyncOperation operation)
    {
        var runtime = EngineRuntime.RequireCurrent();
        if (!ReferenceEquals(registeredWith, runtime))
        {
            Reset();
            registeredWith = runtime;
            system = runtime.AddSystem(FramePhase.AsyncCompletions, Pump);
        }
        operation.StartFrame = runtime.Time.FrameCount;
        Running.Add(operation);
    }

    private static void Pump()
    {
        if (Running.Count == 0)
            return;
        var frame = EngineRuntime.RequireCurrent().Time.FrameCount;
        foreach (var operation in Running.ToArray())
        {
            if (operation.StartFrame >= frame || !Running.Contains(operation))
                continue;
            bool done;
            try
            {
                done = operation.Step();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                done = true;
            }
            if (!done)
                continue;
            Running.Remove(operation);
            operation.Finish();
        }
    }

    private static void Reset()
    {
        Running.Clear();
        system?.Dispose();
        system = null;
        registeredWith = null;
    }
}
