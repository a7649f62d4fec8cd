using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Settings kept in a JSON file (normally "settings.json" in the persistent data folder). <see cref="Save"/>
/// writes a temporary file beside it and moves it into place, so a crash mid-write never leaves half a file.
/// A file that cannot be read is logged and set aside, and the store starts empty.
/// </summary>
public sealed class JsonFileSettingsStore : SettingsValues, ISettingsStore
{
    public const string DefaultFileName = "settings.json";

    public JsonFileSettingsStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    public void Save()
    {
        var root = new JsonObject();
        lock (Gate)
        {
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                root[key] = value switch
                {
                    string s => new JsonObject { ["string"] = s },
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => null,
                };
            }
        }
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = Path + ".tmp";
        File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, Path, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(Path))
            return;
        try
        {
            var root = JsonTree.Parse(File.ReadAllText(Path), JsonTree.Strict) as JsonObject
                ?? throw new JsonException("the settings file is not a JSON object");
            lock (Gate)
            {
                foreach (var (key, node) in root)
                {
                    if (node is not JsonObject typed)
                        continue;
                    if (typed["string"] is JsonValue s && s.TryGetValue(out string? text))
                        Values[key] = text;
                    else if (typed["int"] is JsonValue i && i.TryGetValue(out int number))
                        Values[key] = number;
                    else if (typed["float"] is JsonValue f && f.TryGetValue(out float real))
                        Values[key] = real;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            EngineLog.Error("stored settings unreadable, starting empty: " + Path + " (" + e.Message + ")");
            try
            {
                File.Move(Path, Path + ".broken", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
