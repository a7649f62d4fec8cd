using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

/// <summary>
/// The cells of one row, cut at its tabs in place: a cell is a slice of the file's text, and only string
/// columns copy theirs out. Cells past the row's last tab read as empty ones; cells past the table's layout
/// are never cut.
/// </summary>
internal readonly ref struct TableRow
{
    private readonly ReadOnlySpan<char> line;
    private readonly ReadOnlySpan<int> ends;
    private readonly HashSet<string>? texts;

    [ThreadStatic]
    private static HashSet<string>? threadTexts;

    /// <summary>A set for the texts of the table being read, one a thread (loads may run on several); empty between loads.</summary>
    public static HashSet<string> ThreadTexts => threadTexts ??= new HashSet<string>(StringComparer.Ordinal);

    private TableRow(ReadOnlySpan<char> line, ReadOnlySpan<int> ends, HashSet<string>? texts)
    {
        this.line = line;
        this.ends = ends;
        this.texts = texts;
    }

    /// <summary>
    /// Cuts <paramref name="line"/> into at most <c>ends.Length</c> cells, noting where each ends in <paramref name="ends"/>.
    /// String cells of the same text share one string from <paramref name="texts"/> when it is given.
    /// </summary>
    public static TableRow Cut(ReadOnlySpan<char> line, int[] ends, HashSet<string>? texts = null)
    {
        var count = 0;
        var i = 0;
        // Eight characters a compare: a row's tabs come out of one mask each, however short its cells.
        if (Vector128.IsHardwareAccelerated && ends.Length > 0)
        {
            var tab = Vector128.Create((ushort)'\t');
            ref var first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(line));
            for (; i <= line.Length - Vector128<ushort>.Count; i += Vector128<ushort>.Count)
            {
                var mask = Vector128.Equals(Vector128.LoadUnsafe(ref first, (nuint)i), tab).ExtractMostSignificantBits();
                while (mask != 0)
                {
                    ends[count++] = i + BitOperations.TrailingZeroCount(mask);
                    if (count == ends.Length)
                        return new TableRow(line, ends, texts);
                    mask &= mask - 1;
                }
            }
        }
        for (; i < line.Length && count < ends.Length; i++)
            if (line[i] == '\t')
                ends[count++] = i;
        if (count < ends.Length)
            ends[count++] = line.Length;
        return new TableRow(line, ends.AsSpan(0, count), texts);
    }

    public ReadOnlySpan<char> this[int index]
    {
        get
        {
            if (index >= ends.Length)
                return ReadOnlySpan<char>.Empty;
            var start = index == 0 ? 0 : ends[index - 1] + 1;
            return line.Slice(start, ends[index] - start);
        }
    }

    /// <summary>A string cell: its text unchanged.</summary>
    public string Text(int index)
    {
        var cell = this[index];
        if (cell.Length == 0)
            return "";
        if (texts == null)
            return new string(cell);
        // Names, icons and tips repeat down a table; strings never change, so rows may hold the same one.
        if (texts.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(cell, out var known))
            return known;
        var text = new string(cell);
        texts.Add(text);
        return text;
    }
}
