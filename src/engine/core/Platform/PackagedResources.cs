namespace Engine;

/// <summary>
/// Loose resources shipped in the packaged folder under "Resources/", found by name without extension
/// (".json", ".txt" and ".bytes" are tried in that order). Names may not leave that folder.
/// </summary>
public static class PackagedResources
{
    public const string FolderName = "Resources";
    private static readonly string[] Extensions = { ".json", ".txt", ".bytes", "" };

    /// <summary>The resource's text, or null when there is none.</summary>
    public static string? LoadText(string name)
    {
        var path = Find(name);
        return path == null ? null : File.ReadAllText(path);
    }

    public static byte[]? LoadBytes(string name)
    {
        var path = Find(name);
        return path == null ? null : File.ReadAllBytes(path);
    }

    private static string? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Replace('\\', '/').Split('/').Contains(".."))
        {
            EngineLog.Error("refused resource name: " + name);
            return null;
        }
        var folder = Path.Combine(Device.PackagedDataPath, FolderName);
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(folder, name + ext);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
