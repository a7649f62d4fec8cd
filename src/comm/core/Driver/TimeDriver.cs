using System;
using System.Collections.Generic;

/// <summary>
/// The per-frame driver: managers, panels, scenes and the battle run register an update callback and get an
/// id back; <see cref="update"/> runs them once per frame in the order of registration. Main thread only.
/// </summary>
public class TimeDriver
{
    /// <summary>Ids start again at 0 once the counter reaches this.</summary>
    public const int MaxIndex = 100_000_000;

    private static TimeDriver _instance = new TimeDriver();

    private readonly Dictionary<int, TimeExecuteData> _timeExDic = new Dictionary<int, TimeExecuteData>();
    private readonly Dictionary<int, Action<int>> _frameDic = new Dictionary<int, Action<int>>();
    private readonly Dictionary<int, Action> _fixedUpdateDic = new Dictionary<int, Action>();
    private readonly List<Action> _callLaters = new List<Action>();
    private readonly List<Action> _callLaterTemps = new List<Action>();
#pragma warning disable CS0169 // kept for the timer operations, which do nothing
    private bool _callLaterForEaching;
#pragma warning restore CS0169

    private readonly Dictionary<int, Action> _updateDic = new Dictionary<int, Action>();
    private readonly List<int> _updateList = new List<int>();
    private int _updateIndex;
    private readonly HashSet<int> _listed = new HashSet<int>();
    private const int Unlisted = -1;

    static TimeDriver()
    {
        Zorvane.Core.Runtime.RuntimeStatics.Register(() => _instance = new TimeDriver());
    }

    public static TimeDriver instance => _instance;

    /// <summary>How many callbacks are registered.</summary>
    public int UpdateCount => _updateDic.Count;

    /// <summary>
    /// Registers a per-frame callback. Ids only move forward, skip ids still registered, and start again at 0
    /// after <see cref="MaxIndex"/>; an id just cleared is not handed out again before the counter comes back.
    /// </summary>
    public int setUpdate(Action callback)
    {
        if (_updateIndex >= MaxIndex)
            _updateIndex = 0;
        while (_updateDic.ContainsKey(_updateIndex))
        {
            _updateIndex++;
            if (_updateIndex >= MaxIndex)
                _updateIndex = 0;
        }
        var id = _updateIndex;
        _updateDic[id] = callback;
        // After a wrap the id may still have a stale entry waiting to be pruned; blank it in place (no shift
        // under a running walk) so the callback runs once per frame, from its new place at the end.
        if (!_listed.Add(id))
            _updateList[_updateList.IndexOf(id)] = Unlisted;
        _updateList.Add(id);
        _updateIndex = id + 1;
        return id;
    }

    /// <summary>Unregisters; the entry in the running order is pruned by the next walk that reaches it.</summary>
    public void clearUpdate(int id) => _updateDic.Remove(id);

    /// <summary>
    /// Runs every registered callback in registration order. A callback registered during the walk runs in
    /// the same walk; one cleared before the walk reaches it does not run. An exception in one callback is
    /// logged and the walk goes on.
    /// </summary>
    public void update()
    {
        var position = 0;
        while (position < _updateList.Count)
        {
            var id = _updateList[position];
            if (_updateDic.TryGetValue(id, out var callback))
            {
                position++;
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Logman.LogException(e);
                }
            }
            else
            {
                _updateList.RemoveAt(position);
                if (id != Unlisted)
                    _listed.Remove(id);
            }
        }
    }

    public void fixedUpdate() { }

    // Timer operations: deliberately empty, not live code. Nothing is ever scheduled: setTimeOut and its kin hand
    // out 0 and never call back; the client counts its delays in update callbacks instead.
    public void tick(int delay) { }
    public void dispose() { }
    public void pauseTimeEx(int index, bool value) { }
    public int setTimeOut(Action callback, int delay) => 0;
    public void clearTimeOut(int index) { }
    public void finishTimeOut(int index) { }
    public int setIntervalFixed(Action callback, int delay) => 0;
    public int setInterval(Action<int> callback, int delay) => 0;
    public void resetTimeEx(int index, int delay) { }
    public void clearInterval(int index) { }
    public int setFrame(Action<int> callback) => 0;
    public void clearFrame(int index) { }
    public int setFixedUpdate(Action callback) => 0;
    public void clearFixedUpdate(int index) { }
    public void callLater(Action callback) { }

    public void executeTimeExFunc(TimeExecuteData data)
    {
        try
        {
            if (data.isCut)
                data.intFunc?.Invoke(data.intArg);
            else
                data.func?.Invoke();
        }
        catch (Exception)
        {
            // Dropped, as timer callbacks always were.
        }
    }

    /// <summary>Forces the id counter (tests of the wrap-around).</summary>
    internal void SetNextIndexForTests(int index) => _updateIndex = index;

    public class TimeExecuteData
    {
        public int index;
        public Action? func;
        public Action<int>? intFunc;
        public int intArg;
        public int time;
        public int timeMax;
        public bool isGoOn;
        public bool isCut;
        public bool pause;
    }
}
