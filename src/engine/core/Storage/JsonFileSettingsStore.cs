using OrvGame.Storage;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Settings kept in a JSON file (normally "settings.json" in the persistent data folder). <see cref="Save"/>
/// writes it whole (<see cref="WholeFile"/>), so a crash mid-write never leaves half a file.
/// A file that cannot be read is logged and set aside under a name no earlier copy has, and the store starts
/// empty; an entry of another shape is logged by its key and dropped. A save that cannot be written never reaches the
/// caller: it is logged with the file and the reason and told to <see cref="SaveFailed"/>, and the values stay in
/// memory for the next save; the same values failing again for the same reason are not told twice. A save into a data folder that is no longer this process's (<see cref="Owner"/>) writes
/// nothing.
/// </summary>
public sealed class JsonFileSettingsStore : SettingsValues, ISettingsStore
{
    public const string DefaultFileName = "settings.json";

    /// <summary>Damaged copies kept beside the file; past them a damaged file is left in place.</summary>
    public const int MaxBrokenCopies = 1000;

    /// <summary>
    /// The most a settings file may hold: the game keeps a few dozen short values (some kilobytes), so a file a thousand
    /// times that is no file the game wrote, and is set aside unread rather than taking the start's memory.
    /// </summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly IDiskSteps disk;
    // The last save that failed, while no save has been written since: its bytes and its reason.
    private byte[]? failedContent;
    private string? failedReason;

    /// <param name="disk">The disk's steps of the save's write (a test's own to fail them).</param>
    /// <param name="owner">Asked before each save; null: the folder is not watched.</param>
    public JsonFileSettingsStore(string path, IDiskSteps? disk = null, DataFolderOwner? owner = null)
        : this(path, read: true, disk, owner)
    {
    }

    private JsonFileSettingsStore(string path, bool read, IDiskSteps? disk, DataFolderOwner? owner)
    {
        Path = path;
        this.disk = disk ?? SystemDiskSteps.Instance;
        Owner = owner;
        if (read)
            Load();
    }

    /// <summary>
    /// A store whose file is read later, by one call of <see cref="Read"/> (on any thread) before the store is used:
    /// for a host that reads it while its window opens.
    /// </summary>
    public static JsonFileSettingsStore Unread(string path, DataFolderOwner? owner = null) => new(path, read: false, null, owner);

    /// <summary>The data folder's owner, asked before each save.</summary>
    public DataFolderOwner? Owner { get; }

    public event Action<SettingsSaveFailure>? SaveFailed;

    /// <summary>Reads the file into a store made by <see cref="Unread"/>; errors are logged as a store made with its path logs them.</summary>
    public void Read() => Load();

    public string Path { get; }

    public void Save()
    {
        var bytes = Content();
        var owner = Owner ?? DataFolderOwner.Unwatched;
        try
        {
            // Settings outlive a power cut: the folder is synced after the rename.
            if (owner.Write(Path, stream => stream.Write(bytes), durable: true, disk: disk, makeFolders: true) is { } notSynced)
                EngineLog.Warning("stored settings written, but their folder could not be synced: " + notSynced);
            failedContent = null;
            failedReason = null;
        }
        catch (FolderLostException)
        {
            // A folder deleted or replaced under the game may be another process's now: the owner logged it, and the
            // player is told of the lost folder, not of one save.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The same values failing for the same reason again (the program's last save after a failed launch's):
            // the log and the player have it already.
            if (e.Message == failedReason && failedContent != null && bytes.AsSpan().SequenceEqual(failedContent))
                return;
            failedContent = bytes;
            failedReason = e.Message;
            EngineLog.Error("stored settings not saved: " + Path + " (" + e.Message + ")");
            var failed = SaveFailed;
            if (failed == null)
                return;
            try
            {
                failed(new SettingsSaveFailure(Path, e));
            }
            catch (Exception inHandler)
            {
                // A listener's fault is not the caller's either.
                EngineLog.Exception(inHandler);
            }
        }
    }

    /// <summary>The file's text: keys in ordinal order, each value under the name of its type.</summary>
    private byte[] Content()
    {
        // Written straight by a writer, keys in ordinal order: the same text a JSON tree would print, without making
        // the tree and its serializer (which the first launch's save would pay for on the main thread).
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            lock (Gate)
            {
                var keys = new string[Values.Count];
                Values.Keys.CopyTo(keys, 0);
                Array.Sort(keys, StringComparer.Ordinal);
                foreach (var key in keys)
                {
                    writer.WritePropertyName(key);
                    var value = Values[key];
                    if (value is not (string or int or float))
                    {
                        writer.WriteNullValue();
                        continue;
                    }
                    // Each value under the name of its type.
                    writer.WriteStartObject();
                    if (value is string s)
                        writer.WriteString("string", s);
                    else if (value is int i)
                        writer.WriteNumber("int", i);
                    else
                        writer.WriteNumber("float", (float)value);
                    writer.WriteEndObject();
                }
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(Path))
            return;
        try
        {
            var root = JsonTree.Parse(WholeFile.ReadText(Path, MaxFileBytes), JsonTree.Strict) as JsonObject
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
