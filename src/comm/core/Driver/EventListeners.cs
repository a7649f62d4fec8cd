using System;
using System.Collections.Generic;

/// <summary>
/// The bookkeeping of an owner's subscriptions (a scene's, a panel's): what it added to the bus by id, so that it
/// can take exactly those back at its end and leave every other listener of the same ids in place.
/// </summary>
public static class EventListeners
{
    /// <summary>Notes the listener under its id (once) and adds it to the bus, when there is one.</summary>
    public static void Add(ref Dictionary<int, List<Action<object>>>? listeners, EventManager? events, int evtName, Action<object> listener)
    {
        listeners ??= new Dictionary<int, List<Action<object>>>();
        if (!listeners.TryGetValue(evtName, out var list))
            listeners[evtName] = list = new List<Action<object>>();
        if (!list.Contains(listener))
            list.Add(listener);
        events?.Add(evtName, listener);
    }

    /// <summary>Removes every noted listener from the bus and forgets them.</summary>
    public static void RemoveAll(Dictionary<int, List<Action<object>>>? listeners, EventManager? events)
    {
        if (listeners == null)
            return;
        foreach (var (id, list) in listeners)
        {
            foreach (var listener in list)
                events?.Remove(id, listener);
            list.Clear();
        }
        listeners.Clear();
    }
}
