using System.Collections.Generic;

/// <summary>Helpers the generated column access shares.</summary>
internal static class TableColumns
{
    /// <summary>Above this many columns a table keeps a name-to-position map; below it a linear compare is as fast.</summary>
    private const int LinearLimit = 6;

    public static int IndexOf(string[] names, ref Dictionary<string, int>? map, string? name)
    {
        if (name == null)
            return -1;
        if (names.Length <= LinearLimit)
        {
            for (var i = 0; i < names.Length; i++)
                if (string.Equals(names[i], name, System.StringComparison.Ordinal))
                    return i;
            return -1;
        }
        if (map == null)
        {
            var built = new Dictionary<string, int>(names.Length, System.StringComparer.Ordinal);
            for (var i = 0; i < names.Length; i++)
                built[names[i]] = i;
            map = built;
        }
        return map.TryGetValue(name, out var index) ? index : -1;
    }

    public static bool As<TColumn, T>(TColumn column, out T value)
    {
        if (column is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }
}
