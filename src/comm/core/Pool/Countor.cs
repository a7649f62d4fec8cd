namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// A reference counter. <see cref="Clear"/> runs once, on the step from 1 to 0; a release with nothing held
    /// is logged and changes nothing, so a double give-back cannot free what another holder still uses.
    /// </summary>
    public class Countor
    {
        protected int mRef;

        public int ReferenceCount => mRef;

        public bool IsAlive => mRef > 0;

        public void Reference() => mRef++;

        /// <summary>True when this release let go of the last reference (or none was held).</summary>
        public bool Release()
        {
            if (mRef <= 0)
            {
                Logman.LogError("Countor released with no reference held: " + GetType().FullName);
                return true;
            }
            mRef--;
            if (mRef > 0)
                return false;
            Clear();
            return true;
        }

        public virtual void Clear() { }
    }
}
