using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The cells of one row, read in order from where its line starts in the file's text: each read takes the next
/// cell, up to the next tab. The line ends at a '\r' or '\n' (or the text's end); cells past it read as empty
/// ones, and cells past those a table reads are never looked at. Most cells are found and parsed in one pass.
/// <see cref="NextLine"/> moves the row on to the next line, so one row reads a whole text.
/// </summary>
internal ref struct TableRow
{
    private readonly ReadOnlySpan<char> text;
    // No set (its default) when string cells are not shared.
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> texts;
    // Where the next cell starts; once the line's end is reached, where that end is.
    private int at;
    private bool ended;

    [ThreadStatic]
    private static HashSet<string>? threadTexts;

    /// <summary>A set for the texts of the table being read, one a thread (loads may run on several); empty between loads.</summary>
    public static HashSet<string> ThreadTexts => threadTexts ??= new HashSet<string>(StringComparer.Ordinal);

    /// <summary>
    /// The row whose line starts at <paramref name="start"/> in <paramref name="text"/>. String cells of the same
    /// text share one string from <paramref name="texts"/> when it is given.
    /// </summary>
    public TableRow(ReadOnlySpan<char> text, int start = 0, HashSet<string>? texts = null)
        : this(text, start, texts == null ? default : texts.GetAlternateLookup<ReadOnlySpan<char>>())
    {
    }

    /// <summary>
    /// The same over a set's span lookup, made once for a whole text: making one checks the set's comparer each time.
    /// </summary>
    public TableRow(ReadOnlySpan<char> text, int start, HashSet<string>.AlternateLookup<ReadOnlySpan<char>> texts)
    {
        this.text = text;
        at = start;
        this.texts = texts;
    }

    /// <summary>True once a cell was ended by the line's end rather than a tab: the cells after it are empty.</summary>
    public readonly bool Ended => ended;

    /// <summary>The next cell's text as it stands.</summary>
    public ReadOnlySpan<char> Next()
    {
        if (ended)
            return ReadOnlySpan<char>.Empty;
        var start = at;
        var end = start;
        // Cells are mostly a few characters: a plain look at those first, the vector search for longer ones.
        var near = Math.Min(text.Length, start + 8);
        ref var chars = ref MemoryMarshal.GetReference(text);
        while (end < near && !IsCellEnd(Unsafe.Add(ref chars, end)))
            end++;
        if (end == near && end < text.Length)
        {
            var found = text.Slice(end).IndexOfAny('\t', '\r', '\n');
            end = found < 0 ? text.Length : end + found;
        }
        Finish(end);
        return text.Slice(start, end - start);
    }

    /// <summary>
    /// Steps past the rest of the line and on to the next one, which the row reads from then on; gives where that
    /// line starts (the text's length after the last). The rest of the line is not read when a row has more cells
    /// than its table reads.
    /// </summary>
    public int NextLine()
    {
        if (!ended)
        {
            var found = text.Slice(at).IndexOfAny('\r', '\n');
            at = found < 0 ? text.Length : at + found;
        }
        at = Math.Min(at + 1, text.Length);
        ended = false;
        return at;
    }

    public int Int32()
    {
        if (TryDigits(out var value))
            return value;
        return BaseData.strToInt32(Next());
    }

    public long Int64()
    {
        if (TryDigits(out var value))
            return value;
        long wide = 0;
        BaseData.strToInt64(Next(), ref wide);
        return wide;
    }

    public float Float() => BaseData.strToFloat(Next());

    public bool Bool() => TryDigits(out var value) ? value > 0 : BaseData.strToBool(Next());

    public int[] Int32Array() => BaseData.strToInt32Array(Next());

    public float[] FloatArray() => BaseData.strToFloatArray(Next());

    /// <summary>A string cell: its text unchanged.</summary>
    public string Text()
    {
        var cell = Next();
        if (cell.Length == 0)
            return "";
        if (texts.Set == null)
            return new string(cell);
        // Names, icons and tips repeat down a table; strings never change, so rows may hold the same one.
        if (texts.TryGetValue(cell, out var known))
            return known;
        var copy = new string(cell);
        texts.Set.Add(copy);
        return copy;
    }

    /// <summary>
    /// The commonest cell, one to nine plain digits, read as it is scanned; it is taken only when the cell ends
    /// right after them. Anything else (a sign, a space, more digits, bad text, an empty cell) is left for the
    /// general parse, which reads it the same way.
    /// </summary>
    private bool TryDigits(out int value)
    {
        value = 0;
        if (ended)
            return false;
        var start = at;
        var length = text.Length;
        // Indexed without a bounds check: every index is under the text's length.
        ref var chars = ref MemoryMarshal.GetReference(text);
        var i = start;
        var limit = Math.Min(length, start + 9);
        var sum = 0;
        while (i < limit)
        {
            var digit = Unsafe.Add(ref chars, i) - '0';
            if ((uint)digit > 9)
                break;
            sum = sum * 10 + digit;
            i++;
        }
        if (i == start)
            return false;
        if (i < length)
        {
            var end = Unsafe.Add(ref chars, i);
            if (end == '\t')
            {
                at = i + 1;
                value = sum;
                return true;
            }
            if (end != '\r' && end != '\n')
                return false;
        }
        at = i;
        ended = true;
        value = sum;
        return true;
    }

    // Digits, letters and every other cell character sort after '\r': one compare clears most of them.
    private static bool IsCellEnd(char c) => c <= '\r' && (c == '\t' || c == '\n' || c == '\r');

    private void Finish(int end)
    {
        if (end < text.Length && Unsafe.Add(ref MemoryMarshal.GetReference(text), end) == '\t')
        {
            at = end + 1;
            return;
        }
        at = end;
        ended = true;
    }
}
