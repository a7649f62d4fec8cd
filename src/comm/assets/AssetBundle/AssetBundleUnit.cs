using System.Collections.Generic;
using Engine;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>
    /// One bundle by name. Opening it opens every bundle it depends on and holds one reference on each; when its
    /// own count returns to 0 it closes, destroying the assets loaded from it, and gives those references back.
    /// </summary>
    public sealed class AssetBundleUnit : UnitBase
    {
        /// <summary>Every bundle it needs (direct and indirect, in the manifest's order); null when none.</summary>
        public List<AssetBundleUnit>? Dependencies;

        /// <summary>The open bundle; null while closed.</summary>
        public Bundle? Bundle;

        public string BundleName = "";

        public void Init(List<AssetBundleUnit>? dependencies) => Dependencies = dependencies;

        public bool IsOpen => Bundle is { IsLoaded: true };

        /// <summary>Takes a reference and opens the bundle with its dependencies when it is closed.</summary>
        public void InitBundle()
        {
            Reference();
            if (Status == EUnitStatus.Finish || IsOpen)
                return;
            Bundle = Engine.Bundle.LoadFromFile(Path);
            if (Bundle == null)
            {
                Logman.LogErrorFormat("Bundle path : {0}, load failed!!", Path);
                return;
            }
            if (Dependencies != null)
                foreach (var dependency in Dependencies)
                    dependency.InitBundle();
            Status = EUnitStatus.Finish;
        }

        protected override void OnReleaseZero()
        {
            if (Status != EUnitStatus.Finish || Bundle == null)
                return;
            Bundle.Unload(true);
            Bundle = null;
            if (Dependencies != null)
                foreach (var dependency in Dependencies)
                    dependency.Release();
            Status = EUnitStatus.None;
        }
    }
}
