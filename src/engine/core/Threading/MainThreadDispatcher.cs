namespace Engine;

/// <summary>
/// Runs callbacks posted from any thread on the main thread, in the order posted, during the frame's
/// dispatcher phase. An exception in one callback is logged and the rest still run.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly Func<bool> isMainThread;
    private readonly Queue<Action> queue = new();
    private readonly object gate = new();

    public MainThreadDispatcher(Func<bool> isMainThread)
    {
        this.isMainThread = isMainThread;
    }

    public bool IsMainThread => isMainThread();

    /// <summary>Queues a callback for the next dispatcher phase. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
            queue.Enqueue(action);
    }

    /// <summary>How many callbacks the last <see cref="Drain"/> ran.</summary>
    public int DrainedThisFrame { get; private set; }

    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>Runs what was queued before this call; callbacks posted while draining wait for the next frame.</summary>
    public void Drain()
    {
        Action[] batch;
        DrainedThisFrame = 0;
        lock (gate)
        {
            if (queue.Count == 0)
                return;
            batch = queue.ToArray();
            queue.Clear();
        }
        DrainedThisFrame = batch.Length;
        foreach (var action in batch)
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
    }
}
