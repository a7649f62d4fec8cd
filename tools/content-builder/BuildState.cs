using System.Text.Json;

namespace OrvGame.ContentBuilder;

/// <summary>What the last successful run saw and wrote, so that unchanged files are neither re-read nor re-packed.</summary>
internal sealed class BuildState
{
    public string Tool { get; set; } = "";
    public Dictionary<string, FileRecord> Files { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Bundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>A content file as last read: its size and time (to notice a change cheaply), its hash and what it refers to.</summary>
    public sealed class FileRecord
    {
        public long Size { get; set; }
        public long Time { get; set; }
        public string Hash { get; set; } = "";
        public List<string> References { get; set; } = new();
        public string ShaderName { get; set; } = "";
    }

    public static BuildState Load(string path, string tool)
    {
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<BuildState>(File.ReadAllText(path)) is { } state && state.Tool == tool)
                return state;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged state only costs a full rebuild.
        }
        return new BuildState { Tool = tool };
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        OrvGame.Storage.WholeFile.Write(path, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(this)), durable: false);
    }
}
