/*
 * Checks the order and the re-entrancy rules of EventManager, and the bookkeeping that
 * EventListeners keeps for an owner. Listeners write to the shared list heard, so one comparison
 * shows who was called, in which order and with which payload. Several tests change the listener
 * list from inside a call, where a plain index walk would skip or repeat entries. The owner tests
 * go through EventListeners, which notes each listener in a dictionary by id so that all of them
 * can be taken off the bus together.
 */
using Engine;

namespace OrvGame.Client.Tests.Core;

public sealed class EventManagerTests : IDisposable
{
    private const int Id = 1004;
    private readonly HeadlessHost host = new();
    private readonly EventManager bus = new();
    private readonly List<string> heard = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Delegates made from On of one Listener compare equal, which lets a test add the same
    /// listener twice or remove it later without keeping the delegate. A null payload is written as
    /// "none".
    /// </summary>
    private sealed class Listener(List<string> heard, string name)
    {
        public void On(object payload) => heard.Add(name + ":" + (payload ?? "none"));
    }

    [Fact]
    public void ListenersHearInOrderOfAdditionAndAreAddedOnce()
    {
        var a = new Listener(heard, "a");
        var b = new Listener(heard, "b");
        bus.Add(Id, a.On);
        bus.Add(Id, b.On);
        bus.Add(Id, a.On); // same method on the same object: ignored
        bus.Call(Id, 7);
        Assert.Equal(new[] { "a:7", "b:7" }, heard);
        Assert.Equal(2, bus.ListenerCount(Id));
    }

    [Fact]
    public void AListenerRemovingItselfDoesNotMakeTheNextMissTheEvent()
    {
        var b = new Listener(heard, "b");
        // Declared before the lambda is assigned because the lambda captures the variable to
        // remove itself; at call time it holds the finished delegate.
        Action<object>? self = null;
        self = _ =>
        {
            heard.Add("a");
            bus.Remove(Id, self);
        };
        bus.Add(Id, self);
        bus.Add(Id, b.On);
        bus.Call(Id, null);
        Assert.Equal(new[] { "a", "b:none" }, heard);

        heard.Clear();
        bus.Call(Id, null);
        Assert.Equal(new[] { "b:none" }, heard);
    }

    [Fact]
    public void RemovalsAndAdditionsDuringACall()
    {
        var c = new Listener(heard, "c");
        var d = new Listener(heard, "d");
        var earlier = new Listener(heard, "earlier");
        bus.Add(Id, earlier.On);
        bus.Add(Id, _ =>
        {
            heard.Add("b");
            bus.Remove(Id, earlier.On); // behind us: the walk must not skip c
            bus.Remove(Id, d.On);       // ahead of us: d is not called
            // A listener added during the call goes to the end of the list and still hears the
            // same event, hence "added:1" comes last.
            bus.Add(Id, new Listener(heard, "added").On);
        });
        bus.Add(Id, c.On);
        bus.Add(Id, d.On);

        bus.Call(Id, 1);
        Assert.Equal(new[] { "earlier:1", "b", "c:1", "added:1" }, heard);
    }

    [Fact]
    public void RemovingEveryListenerEndsTheCall()
    {
        bus.Add(Id, _ =>
        {
            heard.Add("a");
            // A null listener removes every listener of the id. That ends the running call, so "b"
            // is not reached, and neither is "fresh", added right after; it hears only the next
            // call.
            bus.Remove(Id, null);
            bus.Add(Id, new Listener(heard, "fresh").On);
        });
        bus.Add(Id, new Listener(heard, "b").On);
        bus.Call(Id, null);
        Assert.Equal(new[] { "a" }, heard);

        heard.Clear();
        bus.Call(Id, 2);
        Assert.Equal(new[] { "fresh:2" }, heard);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillHear()
    {
        bus.Add(Id, _ => throw new InvalidOperationException("listener broke"));
        bus.Add(Id, new Listener(heard, "b").On);
        bus.Call(Id, 3);
        Assert.Equal(new[] { "b:3" }, heard);
        // The exception does not leave Call; it goes to the host's log while the walk goes on to
        // "b".
        Assert.True(host.Log.Contains("listener broke", LogLevel.Exception));
    }

    [Fact]
    public void UnknownIdsAndMissingListenersAndADisposedBusDoNothing()
    {
        bus.Call(999, null);
        bus.Remove(999, new Listener(heard, "x").On);
        bus.Add(Id, new Listener(heard, "a").On);
        // Disposing drops "a", and the Add that follows has no effect, so the last call finds
        // nobody.
        bus.Dispose();
        bus.Add(Id, new Listener(heard, "b").On);
        bus.Call(Id, null);
        Assert.Empty(heard);
    }

    [Fact]
    public void AnOwnersListenersAreNotedOnceAndTakenBackAloneAtItsEnd()
    {
        Dictionary<int, List<Action<object>>>? owned = null;
        var a = new Listener(heard, "a");
        var other = new Listener(heard, "other");
        bus.Add(Id, other.On);
        EventListeners.Add(ref owned, bus, Id, a.On);
        // The repeat is noted once in owned and once on the bus. The bus count of 2 below is
        // "other" plus "a".
        EventListeners.Add(ref owned, bus, Id, a.On);
        EventListeners.Add(ref owned, bus, Id + 1, a.On);
        Assert.Single(owned![Id]);
        Assert.Equal(2, bus.ListenerCount(Id));

        // Takes "a" off both ids and leaves "other", which was added to the bus directly. The
        // dictionary is emptied but not set to null.
        EventListeners.RemoveAll(owned, bus);
        bus.Call(Id, 1);
        bus.Call(Id + 1, 2);
        Assert.Equal(new[] { "other:1" }, heard);
        Assert.Empty(owned);
    }

    [Fact]
    public void WithoutABusAnOwnerStillNotesWhatItAdds()
    {
        Dictionary<int, List<Action<object>>>? owned = null;
        // With a null bus the listener is still noted, and RemoveAll clears the notes without one.
        // A null dictionary is accepted too, as for an owner that never added anything.
        EventListeners.Add(ref owned, null, Id, new Listener(heard, "a").On);
        Assert.Single(owned![Id]);
        EventListeners.RemoveAll(owned, null);
        EventListeners.RemoveAll(null, bus);
        Assert.Empty(owned);
    }

    [Fact]
    public void EventIdsHaveTheirValues()
    {
        Assert.Equal(
            new[] { 1, 1014, 20002, 21011, 21099, 30003, 50001 },
            new[]
            {
                EventDefine.UI_EVENT_GUANKA_CHANGE, EventDefine.UI_DATA_EVENT_EEUIP_WASH_REFRESH,
                EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, EventDefine.SCENE_EVENT__BATTLE_PLAYSTORY,
                EventDefine.SCENE_EVENT__BATTLE_EXITSCENE, EventDefine.NET_MSG_EVENT_CALL_GM, EventDefine.COMM_PLAYAUDIOCLICK,
            });
    }
}
