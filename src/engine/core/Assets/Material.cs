using System.Numerics;

namespace Engine;

/// <summary>A shader with values for its uniforms by name: colours, floats, ints, vectors and textures.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public Material(Shader? shader)
    {
        Shader = shader;
        Name = shader?.Name ?? "";
    }

    /// <summary>A copy of another material: same shader, same values.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (k, v) in source.values)
            values[k] = v;
    }

    public Shader? Shader { get; set; }

    /// <summary>Moves on at every change, so a host can cache the uniforms it set.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value) => Set(name, value);
    public void SetFloat(string name, float value) => Set(name, value);
    public void SetInt(string name, int value) => Set(name, value);
    public void SetVector(string name, Vector4 value) => Set(name, value);
    public void SetTexture(string name, Texture2D? value) => Set(name, value);

    public Color GetColor(string name) => Get(name, Color.White);
    public float GetFloat(string name) => Get(name, 0f);
    public int GetInt(string name) => Get(name, 0);
    public Vector4 GetVector(string name) => Get(name, Vector4.Zero);
    public Texture2D? GetTexture(string name) => Get<Texture2D?>(name, null);

    public bool HasProperty(string name) => values.ContainsKey(name);

    /// <summary>Every value set, by uniform name.</summary>
    public IReadOnlyDictionary<string, object> Values => values;

    private void Set(string name, object? value)
    {
        if (value == null)
            values.Remove(name);
        else
            values[name] = value;
        Version++;
    }

    private T Get<T>(string name, T fallback)
    {
        if (!values.TryGetValue(name, out var v))
            return fallback;
        return v switch
        {
            T t => t,
            int i when typeof(T) == typeof(float) => (T)(object)(float)i,
            float f when typeof(T) == typeof(int) => (T)(object)(int)f,
            _ => fallback,
        };
    }
}
