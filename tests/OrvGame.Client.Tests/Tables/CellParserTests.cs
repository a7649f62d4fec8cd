/*
 * Checks that table cells give the same values and error counts by two roads: the BaseData
 * functions on a lone cell, and TableRow, which reads cells one after another from a line. A list
 * of cells drives both roads under a point-decimal and a comma-decimal culture, with Parse and
 * ParseInRow turning each result into text that can be compared. Generated input then holds float
 * cells against float.TryParse and row reading against string.Split. Tests that count errors make
 * their TableHost before the first parse, because they compare its ParseErrors with exact numbers.
 */
using System.Globalization;
using System.Threading;
using CsCheck;
using OrvGame.Fuzz;

namespace OrvGame.Client.Tests.Tables;

/// <summary>
/// In the cells below, an empty cell is zero or false without an error, while a lone space in an
/// int cell is an error. A value out of range gives 0 and one error: 2147483648 fails as int but
/// reads as long, and 1e39 does not become infinity. Float cells round to the nearest float, so
/// 16777217 reads as 16777216. In arrays each comma parts two pieces and an empty piece is 0
/// without an error: "1,2," gives 1|2|0.
/// </summary>
public class CellParserTests
{
    // (kind, cell, value as text, "Parse data fail" lines)
    public static TheoryData<string, string, string, int> Cells => new()
    {
        { "int", "42", "42", 0 },
        { "int", " 7 ", "7", 0 },
        { "int", "+5", "5", 0 },
        { "int", "-3", "-3", 0 },
        { "int", "7.0", "0", 1 },
        { "int", "1,000", "0", 1 },
        { "int", "abc", "0", 1 },
        { "int", "0x1F", "0", 1 },
        { "int", "", "0", 0 },
        { "int", " ", "0", 1 },
        { "int", "2147483648", "0", 1 },
        { "int", "2147483647", "2147483647", 0 },
        { "int", "-2147483648", "-2147483648", 0 },
        { "int", "999999999", "999999999", 0 },
        { "int", "-0012", "-12", 0 },
        { "int", "-", "0", 1 },
        { "int", "+", "0", 1 },
        { "int", "--1", "0", 1 },
        { "int", "1-", "0", 1 },
        { "int", "\u0663", "0", 1 },
        { "long", "2147483648", "2147483648", 0 },
        { "long", "-9223372036854775808", "-9223372036854775808", 0 },
        { "long", "9223372036854775808", "0", 1 },
        { "long", "-42", "-42", 0 },
        { "long", "+7", "7", 0 },
        { "long", "", "0", 0 },
        { "long", "-", "0", 1 },
        { "long", "1.5", "0", 1 },
        { "float", "1.5", "1.5", 0 },
        { "float", " -2.25 ", "-2.25", 0 },
        { "float", "1e3", "1000", 0 },
        { "float", "1,5", "0", 1 },
        { "float", "NaN", "0", 1 },
        { "float", "Infinity", "0", 1 },
        { "float", "-Infinity", "0", 1 },
        { "float", "1e39", "0", 1 },
        { "float", "", "0", 0 },
        { "float", "30", "30", 0 },
        { "float", "0.1", "0.1", 0 },
        { "float", "+0.75", "0.75", 0 },
        { "float", ".5", "0.5", 0 },
        { "float", "-.5", "-0.5", 0 },
        { "float", "5.", "5", 0 },
        { "float", "16777217", "16777216", 0 },
        { "float", "9999999999", "1E+10", 0 },
        { "float", "0.000000001", "1E-09", 0 },
        { "float", "123456.789", "123456.79", 0 },
        { "float", ".", "0", 1 },
        { "float", "-", "0", 1 },
        { "float", "1.2.3", "0", 1 },
        { "float", "1..2", "0", 1 },
        { "float", "1-", "0", 1 },
        { "float", "\u0663.5", "0", 1 },
        { "bool", "true", "True", 0 },
        { "bool", "TRUE", "True", 0 },
        { "bool", " false ", "False", 0 },
        { "bool", "False", "False", 0 },
        { "bool", "1", "True", 0 },
        { "bool", "2", "True", 0 },
        { "bool", "0", "False", 0 },
        { "bool", "-2", "False", 0 },
        { "bool", "+1", "True", 0 },
        { "bool", "-0", "False", 0 },
        { "bool", " 1 ", "True", 0 },
        { "bool", "1234567890", "True", 0 },
        { "bool", "1.0", "False", 1 },
        { "bool", "-", "False", 1 },
        { "bool", "yes", "False", 1 },
        { "bool", "", "False", 0 },
        { "int[]", "", "0", 0 },
        { "int[]", "1,2,3", "1|2|3", 0 },
        { "int[]", "1,,2", "1|0|2", 0 },
        { "int[]", "1,2,", "1|2|0", 0 },
        { "int[]", "1,x", "1|0", 1 },
        { "int[]", "a,b", "0|0", 2 },
        { "int[]", "-1,+22, 3 ,4444", "-1|22|3|4444", 0 },
        { "int[]", ",", "0|0", 0 },
        { "int[]", "7", "7", 0 },
        { "float[]", "0.5,1.25", "0.5|1.25", 0 },
        { "float[]", "", "0", 0 },
        { "float[]", "0.5,NaN", "0.5|0", 1 },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Cell_ParsesToItsValue_WithOneErrorPerBadPiece(string kind, string cell, string expected, int errors)
    {
        // The comma-decimal culture is the telling one: "1.5" must still read as 1.5 and "1,5"
        // must still fail.
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            // A host for each culture starts the error count afresh, as the asserts below compare
            // it with absolute numbers.
            using var host = new TableHost();
            var previous = Thread.CurrentThread.CurrentCulture;
            Thread.CurrentThread.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            try
            {
                Assert.Equal(expected, Parse(kind, cell));
                Assert.Equal(errors, host.ParseErrors);
                // In a row, ended by a tab or by the line's end, the cell reads the same and leaves the row at what follows.
                foreach (var line in new[] { cell + "\tafter\n", cell + "\r" })
                    Assert.Equal(expected, ParseInRow(kind, line));
                // The count adds up over three parses of the same cell, one alone and two in a
                // row: "a,b" as int[] gives 2 errors after the first and 6 here.
                Assert.Equal(errors * 3, host.ParseErrors);
            }
            finally
            {
                // The culture belongs to the thread, which may run other tests later, so it is put
                // back even when an assert fails.
                Thread.CurrentThread.CurrentCulture = previous;
            }
        }
    }

