/// <summary>Readers of the multi-cell columns: each fills a record (or a fixed run of them) from the row's next cells.</summary>
internal static class TableCells
{
    public static void Read(ref TableRow c, float[] run)
    {
        for (var i = 0; i < run.Length; i++)
            run[i] = c.Float();
    }

    /// <summary>Kind, key, amount: the cost and reward cell order.</summary>
    public static void Read(ref TableRow c, DLongDataExInt r)
    {
        r.exValue = c.Int32();
        r.key = c.Int32();
        r.value = c.Int64();
    }

    public static void Read(ref TableRow c, DIntData r)
    {
        r.key = c.Int32();
        r.value = c.Int32();
    }

    public static void Read(ref TableRow c, DIntDataExFloat r)
    {
        r.key = c.Int32();
        r.value = c.Int32();
        r.exValue = c.Float();
    }

    public static void Read(ref TableRow c, DFloatData r)
    {
        r.key = c.Int32();
        r.value = c.Float();
    }

    public static void Read(ref TableRow c, SIntData r) => r.key = c.Int32();

    /// <summary>The list cell, then the key cell.</summary>
    public static void Read(ref TableRow c, SIntDataExIntArray r)
    {
        r.valueArray = c.Int32Array();
        r.key = c.Int32();
    }

    // The runs loop over their own record kind: a shared loop through a delegate costs a call per record.
    public static void Read(ref TableRow c, DLongDataExInt[] run)
    {
        foreach (var r in run)
            Read(ref c, r);
    }

    public static void Read(ref TableRow c, DIntData[] run)
    {
        foreach (var r in run)
            Read(ref c, r);
    }

    public static void Read(ref TableRow c, DIntDataExFloat[] run)
    {
        foreach (var r in run)
            Read(ref c, r);
    }

    public static void Read(ref TableRow c, DFloatData[] run)
    {
        foreach (var r in run)
            Read(ref c, r);
    }

    public static void Read(ref TableRow c, SIntData[] run)
    {
        foreach (var r in run)
            Read(ref c, r);
    }

    public static void Read(ref TableRow c, SIntDataExIntArray[] run)
    {
        foreach (var r in run)
            Read(ref c, r);
    }
}
