using System.Reflection;

namespace Engine;

/// <summary>
/// Component classes by full name, for templates. Every non-abstract component class of a loaded assembly is
/// found; assemblies loaded later are scanned when a name is first missed.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();

    /// <summary>Adds a type under its full name (and any extra names it was saved under before).</summary>
    public static void Register(Type type, params string[] aliases)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("not a concrete component type: " + type.FullName, nameof(type));
        lock (Gate)
        {
            ByName[type.FullName!] = type;
            foreach (var alias in aliases)
                ByName[alias] = type;
        }
    }

    public static Type? Find(string fullName)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(fullName, out var type))
                return type;
            ScanNewAssemblies();
            return ByName.GetValueOrDefault(fullName);
        }
    }

    private static void ScanNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Scanned.Add(assembly))
                continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
                if (t is { IsAbstract: false, FullName: not null } && typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters)
                    ByName.TryAdd(t.FullName, t);
        }
    }
}
