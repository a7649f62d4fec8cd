using Engine;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Tables;

/// <summary>
/// A headless runtime whose packaged table texts come from memory: <see cref="Files"/> by relative path,
/// with every read counted. Tables start empty with each host.
/// </summary>
internal sealed class TableHost : ClientHarness
{
    public const string Folder = TableFolder;

    public TableHost(HostOptions? options = null) : base(new HarnessOptions { Host = options ?? new HostOptions(), Tables = HarnessTables.Memory })
    {
    }

    public Dictionary<string, string> Files => TableFiles;

    public List<string> Reads => TableReads;

    public string PersistentFolder => DataFolder;

    /// <summary>Writes a copy of a table into the persistent data folder and answers its full path.</summary>
    public string WritePersistent(string table, string text)
    {
        var path = Path.Combine(PersistentFolder, Folder, table + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public int ParseErrors => ErrorsWith(BaseData.ParseFailText);

    public int Count(string fragment) => ErrorsWith(fragment);
}
