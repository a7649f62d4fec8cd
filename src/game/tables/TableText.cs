using System;
using System.IO;
using Engine;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

/// <summary>
/// Where the text of a table file comes from: a copy in the persistent data folder first, else the packaged
/// text through <see cref="Source"/>.
/// </summary>
public static class TableText
{
    /// <summary>
    /// The packaged text at a relative path ("" when there is none): the text asset in its bundle through the
    /// global game loader; before a loader exists (tools, some tests), the loose file under the packaged folder.
    /// </summary>
    public static Func<string, string> Source = FromLoader;

    static TableText()
    {
        RuntimeStatics.Register(() => Source = FromLoader);
    }

    public static string FromLoader(string relativePath) =>
        GameLoader.Instance is { } loader ? loader.LoadTextSync(relativePath) : ReadPackagedFile(relativePath);

    public static string ReadPackagedFile(string relativePath)
    {
        var device = EngineRuntime.Current?.Device;
        if (device == null || string.IsNullOrEmpty(relativePath) || !PathHelper.IsSafeRelative(relativePath))
            return "";
        // Read straight away: a file that is missing answers "" from the read itself, which saves a look-up per table.
        return ReadFile(Path.Combine(device.PackagedDataPath, relativePath));
    }

    /// <summary>The whole text of a table file, without a leading byte-order mark; "" when there is none.</summary>
    internal static string Read(string relativePath)
    {
        var device = EngineRuntime.Current?.Device;
        // Outside play (editor tooling) tables stay empty.
        if (device == null || !device.IsPlaying)
            return "";
        var full = PathHelper.Combine(PathHelper.DataPath, relativePath);
        if (!device.IsEditor && File.Exists(full))
        {
            Logman.Log("1111111 = " + full);
            return StripMark(ReadFile(full));
        }
        string text;
        try
        {
            text = Source(relativePath) ?? "";
        }
        catch (Exception e)
        {
            Logman.LogException(e);
            text = "";
        }
        return StripMark(text);
    }

    private static string ReadFile(string full)
    {
        try
        {
            return File.ReadAllText(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logman.LogError("table file unreadable: " + full + " (" + e.Message + ")");
            return "";
        }
    }

    private static string StripMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text;
}
