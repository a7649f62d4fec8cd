// Where bundles and waiting files lie, and the file checks and deletions that never fail a run.
using System;
using System.IO;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;
using Zorvane.Core.Runtime.Http;

namespace Zorvane.Package.Runtime
{
    public partial class VersionControl
    {
        public static string ManifestInEffectPath => PathHelper.Combine(PathHelper.DataPath, SearchHelper.VersionInfosPath);

        private static string installedPath(string abPath) => HttpTaskCell.SavePathIn(PathHelper.P_AssetBundlePath, abPath);

        private static string waitingPath(ABRecord record) => m_TempDir + record.MD5;

        private static string FileMd5(string path)
        {
            try
            {
                return File.Exists(path) ? EncryptUtil.CalculateMD5(path) ?? "" : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "";
            }
        }

        private static void TryDelete(string path)
        {
            try
            {
                if (!string.IsNullOrEmpty(path) && File.Exists(path))
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogWarning("VersionControl: " + e.Message);
            }
        }
    }
}
