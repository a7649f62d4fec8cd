using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Zorvane.Core.Runtime;

/// <summary>
/// The load routine and the lookups that every table class shares, over that class's own stores
/// (<c>_Dic</c> and <c>_SnList</c>). Rows are handed out as the stored objects themselves.
/// </summary>
internal static class TableStore<TRow> where TRow : BaseData, ITableData<TRow>
{
    private static readonly string TableName = typeof(TRow).Name;

    private delegate TRow RowReader(ref TableRow cells);

    // The tables' rows are classes, so this code is shared by all of them: a call of TRow's own static member looks
    // the table up at run time, each call. The row reader is looked up once a table.
    private static readonly RowReader ReadCells = TRow.ReadCells;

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
            using var text = TableText.ReadChars(relative);
            AddRows(text.Span, relative);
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

    private static void AddRows(ReadOnlySpan<char> text, string relative)
    {
        var dic = TRow.Rows;
        var keys = TRow.Keys;
        var read = ReadCells;
        if (text.IsEmpty)
            return;
        // A row a line, near enough (headers and blank lines aside): the stores grow once, not by doubling.
        var lines = text.Count('\n') + 1;
        dic.EnsureCapacity(dic.Count + lines);
        keys.EnsureCapacity(keys.Count + lines);
        var texts = TableRow.ThreadTexts;
        var lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
        try
        {
            // One row reader goes down the whole text, a line at a time.
            var row = new TableRow(text, 0, lookup);
            var start = 0;
            while (start < text.Length)
            {
                var key = row.Next();
                // A line without a tab is no row.
                if (!row.Ended)
                    AddRow(key, ref row, read, dic, keys, relative);
                start = row.NextLine();
            }
        }
        finally
        {
            // Shared within one table's load only: the set keeps no table's strings alive after it.
            texts.Clear();
        }
    }

    private static void AddRow(ReadOnlySpan<char> key, ref TableRow cells, RowReader read, Dictionary<int, BaseData> dic, List<int> keys, string relative)
    {
        var sn = BaseData.strToInt32(key);
        if (sn == 0)
            return;
        // One hash look-up a row: the slot is taken first and filled once the row is read.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(dic, sn, out var taken);
        if (taken)
        {
            Logman.LogError("duplicate sn " + sn + " in " + relative + ": the later row is dropped");
            return;
        }
        TRow row;
        try
        {
            row = read(ref cells);
        }
        catch
        {
            // A row that fails to read leaves no empty slot behind.
            dic.Remove(sn);
            throw;
        }
        row.sn = sn;
        slot = row;
        keys.Add(sn);
    }
}
