/*
 * Gives a test its own directory under the system's temporary path, made on construction and
 * deleted with its contents on Dispose; a new GUID in the name keeps tests running side by side
 * apart.
 */
namespace Window.Tests;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvgame-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the paths and creates nothing, so callers make any subfolder themselves.
    /// </summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Copies every file under one folder to the same place under another.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            // Throws if the target exists, so a copy never overwrites a file.
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // A file still in use must not fail a test whose checks passed; exceptions other than
        // IOException still come through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
