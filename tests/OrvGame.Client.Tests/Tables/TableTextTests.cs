/*
 * Writes table files byte for byte into the packaged folder and compares what TableText and the
 * table loader make of them with File.ReadAllText. Packaged puts a file in place, and the tests
 * then read it with ReadPackagedFile, ReadChars or userLvTable.Load. xUnit makes a new instance
 * for each case, so every case has its own host, disposed at its end.
 */
using System.Linq;
using System.Text;
using Engine;

namespace OrvGame.Client.Tests.Tables;

/// <summary>Table files read from disk decode as a whole-file text read decodes them, whatever their bytes.</summary>
public sealed class TableTextTests : IDisposable
{
    private const string Folder = TableHost.Folder;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Takes bytes, not text, so that marks and broken sequences reach the disk unchanged. Returns
    /// the full path for reading the same file independently.
    /// </summary>
    private string Packaged(string name, byte[] bytes)
    {
        var path = Path.Combine(host.Runtime.Device.PackagedDataPath, Folder, name + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static readonly byte[] Mark = { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// The UTF-32 mark, FF FE 00 00, begins with the UTF-16 little-endian mark FF FE, so the longer
    /// one has to be recognised first. In "bad bytes", FF cannot occur in UTF-8 and C3 lacks its
    /// continuation byte; the cut sequence has two bytes of a three-byte character. "large" is
    /// about 338 KB, enough for a character to straddle the edge of a read buffer.
    /// </summary>
    public static TheoryData<string, byte[]> Files => new()
    {
        { "plain", Utf8("1\tone\n2\ttwo\n") },
        { "empty", Array.Empty<byte>() },
        { "mark only", Mark },
        { "marked", Join(Mark, Utf8("1\t一\n")) },
        { "marked twice", Join(Mark, Mark, Utf8("1\tone")) },
        { "wide text", Utf8("1\t技能\t😀\n") },
        { "utf-16 little-endian", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("1\t天\n")).ToArray() },
        { "utf-16 big-endian", Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes("1\t天\n")).ToArray() },
        { "utf-32", Encoding.UTF32.GetPreamble().Concat(Encoding.UTF32.GetBytes("1\t天\n")).ToArray() },
        { "bad bytes", new byte[] { 0x31, 0x09, 0xFF, 0x41, 0xC3, 0x28, 0x0A } },
        { "cut sequence at the end", Join(Utf8("1\tx"), new byte[] { 0xE6, 0x8A }) },
        { "large", Utf8(string.Concat(Enumerable.Range(1, 20000).Select(i => i + "\t名前" + i + "\n"))) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void PackagedFile_ReadsAsTheWholeFileText(string what, byte[] bytes)
    {
        var full = Packaged("userLvTable", bytes);
        var expected = File.ReadAllText(full);
        // Compared with True and the case name, so a failure names the case instead of printing a
        // long text.
        Assert.True(expected == TableText.ReadPackagedFile(Folder + "/userLvTable.txt"), what);
        // The loader's read also drops one mark character that the decoding left.
        using var text = TableText.ReadChars(Folder + "/userLvTable.txt");
        // For "marked twice", decoding removes the first mark and leaves the second as a
        // character: ReadPackagedFile keeps it, while ReadChars gives "1\tone". A file with a
        // single mark has none left to drop.
        Assert.Equal(expected.StartsWith('\uFEFF') ? expected.Substring(1) : expected, text.ToString());
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void TablesLoadAlike_FromEveryEncoding()
    {
        const string rows = "1\t100\t30\n2\t200\t35\n";
        foreach (var bytes in new[] { Utf8(rows), Join(Mark, Utf8(rows)), Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(rows)).ToArray() })
        {
            // Without clearing, the second encoding would meet sn 1 and 2 again as duplicates and
            // log errors, failing the last check.
            ClearUserLvTable();
            Packaged("userLvTable", bytes);
            userLvTable.Load(Folder);
            Assert.Equal(new[] { 1, 2 }, userLvTable._SnList);
            Assert.Equal((30, 35), (userLvTable.Get(1)!.strengthMaximum, userLvTable.Get(2)!.strengthMaximum));
        }
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void UnreadableFile_IsLogged_AndLoadsNothing()
    {
        // A folder where the file should be: opening it fails as an unreadable file does.
        Directory.CreateDirectory(Path.Combine(host.Runtime.Device.PackagedDataPath, Folder, "userLvTable.txt"));
        userLvTable.Load(Folder);
        Assert.Equal(0, userLvTable.Count);
        // Unlike a missing file, which reads as empty without a message, one that exists but
        // cannot be opened must leave an error in the log.
        Assert.True(host.Log.Contains("table file unreadable: ", LogLevel.Error));
    }

    private static void ClearUserLvTable()
    {
        userLvTable._Dic.Clear();
        userLvTable._SnList.Clear();
    }
}
