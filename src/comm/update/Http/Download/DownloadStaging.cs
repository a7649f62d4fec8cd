using System;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Runtime.Http
{
    /// <summary>
    /// The downloads' staging folder in the data folder, shared by both download clients: its name, the names its
    /// writers make there (a body's temporary file, a download waiting for its MD5 check) and, beside them, the rule
    /// that tells those names apart from anything else in the folder, for the start's clean-up.
    /// </summary>
    public static class DownloadStaging
    {
        /// <summary>The folder's name under the data folder.</summary>
        public const string FolderName = "HttpDownTmp";

        /// <summary>What a download waiting for its check ends in.</summary>
        public const string VERIFY_SUFFIX = ".verify";

        /// <summary>The staging folder's full path, ending in a separator.</summary>
        public static string Folder => PathHelper.DataPath + "/" + FolderName + "/";

        /// <summary>
        /// A download of <paramref name="savePath"/> waiting for its check ("&lt;decimal stem&gt;_&lt;32 hex&gt;.verify"): the
        /// path's hash names it, and a unique part keeps two downloads apart even when their hashes collide.
        /// </summary>
        public static string VerifyFileFor(string savePath) => Folder + StemOf(savePath) + "_" + Guid.NewGuid().ToString("N") + VERIFY_SUFFIX;

        /// <summary>The decimal hash of the save path, which names its files in the folder.</summary>
        public static string StemOf(string savePath) =>
            unchecked((uint)StableHash(savePath)).ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// True for the names the download clients make in the folder and a cut run leaves: a body's temporary file
        /// (<see cref="OrvGame.Storage.WholeFile.TempName"/>) and a download waiting for its check.
        /// </summary>
        public static bool IsLeftover(string name) => OrvGame.Storage.WholeFile.IsTempName(name) || IsVerifyName(name);

        private static bool IsVerifyName(string name)
        {
            if (!name.EndsWith(VERIFY_SUFFIX, StringComparison.Ordinal))
                return false;
            var stem = name.AsSpan(0, name.Length - VERIFY_SUFFIX.Length);
            var cut = stem.IndexOf('_');
            if (cut <= 0 || stem.Length - cut - 1 != 32)
                return false;
            var digits = stem[..cut];
            var unique = stem[(cut + 1)..];
            return digits.IndexOfAnyExceptInRange('0', '9') < 0
                && unique.IndexOfAnyExcept("0123456789abcdef") < 0;
        }

        // The same on every run and machine, unlike string.GetHashCode.
        private static int StableHash(string text)
        {
            var hash = 2166136261u;
            foreach (var c in text)
                hash = (hash ^ c) * 16777619u;
            return unchecked((int)hash);
        }
    }
}
