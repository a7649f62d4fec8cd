using System.Threading;

namespace Zorvane.Core.Runtime.Http
{
    /// <summary>
    /// One request of the download client as a pool item, run by the loop of
    /// <see cref="Zorvane.HttpTaskLoop{TTask, TClient}"/>. A failed attempt takes back the bytes it reported, and
    /// its owner (a download list) can drop it at any time.
    /// </summary>
    public class HttpTask : HttpTaskLoop<HttpTask, Http>
    {
        /// <summary>Cancelled by the owner of the task to drop it (a download list that was aborted).</summary>
        internal CancellationToken AbortToken { get; set; }

        /// <summary>The download lands in a staging file of the owner: a dropped task removes it.</summary>
        internal bool DiscardDownloadWhenDropped { get; set; }

        private protected override CancellationToken OwnerToken => AbortToken;

        private protected override bool TakesBackFailedBytes => true;

        private protected override void Dropped(string result)
        {
            if (DiscardDownloadWhenDropped && !string.IsNullOrEmpty(SavePath))
                HttpHandlers.TryDelete(result);
        }
    }
}
