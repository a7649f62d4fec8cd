/*
 * Turns an asset path into a counted unit whose asset is read from a bundle. Init has to succeed
 * first, because the manifest it loads gates both lookups. A caller then asks for a unit by path,
 * passes it to the sync or async load, and hands it back through UnloadAsset once for each time it
 * asked. Asset units and bundle units are counted separately: an asset unit takes its bundle
 * reference when it is made and returns it when its own last reference goes. The two maps are
 * plain dictionaries changed without a lock, so calls must not overlap on different threads.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>
    /// The registry of bundles and assets: the main bundle with its manifest, one unit per bundle name and one
    /// per asset path, opening a bundle with everything it depends on when its first asset is wanted, and
    /// counting references so that assets are dropped and bundles closed as soon as nobody holds them.
    /// </summary>
    public sealed class AssetBundleManager : Singleton<AssetBundleManager>
    {
        public const string MainBundleName = SearchHelper.AssetBundleFolder;
        public const string ManifestName = "AssetBundleManifest";

        /// <summary>
        /// Not readonly, since Init replaces it with one sized from the manifest. Entries are added
        /// on first lookup and stay after their bundle's references are given back.
        /// </summary>
        private Dictionary<string, AssetBundleUnit> mABUnitMap = new Dictionary<string, AssetBundleUnit>();
        private readonly Dictionary<string, AssetUnit> mAssetUnitMap = new Dictionary<string, AssetUnit>(128);
        private Bundle? mMainAb;
        /// <summary>
        /// Null until Init has loaded it and again after Reset; while it is null, both lookups log
        /// an error and return null.
        /// </summary>
        private BundleManifest? mABManifest;

        public BundleManifest? Manifest => mABManifest;

        /// <summary>
        /// The live map, not a copy. Init puts a new dictionary in its place, so a reference
        /// fetched earlier does not see units made afterwards.
        /// </summary>
        public IReadOnlyDictionary<string, AssetBundleUnit> BundleUnits => mABUnitMap;

        public IReadOnlyDictionary<string, AssetUnit> AssetUnits => mAssetUnitMap;

        /// <summary>Opens the main bundle and its manifest. Without them every later lookup is refused.</summary>
        public void Init()
        {
            // A repeated call does nothing while the main bundle is loaded. After a failed attempt
            // the manifest is still null, so calling again tries the whole load once more.
            if (mABManifest != null && mMainAb is { IsLoaded: true })
                return;
            var path = PathHelper.GetBundlePathByBundleName(MainBundleName, true);
            if (string.IsNullOrEmpty(path))
            {
                Logman.LogError("AssetBundleManager.Init->Main bundle url is empty!");
                return;
            }
            mMainAb = Bundle.LoadFromFile(path);
            if (mMainAb == null)
            {
                Logman.LogError("AssetBundleManager.Init->Load main assetbundle faild, url : " + path);
                return;
            }
            mABManifest = mMainAb.LoadAsset(ManifestName, typeof(BundleManifest)) as BundleManifest;
            if (mABManifest == null)
            {
                Logman.LogError("AssetBundleManager.Init->Load assetBundleManifest faild, url : " + path);
                return;
            }
            // Only the capacity comes from the manifest: with 200 bundles there is room for 200
            // units, but each is made when it is first looked up.
            mABUnitMap = new Dictionary<string, AssetBundleUnit>(mABManifest.Count);
            Logman.LogFormat("AssetBundleManager.Init->Main bundle {0} opened, {1} bundles", path, mABManifest.Count);
        }

        /// <summary>Finds or makes the unit of a bundle; with <paramref name="init"/> it also takes a reference and opens it.</summary>
        public AssetBundleUnit? GetABUnitByBundleName(string bundleName, bool init)
        {
            if (string.IsNullOrEmpty(bundleName))
            {
                Logman.LogError("AssetBundleManager.GetABUnitByBundleName->BundleName is empty!!");
                return null;
            }
            if (mABManifest == null)
            {
                Logman.LogError("AssetBundleManager.GetABUnitByBundleName->AssetBundleManifest is null!!");
                return null;
            }
            if (!mABUnitMap.TryGetValue(bundleName, out var unit))
            {
                // The path is resolved before anything is registered, so a name without a path
                // leaves no entry and is looked up afresh next time.
                var path = PathHelper.GetBundlePathByBundleName(bundleName, true);
                if (string.IsNullOrEmpty(path))
                {
                    Logman.LogError("Bundle path is empty!!");
                    return null;
                }
                unit = new AssetBundleUnit { BundleName = bundleName, Path = path };
                // Registered before its dependencies are made, so a cycle in them ends here.
                mABUnitMap[bundleName] = unit;
                // Stays null when the bundle has no usable dependency. A dependency that cannot be
                // resolved is logged and skipped, and the bundle's unit is still returned; later
                // lookups find that unit in the map and do not build the list again.
                List<AssetBundleUnit>? dependencies = null;
                foreach (var name in mABManifest.GetAllDependencies(bundleName))
                {
                    if (string.IsNullOrEmpty(name))
                    {
                        Logman.LogErrorFormat("AssetBundleManager.GetABUnitByBundleName-> {0} Dependencies AssetBundle name is empty", bundleName);
                        continue;
                    }
                    // Passing false makes or finds the unit without referencing or opening it. If
                    // A and B depend on each other, making A makes B, and B's lookup of A returns
                    // the registered unit, whose own list is not yet filled in.
                    var dependency = GetABUnitByBundleName(name, false);
                    if (dependency == null)
                    {
                        Logman.LogErrorFormat("AssetBundleManager.GetABUnitByBundleName-> {0} Dependencies assetBundleUnit is Null", bundleName);
                        continue;
                    }
                    (dependencies ??= new List<AssetBundleUnit>()).Add(dependency);
                }
                unit.Dependencies = dependencies;
            }
            // Runs for a found unit as well as a new one, so each call with init set needs its own
            // UnloadAssetBundle.
            if (init)
                unit.InitBundle();
            return unit;
        }

        /// <summary>
        /// Finds or makes the unit of an asset path and takes one reference on it, which the caller gives back with
        /// <see cref="UnloadAsset"/>. The unit's bundle (of the path's folder) is referenced and opened when the
        /// unit is made. <paramref name="byFolder"/> has no effect.
        /// </summary>
        public AssetUnit? GetAssetUnitByAssetPath(string assetPath, Type? kind, bool byFolder)
        {
            if (string.IsNullOrEmpty(assetPath))
            {
                Logman.LogError("AssetBundleManager.GetAssetUnitByAssetPath->Asset path is empty!!");
                return null;
            }
            if (mABManifest == null)
            {
                Logman.LogError("AssetBundleManager.GetAssetUnitByAssetPath->AssetBundleManifest is null!!");
                return null;
            }
            if (!mAssetUnitMap.TryGetValue(assetPath, out var unit))
            {
                // Reached only for a path that is not registered, so three requests for one path
                // put three references on the asset unit but one on its bundle. A bundle that
                // fails to open is not noticed here; checkAssetUnit refuses the load later.
                var bundleUnit = GetABUnitByBundleName(PathHelper.GetBundleNameByAssetPath(assetPath, true), true);
                if (bundleUnit == null)
                {
                    Logman.LogErrorFormat("AssetBundleManager.GetAssetUnitByAssetPath->Asset path : {0}, assetBundleUnit is null!!", assetPath);
                    return null;
                }
                // The unit comes from a pool and may have served another path, so Init must set it
                // up before it is registered.
                unit = CachePool.Instance.GetCache<AssetUnit>();
                // A request for any kind is stored as null, which lets later requests for a
                // specific kind pass without the warning below.
                unit.Init(assetPath, IsAnyKind(kind) ? null : kind, bundleUnit);
                mAssetUnitMap[assetPath] = unit;
            }
            else if (!IsAnyKind(kind) && unit.ObjectType != null && unit.ObjectType != kind)
            {
                // One unit per path: the kind of the first request stays with it.
                Logman.LogWarningFormat("AssetBundleManager.GetAssetUnitByAssetPath->Asset path : {0} is held as {1}, not {2}",
                    assetPath, unit.ObjectType.Name, kind!.Name);
            }
            // Counts the first request and the repeated ones alike, including one that was just
            // warned about its kind: that caller gets the unit too and must give it back.
            unit.Reference();
            return unit;
        }

        /// <summary>
        /// Loads into the unit on the spot, and again on each call, as it does not look for an
        /// asset already there. On failure Asset is null and Status keeps its earlier value.
        /// </summary>
        public bool LoadAssetSync(AssetUnit? unit)
        {
            if (!checkAssetUnit(unit, "LoadAssetSync"))
                return false;
            unit!.Asset = unit.BundleUnit!.Bundle!.LoadAsset(AssetNames.InBundleName(unit.Path), unit.ObjectType);
            if (unit.Asset != null)
            {
                unit.Status = EUnitStatus.Finish;
                return true;
            }
            Logman.LogErrorFormat("AssetBundleManager.LoadAssetSync->Sync load asset faild : {0}", unit.Path);
            return false;
        }

        /// <summary>
        /// Only starts the load and marks the unit Loading. Whoever takes the request has to store
        /// the asset and set the finished status, as nothing here does so on completion.
        /// </summary>
        public BundleRequest? LoadAssetASync(AssetUnit? unit)
        {
            if (!checkAssetUnit(unit, "LoadAssetASync"))
                return null;
            var request = unit!.BundleUnit!.Bundle!.LoadAssetAsync(AssetNames.InBundleName(unit.Path), unit.ObjectType);
            if (request != null)
            {
                unit.Status = EUnitStatus.Loading;
                return request;
            }
            Logman.LogErrorFormat("AssetBundleManager.LoadAssetASync->Async load asset faild : {0}", unit.Path);
            return null;
        }

        /// <summary>
        /// Gives back one reference of an asset unit; true when that dropped it (its bundle reference goes back
        /// too). A unit that was dropped already is refused with a message and nothing changes.
        /// </summary>
        public bool UnloadAsset(AssetUnit? unit)
        {
            if (unit == null)
            {
                Logman.LogError("AssetBundleManager.UnloadAsset->AssetUnit is Null");
                return false;
            }
            if (unit.Status == EUnitStatus.Unload)
            {
                Logman.LogError("AssetBundleManager.UnloadAsset->AssetUnit already unload");
                return false;
            }
            // False here means that others still hold the unit, so it stays registered with its
            // asset and its bundle reference.
            if (!unit.Release())
                return false;
            // The path may by now belong to another unit: Reset empties the map, and a unit still
            // held elsewhere can be returned after the path was requested anew. The newer entry
            // must survive that.
            if (mAssetUnitMap.TryGetValue(unit.Path, out var registered) && ReferenceEquals(registered, unit))
                mAssetUnitMap.Remove(unit.Path);
            // Read before the unit goes to the pool, because from then on it may be reset or
            // handed out for another path.
            var bundleUnit = unit.BundleUnit;
            CachePool.Instance.SetCache<AssetUnit>(unit);
            UnloadAssetBundle(bundleUnit);
            return true;
        }

        /// <summary>
        /// Gives back one reference taken by InitBundle. The unit stays in the map, so a later
        /// lookup with init set uses the same one again.
        /// </summary>
        public void UnloadAssetBundle(AssetBundleUnit? unit)
        {
            if (unit == null)
            {
                Logman.LogError("AssetBundleManager.UnloadAssetBundle->AssetBundleUnit is Null");
                return;
            }
            unit.Release();
        }

        /// <summary>Closes the main bundle and drops every asset unit. Bundle units stay registered.</summary>
        public void Reset()
        {
            mMainAb?.Unload(true);
            mMainAb = null;
            mABManifest = null;
            // A copy, because UnloadAsset removes entries from the map during the loop.
            var units = new List<AssetUnit>(mAssetUnitMap.Values);
            // Gives back a single reference for each unit. One with two holders is therefore not
            // released by this, and only the Clear below takes it out of the map.
            foreach (var unit in units)
                UnloadAsset(unit);
            mAssetUnitMap.Clear();
            SceneManager.UnloadUnusedAssets();
        }

        /// <summary>
        /// Logs both maps with their counts, in debug builds with logging on. For an asset, succeed
        /// is False until a load has stored something in it.
        /// </summary>
        public void Dump()
        {
            if (!Device.IsDebugBuild || !Logman.LogEnable)
                return;
            var text = new StringBuilder();
            text.Append("DumpAsset:>>>>>>>>>>>>>>>>>>>>>>>>>>\n");
            foreach (var unit in mAssetUnitMap.Values)
            {
                var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0},count:{1},succeed:{2}",
                    unit.Path, unit.ReferenceCount, unit.Asset != null ? "True" : "False");
                text.Append(line).Append('\n');
                // A registered unit should have at least one reference, so a count of zero or less
                // is logged once more as an error.
                if (unit.ReferenceCount <= 0)
                    Logman.LogError(line);
            }
            text.Append("DumpAsset:<<<<<<<<<<<<<<<<<<<<<<<<<<");
            Logman.Log(text.ToString());
            text.Clear();
            text.Append("DumpAssetBundle:>>>>>>>>>>>>>>>>>>>>\n");
            foreach (var unit in mABUnitMap.Values)
                text.Append(unit.BundleName).Append(",count:").Append(unit.ReferenceCount)
                    .Append(",succeed:").Append(unit.IsOpen ? "True" : "False").Append('\n');
            text.Append("DumpAssetBundle:<<<<<<<<<<<<<<<<<<<<");
            Logman.Log(text.ToString());
        }

        /// <summary>
        /// The loads rely on these checks, in this order, before they reach through the unit to its
        /// bundle without null tests. The from text only names the calling method in the message.
        /// </summary>
        public bool checkAssetUnit(AssetUnit? unit, string from)
        {
            if (unit == null)
            {
                Logman.LogErrorFormat("AssetBundleManager.{0}->AssetUnit is null!!", from);
                return false;
            }
            if (unit.BundleUnit == null)
            {
                Logman.LogErrorFormat("AssetBundleManager.{0}->Asset path : {1}, BundleUnit is null!!", from, unit.Path);
                return false;
            }
            if (!unit.BundleUnit.IsOpen)
            {
                Logman.LogErrorFormat("AssetBundleManager.{0}->Asset path : {1}, path : {2}, Bundle load faild!!", from, unit.Path, unit.BundleUnit.Path);
                return false;
            }
            return true;
        }

        /// <summary>
        /// Null and the two base types set no limit on the kind, so a request with one of them
        /// never conflicts with the kind a unit is held as.
        /// </summary>
        private static bool IsAnyKind(Type? kind) => kind == null || kind == typeof(EngineObject) || kind == typeof(object);
    }
}
