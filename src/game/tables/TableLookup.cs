using System.Collections.Generic;

/// <summary>
/// Lookups by column value and access to a column by name. Equality is the value type's own: numbers by value
/// and type, texts by content, lists and records only as the very same object. A column name the table lacks
/// (or null) gives no row and a logged error; a column whose values are not of the asked type matches nothing.
/// </summary>
internal static class TableLookup<TRow> where TRow : BaseData, ITableColumns<TRow>
{
    private static readonly string TableName = typeof(TRow).Name;

    public static T FieldValue<T>(TRow row, string? key)
    {
        var index = TRow.ColumnIndex(key);
        if (index < 0)
        {
            LogUnknown(key);
            return default!;
        }
        if (row.TryField(index, out T value))
            return value;
        LogMismatch(key!, typeof(T));
        return default!;
    }

    public static TRow? Find<T>(string? field, T value) => First(Scan(field, value, null, 0, false, true));

    public static TRow? Find<T1, T2>(string? field1, T1 value1, string? field2, T2 value2) =>
        First(Scan(field1, value1, field2, value2, true, true));

    public static List<TRow>? FindAll<T>(string? field, T value) => Scan(field, value, null, 0, false, false);

    public static List<TRow>? FindAll<T1, T2>(string? field1, T1 value1, string? field2, T2 value2) =>
        Scan(field1, value1, field2, value2, true, false);

    /// <summary>The matching rows in file order (null when none); the second column is read only where the first matched.</summary>
    private static List<TRow>? Scan<T1, T2>(string? field1, T1 value1, string? field2, T2 value2, bool twoColumns, bool firstOnly)
    {
        var index1 = Column(field1);
        var index2 = twoColumns ? Column(field2) : 0;
        if (index1 < 0 || index2 < 0)
            return null;
        List<TRow>? found = null;
        var mismatch = false;
        var dic = TRow.Rows;
        foreach (var sn in TRow.Keys)
        {
            if (!dic.TryGetValue(sn, out var stored) || stored is not TRow row)
                continue;
            if (!Matches(row, index1, value1, ref mismatch) || (twoColumns && !Matches(row, index2, value2, ref mismatch)))
                continue;
            (found ??= new List<TRow>()).Add(row);
            if (firstOnly)
                break;
        }
        if (mismatch)
            LogMismatch(twoColumns ? field1 + "\" or \"" + field2 : field1!, twoColumns ? typeof((T1, T2)) : typeof(T1));
        return found;
    }

    private static TRow? First(List<TRow>? rows) => rows == null ? null : rows[0];

    private static bool Matches<T>(TRow row, int index, T value, ref bool mismatch)
    {
        if (row.TryField(index, out T cell))
            return EqualityComparer<T>.Default.Equals(cell, value);
        mismatch = true;
        return false;
    }

    private static int Column(string? name)
    {
        var index = TRow.ColumnIndex(name);
        if (index < 0)
            LogUnknown(name);
        return index;
    }

    private static void LogUnknown(string? name) =>
        Logman.LogError(TableName + " has no column " + (name == null ? "(null)" : "\"" + name + "\""));

    private static void LogMismatch(string name, System.Type asked) =>
        Logman.LogError(TableName + " column \"" + name + "\" holds no " + asked.Name + " values");
}
