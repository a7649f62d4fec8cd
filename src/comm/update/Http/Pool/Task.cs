using System.Threading;

namespace Zorvane
{
    /// <summary>
    /// A work item of the <see cref="ThreadPool"/>: a worker runs its three steps in order on its own thread.
    /// </summary>
    public abstract class Task
    {
        /// <summary>
        /// Cancelled when the worker running this item is stopped. Blocking steps pass it on, so a stopped
        /// worker abandons the item at once instead of finishing a download nobody waits for.
        /// </summary>
        public CancellationToken StopToken { get; internal set; }

        public virtual void WorkStart()
        {
        }

        public virtual void WorkRun()
        {
        }

        public virtual void WorkFinished()
        {
        }
    }
}
