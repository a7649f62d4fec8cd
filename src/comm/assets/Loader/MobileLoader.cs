/*
 * Loads assets through AssetBundleManager and keeps the books on unit references. A synchronous
 * load goes straight from unit to hand-out; an asynchronous one waits as a LoadRequest on its
 * AssetUnit, beginLoad starts the engine load, loadRequestCompleted stores the result and Deliver
 * answers from Update. Both ways end in takeAsset, which records the object in mRefMap, and from
 * then on the unit reference belongs to that hand-out until UnLoadObject, OnLevelChanged or Reset
 * gives it back. Callbacks may call into the loader again, so queue state is brought up to date
 * before they run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Engine;
using Engine.Ui;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.Runtime
{
    /// <summary>
    /// The game loader of the client. Asynchronous requests wait on their asset unit in a queue that runs one
    /// engine load at a time; loaded units are delivered from the per-frame call, at most
    /// <see cref="MAX_INST_COUNT"/> copies per frame. Every request is answered exactly once, and every unit
    /// reference a load took is given back on each path that hands nothing out.
    /// </summary>
    public sealed class MobileLoader : GameLoader
    {
        /// <summary>
        /// Only requests for a copy count against this limit. With 7 of them waiting on one loaded
        /// unit, 5 are answered in this frame, the unit stays queued, and the other 2 follow in the
        /// next.
        /// </summary>
        public static int MAX_INST_COUNT = 5;

        private readonly LinkedList<AssetUnit> mLoadQueue = new LinkedList<AssetUnit>();
        /// <summary>
        /// Finds the queue node of a unit without a walk, and keeps a unit from being queued twice.
        /// Enqueue and Dequeue change it together with mLoadQueue.
        /// </summary>
        private readonly Dictionary<AssetUnit, LinkedListNode<AssetUnit>> mQueued = new Dictionary<AssetUnit, LinkedListNode<AssetUnit>>();
        /// <summary>
        /// The node whose engine load runs, or null when the next load may start. It can outlast
        /// the node's place in the queue.
        /// </summary>
        private LinkedListNode<AssetUnit>? mCurrentLoading;
        private readonly Dictionary<int, ReferenceContainer> mRefMap = new Dictionary<int, ReferenceContainer>(100);

        static MobileLoader()
        {
            // The limit can be changed at run time, so this action restores the initial value;
            // change both numbers together.
            RuntimeStatics.Register(() => MAX_INST_COUNT = 5);
        }

        private static AssetBundleManager Bundles => AssetBundleManager.Instance;
        private static CachePool Pool => CachePool.Instance;

        /// <summary>Units waiting for delivery, in queue order.</summary>
        public IReadOnlyCollection<AssetUnit> LoadQueue => mLoadQueue;

        /// <summary>The hand-out records by instance id.</summary>
        public IReadOnlyDictionary<int, ReferenceContainer> RefMap => mRefMap;

        /// <summary>
        /// True only while an engine load runs; loaded units that still wait for delivery do not
        /// count.
        /// </summary>
        public bool IsLoading => mCurrentLoading != null;

        public override void Init() => Bundles.Init();

        public override EngineObject? LoadAssetSync(string assetPath, Type? kind, bool inst, bool byFolder)
        {
            if (string.IsNullOrEmpty(assetPath))
            {
                Logman.LogError("MobileLoader.LoadAssetSync->Empty path");
                return null;
            }
            var unit = Bundles.GetAssetUnitByAssetPath(assetPath, kind, false);
            if (unit == null)
                return null;
            // A unit whose asynchronous load is still running is loaded here as well, so the
            // caller need not wait for the queue. The status test covers both None and Loading
            // before the load is tried.
            if (unit.Status is EUnitStatus.None or EUnitStatus.Loading && !Bundles.LoadAssetSync(unit))
            {
                Bundles.UnloadAsset(unit);
                return null;
            }
            // On success the reference taken with the unit stays with the object handed out. A
            // null, whether from another status or from takeAsset, means nobody will return it
            // later, so it is given back here.
            var obj = unit.Status == EUnitStatus.Finish ? takeAsset(unit, inst) : null;
            if (obj == null)
                Bundles.UnloadAsset(unit);
            return obj;
        }

        public override IDisposable HoldBundle(string assetPath, out string? unreadable)
        {
            unreadable = null;
            var name = PathHelper.GetBundleNameByAssetPath(assetPath, true);
            // No bundle, no hold: the loads that follow report what is missing themselves.
            if (string.IsNullOrEmpty(name) || Bundles.Manifest == null || Bundles.GetABUnitByBundleName(name, true) is not { } unit)
                return Held.None;
            // The hold is returned even for a bundle that is not open, so the caller has to
            // dispose it in that case too.
            if (!unit.IsOpen)
                unreadable = unit.Path;
            return new Held(() => Bundles.UnloadAssetBundle(unit));
        }

        public override void LoadAssetASync(string assetPath, Type? kind, LoadFinishCallback? callback, bool inst, object? param, bool byFolder)
        {
            if (string.IsNullOrEmpty(assetPath))
            {
                Logman.LogError("MobileLoader.LoadAssetAsync->Empty path");
                Answer(callback, null, param);
                return;
            }
            var unit = Bundles.GetAssetUnitByAssetPath(assetPath, kind, false);
            if (unit == null)
            {
                Answer(callback, null, param);
                return;
            }
            // The request must be on the unit before beginLoad runs: a load that cannot start is
            // failed inside that call, and FailRequests answers only what is already waiting. A
            // unit that is already loaded still goes through the queue and is answered by the next
            // Update that reaches it.
            unit.AddRequest(callback, inst, param);
            Enqueue(unit);
            beginLoad();
        }

        /// <summary>Hands out the unit's asset or a copy and records it; null (with a message) when there is nothing to hand out.</summary>
        private EngineObject? takeAsset(AssetUnit? unit, bool inst)
        {
            if (unit == null)
            {
                Logman.LogError("MobileLoader.takeAsset->AssetUnit is Null");
                return null;
            }
            if (!EngineObject.IsAlive(unit.Asset))
            {
                Logman.LogError("MobileLoader.takeAsset->Asset is Null, Path : " + unit.Path);
                return null;
            }
            var asset = unit.Asset!;
            TemplateString.Instance.LoadStaticText(unit.Path, asset);
            var obj = asset;
            if (inst)
            {
                // Either of the two caught exceptions becomes null, on which the callers give the
                // unit reference back; no record has been made by then.
                try
                {
                    obj = AssetCopies.Instantiate(asset);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    Logman.LogErrorFormat("MobileLoader->takeAsset asset {0} Instantiate faild！", unit.Path);
                    return null;
                }
            }
            // Records go by instance id: the shared asset handed out twice has one record counted
            // twice, while two copies have a record each.
            if (!mRefMap.TryGetValue(obj.InstanceId, out var record))
            {
                record = Pool.GetCache<ReferenceContainer>();
                record.Asset = obj;
                record.Unit = unit;
                mRefMap[obj.InstanceId] = record;
            }
            record.Reference();
            return obj;
        }

        private void Enqueue(AssetUnit unit)
        {
            // Further requests for a queued unit join its LoadRequests and share the one node, so
            // they keep the unit's place in the queue.
            if (!mQueued.ContainsKey(unit))
                mQueued[unit] = mLoadQueue.AddLast(unit);
        }

        private void Dequeue(LinkedListNode<AssetUnit> node)
        {
            // A node that has left the queue has no List, so taking it out again does nothing.
            if (node.List != mLoadQueue)
                return;
            mLoadQueue.Remove(node);
            if (mQueued.TryGetValue(node.Value, out var registered) && registered == node)
                mQueued.Remove(node.Value);
            // A node whose engine load runs stays marked as running until that load completes.
        }

        /// <summary>Starts the engine load of the first unit that is not loaded yet, unless one runs.</summary>
        private void beginLoad()
        {
            // A unit that failed in this call is not started again in it, so a caller that asks again on null
            // cannot loop here; it is tried on the next frame.
            HashSet<AssetUnit>? failedNow = null;
            while (mCurrentLoading == null && mLoadQueue.Count > 0)
            {
                var node = mLoadQueue.First;
                var started = false;
                while (node != null)
                {
                    // Read before Dequeue, because a removed node no longer has a Next.
                    var next = node.Next;
                    var unit = node.Value;
                    if (unit == null || unit.Status == EUnitStatus.Unload)
                    {
                        Dequeue(node);
                        node = next;
                        continue;
                    }
                    // Units that are loading or finished are passed over but keep their place;
                    // Deliver picks up the finished ones.
                    if (unit.Status != EUnitStatus.None || (failedNow?.Contains(unit) ?? false))
                    {
                        node = next;
                        continue;
                    }
                    mCurrentLoading = node;
                    var request = Bundles.LoadAssetASync(unit);
                    if (request != null)
                    {
                        request.Completed += loadRequestCompleted;
                        return;
                    }
                    mCurrentLoading = null;
                    // Taken out before the callbacks run, so that a callback asking for the unit
                    // again gets a new node instead of relying on one about to be removed.
                    Dequeue(node);
                    (failedNow ??= new HashSet<AssetUnit>()).Add(unit);
                    FailRequests(unit);
                    // Set although the load failed: callbacks may have changed the queue, so the
                    // outer loop scans again from its first node. Left false, it means that no
                    // unit could be tried, and the method ends.
                    started = true;
                    break;
                }
                if (!started)
                    return;
            }
        }

        /// <summary>The engine finished the running load.</summary>
        private void loadRequestCompleted(Engine.AsyncOperation operation)
        {
            var node = mCurrentLoading;
            if (node == null || node.Value == null)
            {
                Logman.LogError("MobileLoader.loadRequestCompleted->Unknown error!!");
                return;
            }
            var unit = node.Value;
            // Freed before anything else, because beginLoad starts nothing while this is set.
            mCurrentLoading = null;
            if (unit.Status == EUnitStatus.Unload)
            {
                // Everyone withdrew while it loaded: nothing waits for the result.
                Dequeue(node);
                beginLoad();
                return;
            }
            if (operation is BundleRequest { Asset: { } asset })
            {
                // A synchronous load may have finished the unit in the meantime; its asset and
                // status are then left as they are.
                if (unit.Status == EUnitStatus.Loading)
                {
                    unit.Asset = asset;
                    unit.Status = EUnitStatus.Finish;
                }
                // The unit stays queued for Deliver, while the next engine load starts without
                // waiting for a frame.
                beginLoad();
                return;
            }
            Logman.LogError(operation is BundleRequest
                ? "MobileLoader.loadRequestCompleted->Cant load asset : " + unit.Path
                : "MobileLoader.loadRequestCompleted->Request is null : " + unit.Path);
            // Back to None, the only status from which beginLoad starts a load, so that a later
            // request can try again.
            if (unit.Status == EUnitStatus.Loading)
                unit.Status = EUnitStatus.None;
            Dequeue(node);
            FailRequests(unit);
            beginLoad();
        }

        /// <summary>Answers each waiting request of the unit with null and gives back the reference its load took.</summary>
        private void FailRequests(AssetUnit unit)
        {
            // The count is fixed up front, so requests added by callbacks do not lengthen the
            // loop. The other two conditions are tested each round because a callback may withdraw
            // requests and UnloadAsset may unload the unit.
            var count = unit.LoadRequests.Count;
            for (var i = 0; i < count && unit.LoadRequests.Count > 0 && unit.Status != EUnitStatus.Unload; i++)
            {
                var request = unit.LoadRequests.Dequeue();
                request.Answer(null);
                Pool.SetCache<LoadRequest>(request);
                Bundles.UnloadAsset(unit);
            }
        }

        /// <summary>Delivers loaded units to their requests, at most <see cref="MAX_INST_COUNT"/> copies per frame.</summary>
        protected override void Update()
        {
            // Delivery comes first; beginLoad then also runs in frames without a completion, which
            // gives units put off by an earlier call their next try.
            if (mLoadQueue.Count > 0)
                Deliver();
            beginLoad();
        }

        private void Deliver()
        {
            var copies = 0;
            // Callbacks may queue or withdraw requests; walk a snapshot and skip nodes that left the queue meanwhile.
            foreach (var node in Nodes())
            {
                if (copies >= MAX_INST_COUNT)
                    break;
                if (node.List != mLoadQueue)
                    continue;
                var unit = node.Value;
                if (unit == null || unit.Status == EUnitStatus.Unload)
                {
                    Dequeue(node);
                    continue;
                }
                if (unit.Status != EUnitStatus.Finish)
                    continue;
                while (copies < MAX_INST_COUNT)
                {
                    // Tested before each request, since the previous callback may have withdrawn
                    // the rest. A unit whose last request used up the frame's limit leaves the
                    // queue here on a later pass.
                    if (unit.Status == EUnitStatus.Unload || unit.LoadRequests.Count == 0)
                    {
                        Dequeue(node);
                        break;
                    }
                    var request = unit.LoadRequests.Dequeue();
                    // Without a callback nobody could receive the object or return it, so nothing
                    // is handed out and the reference goes straight back.
                    if (request.FinishCallback != null)
                    {
                        var obj = takeAsset(unit, request.Instantiate);
                        request.Answer(obj);
                        // A copy that failed counts too, while shared assets do not, so any number
                        // of those can be delivered in one frame.
                        if (request.Instantiate)
                            copies++;
                        if (obj == null)
                            Bundles.UnloadAsset(unit);
                    }
                    else
                    {
                        Bundles.UnloadAsset(unit);
                    }
                    Pool.SetCache<LoadRequest>(request);
                }
            }
        }

        private List<LinkedListNode<AssetUnit>> Nodes()
        {
            // Copies the nodes, not the units, so that callers can still test a node's List and
            // remove exactly that node.
            var nodes = new List<LinkedListNode<AssetUnit>>(mLoadQueue.Count);
            for (var node = mLoadQueue.First; node != null; node = node.Next)
                nodes.Add(node);
            return nodes;
        }

        public override void UnLoadObject(EngineObject? obj)
        {
            if (!EngineObject.IsAlive(obj))
            {
                Logman.LogError("MobileLoader.UnLoadObject->Obj is Null");
                return;
            }
            if (!mRefMap.TryGetValue(obj!.InstanceId, out var record))
            {
                Logman.LogError("MobileLoader.UnLoadObject->Can't found reference in RefMap");
                return;
            }
            // Read now, because the record may go back to the pool before the unit is unloaded
            // below.
            var unit = record.Unit;
            // The unit's own asset is shared by its other holders and is not destroyed here; only
            // copies are, and only of these two kinds.
            if (!ReferenceEquals(obj, unit?.Asset) && obj is Engine.SceneObject or Material)
                Destroy(obj);
            // The record lasts until its final release, but each call gives back one unit
            // reference. For an asset handed out twice, the first call leaves the record in place
            // and the second removes it.
            if (record.Release())
            {
                Pool.SetCache<ReferenceContainer>(record);
                mRefMap.Remove(obj.InstanceId);
            }
            Bundles.UnloadAsset(unit);
        }

        public override void OnLevelChanged()
        {
            // Collected into a list first, because the loop removes entries from mRefMap. The key
            // is kept since the object itself is gone.
            var gone = mRefMap.Where(p => !EngineObject.IsAlive(p.Value.Asset)).Select(p => p.Key).ToList();
            foreach (var id in gone)
            {
                var record = mRefMap[id];
                var unit = record.Unit;
                if (Device.IsDebugBuild)
                    Logman.LogError("MobileLoader.handleAutoDestroy->资源已经被释放，但是依然保留引用，执行自动清理 : " + unit?.Path);
                // Each hand-out of the object took a reference: give back as many as are still counted.
                for (var i = Math.Max(1, record.ReferenceCount); i > 0; i--)
                    Bundles.UnloadAsset(unit);
                Pool.SetCache<ReferenceContainer>(record);
                mRefMap.Remove(id);
            }
            if (Device.IsDebugBuild)
                DumpAssetMap();
        }

        public override void DumpAssetMap()
        {
            if (!Device.IsDebugBuild || !Logman.LogEnable)
                return;
            var text = new StringBuilder();
            text.Append("DumpRef:>>>>>>>>>>>>>>>>>>>>>>>>>>\n");
            // The count printed is that of the unit, not of the record, so several copies from one
            // unit show the same total on each line.
            foreach (var (id, record) in mRefMap)
                text.Append(string.Format(CultureInfo.InvariantCulture, "{0} {1}, unit:{2}, count:{3}",
                    id, record.Asset, record.Unit?.Path, record.Unit?.ReferenceCount)).Append('\n');
            text.Append("DumpRef:<<<<<<<<<<<<<<<<<<<<<<<<<<");
            Logman.Log(text.ToString());
            Bundles.Dump();
        }

        public override void UnLoadAssetUnit(string assetPath)
        {
            if (string.IsNullOrEmpty(assetPath))
            {
                Logman.LogError("MobileLoader.Clear->Empty path");
                return;
            }
            Withdraw(assetPath, _ => true, answer: true);
        }

        public override void UnLoadAssetUnit(string assetPath, LoadFinishCallback callback, object? param)
        {
            if (string.IsNullOrEmpty(assetPath))
            {
                Logman.LogError("MobileLoader.Clear->Empty path");
                return;
            }
            // Equals compares delegates by target and method and parameters by value, so a
            // callback passed anew as a method group matches, and a boxed 5 matches another boxed
            // 5.
            Withdraw(assetPath, r => Equals(r.FinishCallback, callback) && Equals(r.Param, param), answer: false);
        }

        /// <summary>Takes the matching requests off the path's unit, gives back their references, and takes the unit out of the queue when nothing waits on it.</summary>
        private void Withdraw(string assetPath, Func<LoadRequest, bool> matches, bool answer)
        {
            // Only queued units are searched, so objects already handed out are not affected.
            var node = Nodes().FirstOrDefault(n => n.Value != null && n.Value.Path == assetPath);
            if (node == null)
                return;
            var unit = node.Value;
            var keep = new List<LoadRequest>();
            var taken = new List<LoadRequest>();
            // The queue is emptied and refilled so that the remaining requests keep their order:
            // from A, B, A, withdrawing A leaves B.
            while (unit.LoadRequests.Count > 0)
            {
                var request = unit.LoadRequests.Dequeue();
                (matches(request) ? taken : keep).Add(request);
            }
            foreach (var request in keep)
                unit.LoadRequests.Enqueue(request);
            // The node of a running load stays, and leaves the queue on completion if the unit was
            // unloaded, or else in Deliver when it finds no requests.
            if (unit.LoadRequests.Count == 0 && mCurrentLoading != node)
                Dequeue(node);
            // Callbacks run only after the queue is settled, so one that asks for the same path
            // again is not caught up in this withdrawal.
            foreach (var request in taken)
            {
                if (answer)
                    request.Answer(null);
                Pool.SetCache<LoadRequest>(request);
                Bundles.UnloadAsset(unit);
            }
        }

        /// <summary>
        /// Waiting requests are answered with null first, then hand-outs are given back, and the
        /// bundle manager is reset last because both earlier steps still return references to it.
        /// The flag stays set until Initialize runs again.
        /// </summary>
        public override void Reset()
        {
            bResetFlag = true;
            foreach (var node in Nodes())
            {
                Dequeue(node);
                if (node.Value != null)
                    FailRequests(node.Value);
            }
            mCurrentLoading = null;
            foreach (var record in mRefMap.Values.ToList())
            {
                var unit = record.Unit;
                // As in UnLoadObject, only living copies that are scene objects or materials are
                // destroyed, not the unit's own asset.
                if (EngineObject.IsAlive(record.Asset) && !ReferenceEquals(record.Asset, unit?.Asset) && record.Asset is Engine.SceneObject or Material)
                    Destroy(record.Asset);
                for (var i = Math.Max(1, record.ReferenceCount); i > 0; i--)
                    Bundles.UnloadAsset(unit);
                Pool.SetCache<ReferenceContainer>(record);
            }
            mRefMap.Clear();
            Bundles.Reset();
        }

        /// <summary>
        /// Answers calls refused before a LoadRequest exists. An exception from the callback is
        /// logged and goes no further, so it does not reach the code that asked for the load.
        /// </summary>
        private static void Answer(LoadFinishCallback? callback, EngineObject? obj, object? param)
        {
            if (callback == null)
                return;
            try
            {
                callback(obj, param);
            }
            catch (Exception e)
            {
                Logman.LogException(e);
            }
        }
    }
}
