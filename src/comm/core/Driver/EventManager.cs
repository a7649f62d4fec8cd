using System;
using System.Collections.Generic;

/// <summary>
/// The event bus: listeners by int event id, called at once by <see cref="Call"/> in the order they were added.
/// Two listeners are equal when they call the same method on the same object. Main thread only.
/// </summary>
public class EventManager : ManagerBase
{
    private Dictionary<int, List<Action<object>>>? listeners = new Dictionary<int, List<Action<object>>>();

    private static EventManager? _instance;

    // Walks in progress, innermost last: removing an entry at or before a walk's position moves that walk
    // back one place, so the listener behind the removed one is not passed over.
    private readonly List<Walk> walks = new List<Walk>();

    public static EventManager Instance => _instance ??= new EventManager();

    static EventManager()
    {
        Zorvane.Core.Runtime.RuntimeStatics.Register(() => _instance = null);
    }

    /// <summary>Adds a listener to an id; one already there is not added twice.</summary>
    public virtual void Add(int evtName, Action<object> listener)
    {
        if (listeners == null || listener == null)
            return;
        if (!listeners.TryGetValue(evtName, out var list))
            listeners[evtName] = list = new List<Action<object>>();
        if (!list.Contains(listener))
            list.Add(listener);
    }

    /// <summary>Removes one listener, or every listener of the id when <paramref name="listener"/> is null.</summary>
    public virtual void Remove(int evtName, Action<object>? listener)
    {
        if (listeners == null || !listeners.TryGetValue(evtName, out var list))
            return;
        if (listener == null)
        {
            list.Clear();
            listeners.Remove(evtName);
            return;
        }
        var index = list.IndexOf(listener);
        if (index < 0)
            return;
        list.RemoveAt(index);
        foreach (var walk in walks)
            if (ReferenceEquals(walk.List, list) && index <= walk.Position)
                walk.Position--;
    }

    /// <summary>
    /// Delivers the payload to the id's listeners before returning. A listener added during the call is called in
    /// it; one removed during the call before its turn is not; removing one does not make the next miss the event.
    /// An exception in a listener is logged and the listeners behind it still run.
    /// </summary>
    public virtual void Call(int evtName, object? obj = null)
    {
        if (listeners == null || !listeners.TryGetValue(evtName, out var list))
            return;
        var walk = new Walk(list);
        walks.Add(walk);
        try
        {
            for (walk.Position = 0; walk.Position < list.Count; walk.Position++)
            {
                var listener = list[walk.Position];
                try
                {
                    listener(obj!);
                }
                catch (Exception e)
                {
                    Logman.LogException(e);
                }
            }
        }
        finally
        {
            walks.Remove(walk);
        }
    }

    /// <summary>Drops every listener; the bus ignores every call after this.</summary>
    public virtual void Dispose()
    {
        listeners?.Clear();
        listeners = null;
    }

    /// <summary>How many listeners the id has.</summary>
    public int ListenerCount(int evtName) =>
        listeners != null && listeners.TryGetValue(evtName, out var list) ? list.Count : 0;

    private sealed class Walk
    {
        public readonly List<Action<object>> List;
        public int Position;

        public Walk(List<Action<object>> list)
        {
            List = list;
        }
    }
}
