using System;
using System.Collections.Generic;
using Zorvane.Core.Runtime;

/// <summary>
/// The load routine and the lookups that every table class shares, over that class's own stores
/// (<c>_Dic</c> and <c>_SnList</c>). Rows are handed out as the stored objects themselves.
/// </summary>
internal static class TableStore<TRow> where TRow : BaseData, ITableData<TRow>
{
    private static readonly string TableName = typeof(TRow).Name;

    // Tables belong to one run of the engine: a new runtime starts with them empty.
    static TableStore()
    {
        RuntimeStatics.Register(() =>
        {
            TRow.Rows.Clear();
            TRow.Keys.Clear();
        });
    }

    /// <summary>Reads "folder + filePath + .txt" and adds its rows; a missing or empty text changes nothing.</summary>
    public static void Load(string path)
    {
        string relative = path + TRow.FilePath + ".txt";
        try
        {
            AddRows(TableText.Read(relative), relative);
        }
        catch (Exception e)
        {
            // A table that fails must not stop the start-up list.
            Logman.LogException(e);
        }
    }

    public static TRow? Get(int key) => TRow.Rows.TryGetValue(key, out var row) ? row as TRow : null;

    public static TRow? GetByIndex(int index)
    {
        var keys = TRow.Keys;
        return index >= 1 && index <= keys.Count ? Get(keys[index - 1]) : null;
    }

    private static void AddRows(string text, string relative)
    {
        if (text.Length == 0)
            return;
        var dic = TRow.Rows;
        var keys = TRow.Keys;
        var cellCount = TRow.CellCount;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOfAny(LineEnds, start);
            if (end < 0)
                end = text.Length;
            if (end > start)
            {
                var line = text.Substring(start, end - start);
                if (line.IndexOf('\t') >= 0)
                    AddRow(line, cellCount, dic, keys, relative);
            }
            start = end + 1;
        }
    }

    private static readonly char[] LineEnds = { '\r', '\n' };

    private static void AddRow(string line, int cellCount, Dictionary<int, BaseData> dic, List<int> keys, string relative)
    {
        var cells = line.Split('\t');
        var sn = BaseData.strToInt32(cells[0]);
        if (sn == 0)
            return;
        if (dic.ContainsKey(sn))
        {
            Logman.LogError("duplicate sn " + sn + " in " + relative + ": the later row is dropped");
            return;
        }
        if (cells.Length < cellCount)
        {
            // A short row reads its missing cells as empty ones.
            var padded = new string[cellCount];
            Array.Copy(cells, padded, cells.Length);
            for (var i = cells.Length; i < cellCount; i++)
                padded[i] = "";
            cells = padded;
        }
        var row = TRow.ReadCells(cells);
        row.sn = sn;
        dic.Add(sn, row);
        keys.Add(sn);
    }
}
