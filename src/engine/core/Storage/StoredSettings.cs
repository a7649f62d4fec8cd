/*
 * Forwards each call to the settings store of the current runtime, so callers need no reference to
 * a runtime of their own.
 */
namespace Engine;

/// <summary>The current runtime's stored settings, for game code that reads them statically.</summary>
public static class StoredSettings
{
    /// <summary>
    /// Looked up anew on each access and not cached, so once another runtime is current the next
    /// call reaches that runtime's store.
    /// </summary>
    private static ISettingsStore Store => EngineRuntime.RequireCurrent().Settings;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
