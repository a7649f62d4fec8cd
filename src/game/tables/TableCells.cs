/// <summary>Readers of the multi-cell columns: each fills a record (or a fixed run of them) from the cells at a position.</summary>
internal static class TableCells
{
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

    // The runs loop over their own record kind: a shared loop through a delegate costs a call per record.
    public static void Read(TableRow c, int at, DLongDataExInt[] run)
    {
        for (var i = 0; i < run.Length; i++)
            Read(c, at + i * 3, run[i]);
    }

    public static void Read(TableRow c, int at, DIntData[] run)
    {
        for (var i = 0; i < run.Length; i++)
            Read(c, at + i * 2, run[i]);
    }

    public static void Read(TableRow c, int at, DIntDataExFloat[] run)
    {
        for (var i = 0; i < run.Length; i++)
            Read(c, at + i * 3, run[i]);
    }

    public static void Read(TableRow c, int at, DFloatData[] run)
    {
        for (var i = 0; i < run.Length; i++)
            Read(c, at + i * 2, run[i]);
    }

    public static void Read(TableRow c, int at, SIntData[] run)
    {
        for (var i = 0; i < run.Length; i++)
            Read(c, at + i, run[i]);
    }

    public static void Read(TableRow c, int at, SIntDataExIntArray[] run)
    {
        for (var i = 0; i < run.Length; i++)
            Read(c, at + i * 2, run[i]);
    }
}
