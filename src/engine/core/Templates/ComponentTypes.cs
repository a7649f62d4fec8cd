using System.Reflection;

namespace Engine;

/// <summary>
/// Component classes by full name, for templates. Every non-abstract component class of a loaded assembly is
/// found, assemblies loaded later included: a name not known yet is looked up in each loaded assembly.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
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
            // A lookup by name in each assembly, in load order (the first one holding the name wins): walking every
            // type of every assembly instead cost the first template load most of its time.
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic || Lookup(assembly, fullName) is not { } found)
                    continue;
                ByName[fullName] = found;
                return found;
            }
            return null;
        }
    }

    private static Type? Lookup(Assembly assembly, string fullName)
    {
        Type? type;
        try
        {
            type = assembly.GetType(fullName, throwOnError: false);
        }
        catch (Exception e) when (e is FileLoadException or FileNotFoundException or BadImageFormatException or TypeLoadException or ArgumentException)
        {
            // A class whose assembly cannot load all it needs is no component a template can use.
            return null;
        }
        return type is { IsAbstract: false, IsConstructedGenericType: false } && !type.ContainsGenericParameters && typeof(Component).IsAssignableFrom(type) ? type : null;
    }
}
