using System.Collections.Generic;

namespace Zorvane.Core.Runtime.Http
{
    /// <summary>One download of a <see cref="HttpListTask"/>, as its caller describes it.</summary>
    public class HttpTaskCell
    {
        public delegate void ErrorCallback(HttpTaskCell cell, int state, string message, int statusCode);

        public delegate void FinishedCallback(HttpTaskCell cell, HttpListTask.FinishState state);

        /// <summary>Where the file goes; its real location, after symbolic links, must lie inside the data folder (see <see cref="SavePathIn"/>).</summary>
        public string SavePath = "";
        public List<string> UrlList = new List<string>();

        /// <summary>Kept for the caller; the list gives each download its own attempt count.</summary>
        public int RetryMax = 3;
        public ErrorCallback? ErrorHandler;
        public FinishedCallback? FinishedHandler;

        /// <summary>Expected MD5 of the file, 32 hex digits; empty skips the check.</summary>
        public string MD5 = "";

        /// <summary>The caller's tag.</summary>
        public object? Param;

        /// <summary>
        /// The save path of a file named by outside data (a bundle name from a manifest) inside a folder; "" for an
        /// empty name, and "" with a logged error for a rooted one or one that climbs with "..".
        /// </summary>
        public static string SavePathIn(string folder, string name)
        {
            if (string.IsNullOrEmpty(name) || !PathHelper.IsSafeRelative(name))
                return "";
            return PathHelper.Combine(folder, name);
        }
    }
}