    [Fact]
    public void StoringForms_WriteTheSameValuesAsTheReturningForms()
    {
        using var host = new TableHost();
        // Every target starts at a value other than the one expected, so a form that stored
        // nothing would show up.
        int i = 9;
        long l = 9;
        float f = 9;
        bool b = true;
        int[] ints = { 9 };
        float[] floats = { 9 };
        BaseData.strToInt32("12", ref i);
        BaseData.strToInt64("12", ref l);
        BaseData.strToFloat("1.25", ref f);
        // A bad cell must overwrite the earlier true with false, not leave it as it was.
        BaseData.strToBool("bad", ref b);
        BaseData.strToInt32Array("4,5", ref ints);
        BaseData.strToFloatArray("", ref floats);
        Assert.Equal((12, 12L, 1.25f, false), (i, l, f, b));
        Assert.Equal(new[] { 4, 5 }, ints);
        Assert.Equal(new[] { 0f }, floats);
        // Only "bad" counts as an error; the empty float array cell is a valid single zero.
        Assert.Equal(1, host.ParseErrors);
    }

    /// <summary>Short decimals in every shape the quick float road takes, and some just past it.</summary>
    private static readonly Gen<string> Decimals = Gen.Select(
        Gen.OneOf("", "-", "+"), Gen.Char["0123456789"].Array[0, 11], Gen.Int[-1, 11],
        (sign, digits, point) => sign + (point < 0 || point > digits.Length
            ? new string(digits)
            : new string(digits, 0, point) + "." + new string(digits, point, digits.Length - point)));

