using System;
using System.Collections.Generic;
using System.IO;

namespace Zorvane.Core.Runtime.Http
{
    /// <summary>
    /// Where a download may land: only inside a folder, judged by the real location of the path, after every
    /// symbolic link along it (of the path itself or of any parent) is followed. A link planted in the data folder
    /// therefore cannot carry a download out of it.
    /// </summary>
    internal static class SavePaths
    {
        // As many links as the system itself follows before it calls the path a loop.
        private const int MaxLinks = 40;

        private static readonly char[] Separators = { '/', '\\' };
        private static readonly char[] SystemSeparators = { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar };

        private static StringComparison PathComparison =>
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        /// <summary>
        /// True when <paramref name="path"/> climbs with no ".." and its real location lies below the real location
        /// of <paramref name="folder"/>; false for anything that cannot be told (a link loop, a path that cannot be read).
        /// </summary>
        public static bool IsInside(string path, string folder)
        {
            if (Climbs(path))
                return false;
            try
            {
                var real = RealPath(path);
                var root = RealPath(folder);
                if (real == null || root == null)
                    return false;
                root = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
                return real.StartsWith(root, PathComparison);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }

        /// <summary>
        /// Why a download may not land at <paramref name="path"/> under <paramref name="folder"/>, or null when it may
        /// (<see cref="IsInside"/>): a ".." in it, or the folder on its way that is a symbolic link leading out of the
        /// folder, named with where it leads, so the player is sent to the link and not to a path inside it.
        /// </summary>
        public static string? Refusal(string path, string folder)
        {
            if (IsInside(path, folder))
                return null;
            if (Climbs(path))
                return "the path " + path + " climbs out of the data folder " + folder;
            try
            {
                var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
                var full = Path.GetFullPath(path);
                if (full.StartsWith(root + Path.DirectorySeparatorChar, PathComparison))
                {
                    var at = root;
                    foreach (var part in Parts(full, root))
                    {
                        at = Path.Combine(at, part);
                        var target = new FileInfo(at).LinkTarget;
                        if (target != null && !IsInside(at, folder))
                            return at + " is a symbolic link to " + target + ", outside the data folder " + folder
                                + "; remove the link, or make it a folder";
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return "the path " + path + " cannot be judged: " + e.Message;
            }
            return "the path " + path + " lies outside the data folder " + folder;
        }

        /// <summary>
        /// The full path with every symbolic link along it resolved, as far as the path exists (the rest cannot hold
        /// a link); null for a chain of links too long to be anything but a loop.
        /// </summary>
        public static string? RealPath(string path)
        {
            var full = Path.GetFullPath(path);
            var current = Path.GetPathRoot(full) ?? "";
            var todo = new Queue<string>(Parts(full, current));
            var links = 0;
            while (todo.Count > 0)
            {
                var next = Path.Combine(current, todo.Dequeue());
                var target = new FileInfo(next).LinkTarget;
                if (target == null)
                {
                    current = next;
                    continue;
                }
                if (++links > MaxLinks)
                    return null;
                // The link's target, then what was left of the path after the link, walked again from the top.
                var resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                var left = todo.ToArray();
                current = Path.GetPathRoot(resolved) ?? "";
                todo = new Queue<string>(Parts(resolved, current));
                foreach (var part in left)
                    todo.Enqueue(part);
            }
            return current;
        }

        // An empty path, or one with a ".." in it, in either separator.
        private static bool Climbs(string path) =>
            string.IsNullOrEmpty(path) || Array.IndexOf(path.Split(Separators), "..") >= 0;

        private static string[] Parts(string full, string root) =>
            full.Substring(root.Length).Split(SystemSeparators, StringSplitOptions.RemoveEmptyEntries);
    }
}
