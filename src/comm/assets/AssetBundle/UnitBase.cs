using Zorvane.Core.Runtime;

namespace Zorvane.Asset.AssetBundle
{
    /// <summary>Base of bundle and asset units: a path, a status and a reference count.</summary>
    public abstract class UnitBase : ICache
    {
        protected int mReferenceCount;

        public string Path = "";

        public EUnitStatus Status = EUnitStatus.None;

        public int ReferenceCount => mReferenceCount;

        /// <summary>Takes a reference; a unit that was dropped refuses it.</summary>
        public void Reference()
        {
            if (Status == EUnitStatus.Unload)
            {
                Logman.LogError("unit already unload");
                return;
            }
            mReferenceCount++;
        }

        /// <summary>
        /// Gives back a reference; true when that was the last one. Giving back what is not held logs, changes
        /// nothing and answers false, so a double give-back can never drop or close a unit twice.
        /// </summary>
        public bool Release()
        {
            if (mReferenceCount <= 0)
            {
                mReferenceCount = 0;
                Logman.LogError("mReferenceCount less then zero");
                return false;
            }
            mReferenceCount--;
            if (mReferenceCount > 0)
                return false;
            OnReleaseZero();
            return true;
        }

        protected virtual void OnReleaseZero() { }

        public virtual void Reset()
        {
            Path = "";
            Status = EUnitStatus.Unload;
            mReferenceCount = 0;
        }
    }
}