    /// <summary>
    /// The generated cells put a point at any place among up to 11 digits, or leave it out when the
    /// place is -1 or past the end. Digits 125 give ".125" at 0, "1.25" at 1, "125." at 3 and "125"
    /// at -1. No digits at all can give "", "-" or ".", so bad cells are covered too.
    /// </summary>
    [Fact]
    public void FloatCells_ReadBitForBitAsTheGeneralParse()
    {
        using var host = new TableHost();
        // Bits are compared because -0 and 0 are equal as floats but differ in the sign bit, and
        // because a result one rounding step off must fail.
        foreach (var cell in new[] { "-0", "-0.0", "0.0", "16777216", "0.3", "2.675", "8388608.5", "0.1000000015" })
            Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(cell, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(BaseData.strToFloat(cell)));
        // A fixed sequence, the same on every run, as the fuzz targets run (ORVGAME_FUZZ_SECONDS explores further).
        Decimals.Run(cell =>
        {
            var valid = float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var expected);
            // One host serves every sample, so the count is taken before the parse and only its
            // growth is checked.
            var errors = host.ParseErrors;
            var value = BaseData.strToFloat(cell);
            // A refused cell must give positive zero, whose bits are all 0.
            Assert.Equal(valid ? BitConverter.SingleToInt32Bits(expected) : 0, BitConverter.SingleToInt32Bits(value));
            // The condition covers both halves of the "or": a valid or empty cell leaves the count
            // alone, anything else adds exactly one. The empty cell needs its own case, since
            // float.TryParse refuses it.
            Assert.Equal(valid || cell.Length == 0 ? errors : errors + 1, host.ParseErrors);
        }, [], samples: 20000, target: nameof(FloatCells_ReadBitForBitAsTheGeneralParse));
    }

    /// <summary>Lines of short and long cells, so that cells fall under and over the plain look and the vector search.</summary>
    private static readonly Gen<string> Lines = Gen.Select(Gen.Int[0, 6], Gen.Int[0, 19], (kind, length) => (kind, length))
        .SelectMany(p => Gen.Char[p.kind switch { 0 => "\t", 1 => "a\t", _ => "abcdefghijk\t" }].Array[p.length, p.length * 3])
        .Select(chars => new string(chars));

    [Fact]
    public void Row_GivesTheLinesTabPiecesInOrder_EmptyCellsPastTheLine_AndGoesOnWithTheNextLineWhereverItStopped()
    {
        // The number of reads is drawn apart from the line, so a row is left early, exactly at its
        // end, or asked for cells it does not have. With line "a\tb", one read and end "\n", Text
        // gives "a", NextLine skips the unread "b" and returns 4, and the next Text gives "next".
        Gen.Select(Lines, Gen.Int[0, 40], Gen.OneOf(Gen.Const("\n"), Gen.Const("\r"), Gen.Const(""))).Run(sample =>
        {
            var (line, read, end) = sample;
            // Split gives one empty piece for an empty line, which matches a row whose first cell
            // is empty.
            var pieces = line.Split('\t');
            // A line that ends the text has nothing after it.
            var text = end.Length == 0 ? line : line + end + "next";
            var row = new TableRow(text);
            for (var i = 0; i < read; i++)
                Assert.Equal(i < pieces.Length ? pieces[i] : "", row.Text());
            // NextLine returns the position just after the line's end character, or the text's
            // length when no such character follows.
            Assert.Equal(end.Length == 0 ? text.Length : line.Length + 1, row.NextLine());
            // The same row goes on with the next line.
            Assert.Equal(end.Length == 0 ? "" : "next", row.Text());
        }, [], samples: 5000,
            target: nameof(Row_GivesTheLinesTabPiecesInOrder_EmptyCellsPastTheLine_AndGoesOnWithTheNextLineWhereverItStopped));
    }

    /// <summary>
    /// Reads the first cell with the typed reader, then checks where the row stands. The line must
    /// hold one end character, at its very end, for the position check to work.
    /// </summary>
    private static string ParseInRow(string kind, string line)
    {
        var row = new TableRow(line);
        // Array values are joined with "|" as the comma already parts the pieces in the cell; any
        // kind not named here is read as float[].
        var value = kind switch
        {
            "int" => row.Int32().ToString(CultureInfo.InvariantCulture),
            "long" => row.Int64().ToString(CultureInfo.InvariantCulture),
            "float" => row.Float().ToString(CultureInfo.InvariantCulture),
            "bool" => row.Bool().ToString(),
            "int[]" => string.Join("|", row.Int32Array()),
            _ => string.Join("|", System.Array.ConvertAll(row.FloatArray(), v => v.ToString(CultureInfo.InvariantCulture))),
        };
        // After a tab the next cell must be untouched; without one, the row is at the line's end
        // and gives an empty cell.
        Assert.Equal(line.Contains('\t') ? "after" : "", row.Text());
        Assert.Equal(line.Length, row.NextLine());
        return value;
    }

    private static string Parse(string kind, string cell)
    {
        // The long case goes through the storing form and the others through the returning forms;
        // each number is written with the invariant culture, so the expected texts hold under
        // de-DE.
        switch (kind)
        {
            case "int":
                return BaseData.strToInt32(cell).ToString(CultureInfo.InvariantCulture);
            case "long":
                long l = 0;
                BaseData.strToInt64(cell, ref l);
                return l.ToString(CultureInfo.InvariantCulture);
            case "float":
                return BaseData.strToFloat(cell).ToString(CultureInfo.InvariantCulture);
            case "bool":
                return BaseData.strToBool(cell).ToString();
            case "int[]":
                return string.Join("|", BaseData.strToInt32Array(cell));
            default:
                return string.Join("|", System.Array.ConvertAll(BaseData.strToFloatArray(cell), v => v.ToString(CultureInfo.InvariantCulture)));
        }
    }
}
