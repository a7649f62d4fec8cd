using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The saved fields of a type: public instance fields that are not readonly or [NonSerialized], and
/// non-public ones marked [SerializeField], from the type up to (not including) the engine's base classes.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NonSerializedAttribute>() != null)
                    continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null)
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    /// <summary>The field of that name (as written in templates), or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name)
                return f;
        return null;
    }

    /// <summary>A plain class or struct whose fields are saved inside the field that holds it.</summary>
    public static bool IsNested(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type != typeof(decimal)
        && !typeof(EngineObject).IsAssignableFrom(type)
        && type.GetCustomAttribute<SerializableAttribute>() != null;
}
