using System;
using System.Buffers;

/// <summary>
/// The text of a table file lent for one load: characters in a pooled buffer when the file was read here, else
/// those of the string that was handed over. Disposing gives the buffer back; the text is not read after that.
/// </summary>
internal readonly ref struct TableChars
{
    private readonly char[]? rented;
    private readonly string? text;
    private readonly int start;
    private readonly int length;

    /// <summary>The first <paramref name="length"/> characters of a buffer rented from the shared pool, now owned by this text.</summary>
    public TableChars(char[] rented, int length)
    {
        this.rented = rented;
        this.length = length;
    }

    private TableChars(char[]? rented, string? text, int start, int length)
    {
        this.rented = rented;
        this.text = text;
        this.start = start;
        this.length = length;
    }

    public static TableChars Of(string? text) => new(null, text, 0, text?.Length ?? 0);

    public ReadOnlySpan<char> Span => rented != null ? rented.AsSpan(start, length) : text.AsSpan(start, length);

    /// <summary>The same text without one leading byte-order mark character.</summary>
    public TableChars WithoutMark() =>
        length > 0 && Span[0] == '\uFEFF' ? new TableChars(rented, text, start + 1, length - 1) : this;

    /// <summary>The text as a string: the string handed over itself when it is the whole of it.</summary>
    public override string ToString() =>
        text != null && start == 0 && length == text.Length ? text : length == 0 ? "" : new string(Span);

    public void Dispose()
    {
        if (rented != null)
            ArrayPool<char>.Shared.Return(rented);
    }
}
