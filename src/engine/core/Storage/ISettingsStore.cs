namespace Engine;

/// <summary>
/// Stored key-value settings of the device: strings, ints and floats under one key space.
/// Changes are kept in memory until <see cref="Save"/> writes them out.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the changes out. Never throws: a save that cannot be written is logged and told to <see cref="SaveFailed"/>.</summary>
    void Save();

    /// <summary>Raised on the saving thread for each save that could not be written, after its error is logged.</summary>
    event Action<SettingsSaveFailure>? SaveFailed;
}

/// <summary>A save of the stored settings that could not be written: the file, and why (the old file stands).</summary>
public sealed record SettingsSaveFailure(string Path, Exception Error);
