using System.IO;
using Engine;

namespace Zorvane.Core.Runtime
{
    /// <summary>
    /// The client's folders and the rules that name bundles after asset folders and choose between the
    /// downloaded and the packaged copy of a bundle.
    /// </summary>
    public static class PathHelper
    {
        public const string Separator = "/";
        public const string BackSlash = "\\";
        public const string PlatformDir = "android";
        public const string DataConfigDirPath = "Source/Data/Config";

        private static string? mDataPath;
        private static string? mStreamingPath;

        static PathHelper()
        {
            RuntimeStatics.Register(() =>
            {
                mDataPath = null;
                mStreamingPath = null;
            });
        }

        /// <summary>The persistent data folder (fixed for the run once read).</summary>
        public static string DataPath
        {
            get
            {
                if (mDataPath == null)
                {
                    var path = ReplaceBackSlash(Device.PersistentDataPath ?? "");
                    mDataPath = string.IsNullOrEmpty(path) ? "/data/data/" + Device.Identifier + "/files" : path;
                }
                return mDataPath;
            }
        }

        /// <summary>The packaged read-only folder.</summary>
        public static string StreamingPath => mStreamingPath ??= ReplaceBackSlash(Device.PackagedDataPath);

        /// <summary>The packaged bundles.</summary>
        public static string S_AssetBundlePath => StreamingPath + "/" + SearchHelper.AssetBundleFolder;

        /// <summary>Downloaded bundles.</summary>
        public static string P_AssetBundlePath => DataPath + "/" + SearchHelper.AssetBundleFolder;

        /// <summary>
        /// The bundle that holds an asset: its lower-cased folder plus the bundle extension; "" for a path with no
        /// folder. A rooted path or one with a ".." segment is refused ("" and an error), so table or downloaded
        /// data can never aim the loader outside the bundle folders.
        /// </summary>
        public static string GetBundleNameByAssetPath(string assetPath, bool byFolder = true)
        {
            if (string.IsNullOrEmpty(assetPath))
                return "";
            if (!IsSafeRelative(assetPath))
                return "";
            var lower = assetPath.ToLowerInvariant();
            var slash = lower.LastIndexOf('/');
            if (slash < 0)
                return "";
            return ReplaceBackSlash(lower.Substring(0, slash) + AppConst.AssetBundleExtName);
        }

        /// <summary>The file of a bundle: the downloaded copy when there is one (and not a cover install), else the packaged one.</summary>
        public static string GetBundlePathByBundleName(string assetBundleName, bool errorLog = true)
        {
            if (string.IsNullOrEmpty(assetBundleName))
                return "";
            if (!IsSafeRelative(assetBundleName))
                return "";
            var downloaded = P_AssetBundlePath + "/" + assetBundleName;
            if (!CommTools.IsCoverInstall && File.Exists(downloaded))
                return downloaded;
            return S_AssetBundlePath + "/" + assetBundleName;
        }

        public static bool IsInPackage(string assetBundleName, bool errorLog = true) => true;

        public static string GetProjectPath(string path, bool includeAssets)
        {
            path = ReplaceBackSlash(path);
            var dataFolder = ReplaceBackSlash(Path.GetFullPath(Device.PackagedDataPath));
            if (path.Contains(dataFolder))
            {
                var rest = path.Replace(dataFolder, "");
                return includeAssets ? SearchHelper.AssetsRootPath + rest : rest.StartsWith("/") ? rest.Substring(1) : rest;
            }
            return includeAssets ? path : path.Replace(SearchHelper.AssetsRootPath, "");
        }

        public static string ReplaceBackSlash(string origin) => origin.Replace(BackSlash, Separator);

        /// <summary>Joins two parts with exactly one "/"; an empty part answers the other unchanged.</summary>
        public static string Combine(string a, string b)
        {
            if (string.IsNullOrEmpty(a))
                return b;
            if (string.IsNullOrEmpty(b))
                return a;
            a = ReplaceBackSlash(a);
            b = ReplaceBackSlash(b);
            if (a.EndsWith("/"))
                a = a.Substring(0, a.Length - 1);
            if (b.StartsWith("/"))
                b = b.Substring(1);
            return a + "/" + b;
        }

        /// <summary>
        /// False (with a logged error) for a rooted path, one that climbs with "..", or one holding a control
        /// character (the file system refuses a NUL with an exception, far from here).
        /// </summary>
        public static bool IsSafeRelative(string path)
        {
            var normal = ReplaceBackSlash(path);
            var rooted = normal.StartsWith("/") || (normal.Length >= 2 && normal[1] == ':') || Path.IsPathRooted(normal);
            var climbs = false;
            foreach (var part in normal.Split('/'))
                if (part == "..")
                    climbs = true;
            var control = false;
            foreach (var c in normal)
                if (char.IsControl(c))
                    control = true;
            if (!rooted && !climbs && !control)
                return true;
            Logman.LogError("refused path outside the bundle folders: " + path);
            return false;
        }
    }
}
