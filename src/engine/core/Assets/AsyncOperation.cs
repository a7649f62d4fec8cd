namespace Engine;

/// <summary>
/// Work the engine finishes on the main thread in a later frame (asset loads, scene loads and unloads). It never
/// completes inside the call that started it: the earliest is the next frame's asynchronous-completion phase.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>
    /// Raised once, on the main thread, when the operation is done. Subscribing to an operation that is done
    /// already calls the handler at once.
    /// </summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                Invoke(value);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>The frame in which the operation was started; it steps only in later frames.</summary>
    internal int StartFrame { get; set; }

    /// <summary>Does the next piece of the work; true when the operation is done.</summary>
    internal abstract bool Step();

    internal void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        Progress = 1f;
        var handlers = completed;
        completed = null;
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
            Invoke((Action<AsyncOperation>)handler);
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
