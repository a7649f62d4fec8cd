using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A shader with named property values (colours, floats, ints, vectors, textures). UI graphics without a material
/// use <see cref="Graphic.DefaultGraphicMaterial"/>; the window host draws one with a shader by binding its values
/// as uniforms of the same names.
/// </summary>
public sealed partial class Material : EngineObject
{
    private readonly Dictionary<int, object> values = new();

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
        // Values of value types get boxes of their own: a change is written into its box (see SetValue).
        foreach (var (k, v) in source.values)
            values[k] = OwnBox(v);
        RuntimeOnly = source.RuntimeOnly;
    }

    public Shader? Shader
    {
        get => shader;
        set
        {
            if (ReferenceEquals(shader, value))
                return;
            shader = value;
            Edits++;
        }
    }

    private Shader? shader;

    /// <summary>Moves on at every change of any material's shader or values, so a kept picture knows to draw again.</summary>
    internal static int Edits;

    /// <summary>Made while running and never saved (a template writer skips it).</summary>
    public bool RuntimeOnly { get; set; }

    /// <summary>Moves on at every change, so a host can cache the uniforms it set.</summary>
    public int Version
    {
        get => version;
        private set
        {
            version = value;
            Edits++;
        }
    }

    private int version;

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string name, Color value) => SetValue(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetValue(id, value);
    public void SetFloat(string name, float value) => SetValue(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => SetValue(id, value);
    public void SetInt(string name, int value) => SetValue(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => SetValue(id, value);
    public void SetVector(string name, Vector4 value) => SetValue(Shader.PropertyToID(name), value);
    public void SetTexture(string name, Texture2D? value) => Set(Shader.PropertyToID(name), value);

    public Color GetColor(string name) => Get(Shader.PropertyToID(name), Color.White);
    public float GetFloat(string name) => Get(Shader.PropertyToID(name), 0f);
    public float GetFloat(int id) => Get(id, 0f);
    public int GetInt(string name) => Get(Shader.PropertyToID(name), 0);
    public Vector4 GetVector(string name) => Get(Shader.PropertyToID(name), Vector4.Zero);
    public Texture2D? GetTexture(string name) => Get<Texture2D?>(Shader.PropertyToID(name), null);

    public bool HasProperty(string name) => values.ContainsKey(Shader.PropertyToID(name));

    /// <summary>Every value set, by property id.</summary>
    public IReadOnlyDictionary<int, object> Values => values;

    // The table itself, for loops that must not box an enumerator.
    internal Dictionary<int, object> ValueTable => values;

    // The same value again changes nothing: a host keeps what it set while the version stays. A new value of the
    // same type is written into the box this material already holds, so that a colour faded every frame makes none.
    private void SetValue<T>(int id, T value) where T : struct, IEquatable<T>
    {
        if (values.TryGetValue(id, out var old) && old is T same)
        {
            if (same.Equals(value))
                return;
            System.Runtime.CompilerServices.Unsafe.Unbox<T>(old) = value;
        }
        else
        {
            values[id] = value;
        }
        Version++;
    }

    // A box of its own for a value (primitives included, which the runtime would otherwise share).
    private static object OwnBox(object value) => value switch
    {
        float f => f,
        int i => i,
        Color c => c,
        Vector4 v => v,
        _ => System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(value)!,
    };

    private void Set(int id, object? value)
    {
        if (value == null)
        {
            if (values.Remove(id))
                Version++;
            return;
        }
        if (values.TryGetValue(id, out var old) && ReferenceEquals(old, value))
            return;
        values[id] = value;
        Version++;
    }

    private T Get<T>(int id, T fallback)
    {
        if (!values.TryGetValue(id, out var v))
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
