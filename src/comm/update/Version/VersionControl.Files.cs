// Where bundles and waiting files lie, and the file checks and deletions that never fail a run.
using System;
using System.IO;
using System.Linq;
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

        // Every write and deletion of the run goes through the data folder's owner: a folder lost under the game is
        // another's now, and nothing more is changed in it.
        private static Engine.DataFolderOwner Owner => Engine.DataFolderOwner.Current;

        private static void TryDelete(string path)
        {
            try
            {
                if (!string.IsNullOrEmpty(path) && File.Exists(path))
                    Owner.Delete(path);
            }
            catch (OrvGame.Storage.FolderLostException)
            {
                // The owner has logged it.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogWarning("VersionControl: " + e.Message);
            }
        }

        /// <summary>
        /// Removes the waiting files of an update that is not installed (the player quit it), so the folder holds none
        /// it will not use; a run cut short by a crash leaves them for the next run to check and reuse.
        /// </summary>
        private static void RemoveWaitingFiles()
        {
            if (!Directory.Exists(m_TempDir))
                return;
            foreach (var file in Directory.GetFiles(m_TempDir))
                TryDelete(file);
            try
            {
                if (!Directory.EnumerateFileSystemEntries(m_TempDir).Any())
                    Owner.DeleteFolder(m_TempDir, recursive: false);
            }
            catch (OrvGame.Storage.FolderLostException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logman.LogWarning("VersionControl: download folder not removed: " + e.Message);
            }
        }
    }
}
