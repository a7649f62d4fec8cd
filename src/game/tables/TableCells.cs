/// <summary>Readers of the multi-cell columns: each fills a record (or a fixed run of them) from the cells at a position.</summary>
internal static class TableCells
{
    public static T[] Records<T>(int count) where T : new()
    {
        var records = new T[count];
        for (var i = 0; i < count; i++)
            records[i] = new T();
        return records;
    }

    public static void Read(TableRow c, int at, float[] run)
    {
        for (var i = 0; i < run.Length; i++)
            BaseData.strToFloat(c[at + i], ref run[i]);
    }

    /// <summary>Kind, key, amount: the cost and reward cell order.</summary>
    public static void Read(TableRow c, int at, DLongDataExInt r)
    {
        BaseData.strToInt32(c[at], ref r.exValue);
        BaseData.strToInt32(c[at + 1], ref r.key);
        BaseData.strToInt64(c[at + 2], ref r.value);
    }

    public static void Read(TableRow c, int at, DIntData r)
    {
        BaseData.strToInt32(c[at], ref r.key);
        BaseData.strToInt32(c[at + 1], ref r.value);
    }

    public static void Read(TableRow c, int at, DIntDataExFloat r)
    {
        BaseData.strToInt32(c[at], ref r.key);
        BaseData.strToInt32(c[at + 1], ref r.value);
        BaseData.strToFloat(c[at + 2], ref r.exValue);
    }

    public static void Read(TableRow c, int at, DFloatData r)
    {
        BaseData.strToInt32(c[at], ref r.key);
        BaseData.strToFloat(c[at + 1], ref r.value);
    }

    public static void Read(TableRow c, int at, SIntData r) => BaseData.strToInt32(c[at], ref r.key);

    /// <summary>The list cell, then the key cell.</summary>
    public static void Read(TableRow c, int at, SIntDataExIntArray r)
    {
        r.valueArray = BaseData.strToInt32Array(c[at]);
        BaseData.strToInt32(c[at + 1], ref r.key);
    }

    public static void Read(TableRow c, int at, DLongDataExInt[] run) => ReadRun(c, at, run, 3, Read);

    public static void Read(TableRow c, int at, DIntData[] run) => ReadRun(c, at, run, 2, Read);

    public static void Read(TableRow c, int at, DIntDataExFloat[] run) => ReadRun(c, at, run, 3, Read);

    public static void Read(TableRow c, int at, DFloatData[] run) => ReadRun(c, at, run, 2, Read);

    public static void Read(TableRow c, int at, SIntData[] run) => ReadRun(c, at, run, 1, Read);

    public static void Read(TableRow c, int at, SIntDataExIntArray[] run) => ReadRun(c, at, run, 2, Read);

    private delegate void RecordReader<T>(TableRow c, int at, T record);

    private static void ReadRun<T>(TableRow c, int at, T[] run, int span, RecordReader<T> read)
    {
        for (var i = 0; i < run.Length; i++)
            read(c, at + i * span, run[i]);
    }
}
