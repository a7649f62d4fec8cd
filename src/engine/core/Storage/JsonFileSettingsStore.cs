using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Settings kept in a JSON file (normally "settings.json" in the persistent data folder). <see cref="Save"/>
/// writes a temporary file beside it and moves it into place, so a crash mid-write never leaves half a file.
/// A file that cannot be read is logged and set aside under a name no earlier copy has, and the store starts
/// empty; an entry of another shape is logged by its key and dropped.
/// </summary>
public sealed class JsonFileSettingsStore : SettingsValues, ISettingsStore
{
    public const string DefaultFileName = "settings.json";

    /// <summary>Damaged copies kept beside the file; past them a damaged file is left in place.</summary>
    public const int MaxBrokenCopies = 1000;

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
                    if (ReadEntry(node) is { } value)
                        Values[key] = value;
                    else
                        EngineLog.Warning("stored setting \"" + key + "\" dropped: not a {\"string\": ...}, {\"int\": ...} or {\"float\": ...} entry");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            lock (Gate)
                Values.Clear();
            EngineLog.Error("stored settings unreadable, starting empty: " + Path + " (" + e.Message + "); " + SetAside());
        }
    }

    /// <summary>The entry's value when it is one typed value of the shape <see cref="Save"/> writes, else null.</summary>
    private static object? ReadEntry(JsonNode? node)
    {
        if (node is not JsonObject typed)
            return null;
        if (typed["string"] is JsonValue s && s.TryGetValue(out string? text))
            return text;
        if (typed["int"] is JsonValue i && i.TryGetValue(out int number))
            return number;
        if (typed["float"] is JsonValue f && f.TryGetValue(out float real))
            return real;
        return null;
    }

    /// <summary>
    /// Moves the unreadable file to the first free name of "settings.json.broken", "settings.json.broken.2", ...,
    /// so an earlier damaged copy is never written over; answers what became of it, for the log.
    /// </summary>
    private string SetAside()
    {
        for (var n = 1; n <= MaxBrokenCopies; n++)
        {
            var copy = Path + ".broken" + (n == 1 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(copy) || Directory.Exists(copy))
                continue;
            try
            {
                File.Move(Path, copy, overwrite: false);
                return "kept as " + copy;
            }
            catch (IOException) when (File.Exists(copy))
            {
                // Taken between the look and the move: the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "not set aside (" + e.Message + ")";
            }
        }
        return "not set aside (" + MaxBrokenCopies + " damaged copies are kept already)";
    }
}
