using OrvGame.Storage;
using System;
using System.IO;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// Why a file or folder could not be made or written, in the player's words: the one rule for the data folder's
    /// dialog and the settings' tip.
    /// </summary>
    public static class DiskFailureText
    {
        // errno values the IO layer reports as the exception's HResult.
        private const int ENOSPC = 28;
        private const int EROFS = 30;
        private const int EDQUOT = 122;
        private const int ENOLCK = 37;

        /// <summary>Why <paramref name="path"/> (a folder when <paramref name="folder"/>, else a file) could not be written.</summary>
        public static string Reason(string path, Exception e, bool folder) => InTheWay(path, folder) ?? Of(e);

        /// <summary>
        /// What stands where the path or one of its folders should be (a file in a folder's place, a folder in the
        /// file's), or null: nothing can be made there whatever is tried.
        /// </summary>
        public static string? InTheWay(string path, bool folder)
        {
            if (folder && File.Exists(path))
                return "这是一个文件，不是文件夹";
            if (!folder && Directory.Exists(path))
                return "“" + Path.GetFileName(path) + "”的位置上是一个文件夹";
            for (var parent = Path.GetDirectoryName(path); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
                if (File.Exists(parent))
                    return "上级的“" + parent + "”是一个文件";
            return null;
        }

        /// <summary>The failure of the disk or the system, for the player; the system's own words for anything else.</summary>
        public static string Of(Exception e) => e switch
        {
            UnauthorizedAccessException => "没有写入的权限",
            IOException { HResult: EROFS } => "所在的文件系统是只读的",
            IOException { HResult: ENOSPC or EDQUOT } => "磁盘空间不足",
            // The folder's lock refused by the file system (FolderLock reports the errno).
            IOException { HResult: ENOLCK } => "所在的文件系统不支持文件锁",
            _ => e.Message,
        };
    }
}
