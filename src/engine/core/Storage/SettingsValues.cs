/*
 * Guards a dictionary of boxed values with one lock: setters funnel into a single write, and
 * getters answer the caller's default unless the stored value has exactly the requested type.
 */
using System.Globalization;

namespace Engine;

/// <summary>The in-memory map both stores share: each key holds one typed value.</summary>
public class SettingsValues
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Hold this around every use of Values, in derived classes too: a save enumerates the keys
    /// while other threads may set them.
    /// </summary>
    protected readonly object Gate = new();

    public bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <summary>
    /// Nothing is converted: after SetFloat("x", 1f), GetInt("x") gives defaultValue although
    /// HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    /// <summary>
    /// Null becomes "", so the key still exists afterwards; only the delete methods remove it.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);

    public void DeleteKey(string key)
    {
        lock (Gate) Values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (Gate) Values.Clear();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) Values[key] = value;
    }

    /// <summary>
    /// The invariant culture keeps 0.5f as "0.5" where the locale writes a decimal comma.
    /// </summary>
    protected static string Describe(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
