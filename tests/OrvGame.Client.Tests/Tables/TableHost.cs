using System.Collections.Generic;
using System.IO;
using Engine;

namespace OrvGame.Client.Tests.Tables;

/// <summary>
/// A headless runtime whose packaged table texts come from memory: <see cref="Files"/> by relative path,
/// with every read counted. Tables start empty with each host.
/// </summary>
internal sealed class TableHost : System.IDisposable
{
    public const string Folder = "Source/Data/Config";

    public TableHost(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        TableText.Source = path =>
        {
            Reads.Add(path);
            return Files.TryGetValue(path, out var text) ? text : "";
        };
    }

    public HeadlessHost Host { get; }

    public Dictionary<string, string> Files { get; } = new();

    public List<string> Reads { get; } = new();

    public CapturingLogSink Log => Host.Log;

    public string PersistentFolder => Host.Runtime.Device.PersistentDataPath;

    /// <summary>Sets the packaged text of a table class.</summary>
    public void SetTable(string table, string text) => Files[Folder + "/" + table + ".txt"] = text;

    /// <summary>Writes a copy of a table into the persistent data folder and answers its full path.</summary>
    public string WritePersistent(string table, string text)
    {
        var path = Path.Combine(PersistentFolder, Folder, table + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public int ParseErrors => Count(BaseData.ParseFailText);

    public int Count(string fragment)
    {
        var n = 0;
        foreach (var message in Log.Messages(LogLevel.Error))
            if (message.Contains(fragment, System.StringComparison.Ordinal))
                n++;
        return n;
    }

    public IReadOnlyList<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose() => Host.Dispose();
}
