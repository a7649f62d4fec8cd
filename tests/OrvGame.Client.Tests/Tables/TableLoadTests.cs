/*
 * Loads the static tables from texts or files the tests put in place, and checks which lines
 * become rows, how cells become fields, and whether the persistent or the packaged copy is read. A
 * test makes a host, sets a text with SetTable or WritePersistent, calls Load(Folder), then
 * compares _SnList, _Dic and the rows from Get with the errors, log entries and reads the host
 * recorded. The texts must be in place before Load. Load adds to static stores, and a new host
 * starts them empty, so each test makes its own.
 */
using System.Linq;
using Engine;

namespace OrvGame.Client.Tests.Tables;

public class TableLoadTests
{
    private const string Folder = TableHost.Folder;

    // signinTable: sn, rewardName, rewardItem (kind, key, amount)
    private static string Signin(params string[] rows) => string.Join("\n", rows);

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void LineEnds_AllGiveTheSameRows(string end)
    {
        using var host = new TableHost();
        // The empty element makes two line ends meet, so a blank line must give neither a row nor
        // an error. The amount is the last cell of its line: with "\r\n", a carriage return left
        // behind would end up in the 500 checked below.
        host.SetTable("signinTable", string.Join(end, "\tname\ttype\tid\tnum", "1\tday one\t1\t1000001\t500", "", "2\tday two\t2\t3001001\t3") + end);
        signinTable.Load(Folder);
        Assert.Equal(new[] { 1, 2 }, signinTable._SnList);
        Assert.Empty(host.Errors);
        var first = signinTable.Get(1)!;
        // Cells 2 to 4 of the first data row, 1, 1000001 and 500, become exValue, key and value in
        // that order.
        Assert.Equal(("day one", 1, 1000001, 500L), (first.rewardName, first.rewardItem.exValue, first.rewardItem.key, first.rewardItem.value));
    }

    [Fact]
    public void RowRules_DropHeadersZeroKeysAndTablessRows_KeepNegativeKeys()
    {
        using var host = new TableHost();
        // Six lines go in and two rows come out. The last line also has two cells more than the
        // table reads, which must not cost it its row.
        host.SetTable("signinTable", Signin(
            "sn\trewardName\ttype\tid\tnum",     // a title in cell 0: dropped with one error
            "\t\ttype\tid\tnum",                 // tab-led header: dropped silently
            "0\tzero\t1\t1\t1",                  // key 0: dropped silently
            "-3\tnegative\t1\t1000001\t7",
            "just a note without tabs",
            "5\tfive\t2\t3001001\t1\textra\tcells"));
        signinTable.Load(Folder);
        Assert.Equal(new[] { -3, 5 }, signinTable._SnList);
        // One parse error and one error in all are the same message, the one for the "sn" title.
        // The zero key, the note without tabs and the surplus cells therefore raise no error.
        Assert.Equal(1, host.ParseErrors);
        Assert.Single(host.Errors);
        Assert.Equal("five", signinTable.Get(5)!.rewardName);
    }

    [Fact]
    public void ShortRow_ReadsItsMissingCellsAsEmpty_AndTheRestLoads()
    {
        using var host = new TableHost();
        // Row 1 stops after cell 2, so the kind is read as 1 while the key and amount, cells 3 and
        // 4, come out as 0. Row 2 is complete and shows that the short line does not shift or stop
        // what follows.
        host.SetTable("signinTable", Signin("1\tshort\t1", "2\tfull\t2\t3001001\t4"));
        signinTable.Load(Folder);
        var shortRow = signinTable.Get(1)!;
        Assert.Equal((1, 0, 0L), (shortRow.rewardItem.exValue, shortRow.rewardItem.key, shortRow.rewardItem.value));
        Assert.Equal(4L, signinTable.Get(2)!.rewardItem.value);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void DuplicateKey_KeepsTheFirstRow_WithAnError_AndStoresStayInStep()
    {
        using var host = new TableHost();
        host.SetTable("signinTable", Signin("1\tfirst\t1\t1\t1", "2\tsecond\t1\t1\t1", "1\tagain\t1\t1\t1"));
        signinTable.Load(Folder);
        Assert.Equal(new[] { 1, 2 }, signinTable._SnList);
        // The counts would part if the refused row's sn were still appended to _SnList, and index
        // lookups would then see a row twice.
        Assert.Equal(signinTable._SnList.Count, signinTable._Dic.Count);
        Assert.Equal("first", signinTable.Get(1)!.rewardName);
        Assert.Single(host.Errors, e => e.Contains("duplicate sn 1"));
    }

    [Fact]
    public void EqualTexts_ShareOneString_WithinATable_AndTheLoadKeepsNoneOfThem()
    {
        using var host = new TableHost();
        // "gold pile" begins with "gold" and "gol" is its beginning, so sharing that compared only
        // a prefix would hand one row another row's text. Only rows 1 and 3 hold equal texts.
        host.SetTable("signinTable", Signin("1\tgold\t1\t1\t1", "2\tgold pile\t1\t1\t1", "3\tgold\t1\t1\t1", "4\tgol\t1\t1\t1"));
        host.SetTable("dayLoginTable", "9\tgold\t1\t1\t1");
        signinTable.Load(Folder);
        dayLoginTable.Load(Folder);
        var names = signinTable._SnList.Select(sn => signinTable.Get(sn)!.rewardName).ToArray();
        Assert.Equal(new[] { "gold", "gold pile", "gold", "gol" }, names);
        // Same compares references, not contents: rows 1 and 3 must hold one string object.
        Assert.Same(names[0], names[2]);
        Assert.NotSame(names[0], names[3]);
        // Texts are shared inside one table's load only: the next table makes its own.
        Assert.Equal("gold", dayLoginTable.Get(9)!.rewardName);
        Assert.NotSame(names[0], dayLoginTable.Get(9)!.rewardName);
        // The texts gathered on the thread during a load must be gone afterwards, otherwise they
        // would stay alive and could be handed to the next table.
        Assert.Empty(TableRow.ThreadTexts);
    }

    [Fact]
    public void ByteOrderMark_IsStripped_SoAFileWithoutHeaderKeepsItsFirstRow()
    {
        using var host = new TableHost();
        // There is no header line, so the mark stands directly before the first key. Left in
        // place, it would make cell 0 something other than a number and row 1 would be lost. The
        // second table checks the same for a text read from the persistent folder.
        host.SetTable("signinTable", "\uFEFF1\tfirst\t1\t1\t1\n2\tsecond\t1\t1\t1");
        host.WritePersistent("dayLoginTable", "\uFEFF7\tseventh\t1\t1\t1");
        signinTable.Load(Folder);
        dayLoginTable.Load(Folder);
        Assert.Equal(new[] { 1, 2 }, signinTable._SnList);
        Assert.Equal(new[] { 7 }, dayLoginTable._SnList);
        Assert.Equal(0, host.ParseErrors);
    }

    [Fact]
    public void RecordCells_StandInTheirOwnOrder()
    {
        using var host = new TableHost();
        // talentTable: attribute (key, value) at 10-11, preTalent 12-14, costItem (kind, key, amount) x2 at 15-20
        host.SetTable("talentTable", "7\ticon\t1\t2\t3\t1\t2\t3\t0\t5\t101\t2.5\t4\t0\t6\t1\t1000004\t300\t2\t3002004\t9");
        // npcWaveRefreshTable: groupCondition (list, key) x10 from cell 18
        host.SetTable("npcWaveRefreshTable", "11\t1\t1.5\t2\ta\tb\t30\tTrue\t1\t0\t0\t0\t0\t1\t10\t2\t1\t0.5\t5,6\t7");
        talentTable.Load(Folder);
        npcWaveRefreshTable.Load(Folder);
        var talent = talentTable.Get(7)!;
        Assert.Equal((101, 2.5f), (talent.attribute.key, talent.attribute.value));
        // The 0 in cell 13 keeps its place instead of being skipped, so an entry's index still
        // tells which cell it came from.
        Assert.Equal(new[] { 4, 0, 6 }, talent.preTalent.Select(p => p.key));
        Assert.Equal((1, 1000004, 300L), (talent.costItem[0].exValue, talent.costItem[0].key, talent.costItem[0].value));
        Assert.Equal((2, 3002004, 9L), (talent.costItem[1].exValue, talent.costItem[1].key, talent.costItem[1].value));
        var wave = npcWaveRefreshTable.Get(11)!;
        Assert.True(wave.boss && wave.lvUp);
        Assert.Equal(new[] { 5, 6 }, wave.groupCondition[0].valueArray);
        Assert.Equal(7, wave.groupCondition[0].key);
        // The nine missing entries exist, with the empty list [0] and key 0.
        Assert.All(wave.groupCondition.Skip(1), g =>
        {
            Assert.Equal(new[] { 0 }, g.valueArray);
            Assert.Equal(0, g.key);
        });
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void PersistentCopy_TakesPrecedence_AndItsUseIsLogged()
    {
        using var host = new TableHost();
        // The two copies differ in sn, 1 packaged and 2 persistent, so _SnList alone tells which
        // one was loaded.
        host.SetTable("mailTable", "1\t1\tpackaged\t\t0");
        var full = host.WritePersistent("mailTable", "2\t1\tpersistent\t\t0");
        mailTable.Load(Folder);
        Assert.Equal(new[] { 2 }, mailTable._SnList);
        // No recorded read means the packaged source was not even asked once the persistent copy
        // was found.
        Assert.Empty(host.Reads);
        var expected = "1111111 = " + Zorvane.Core.Runtime.PathHelper.Combine(host.PersistentFolder, Folder + "/mailTable.txt");
        Assert.Contains(expected, host.Log.Messages(LogLevel.Info));
        // The logged path uses forward slashes, so the path from the disk is converted before
        // comparing; without this the test would depend on the platform's separator.
        Assert.Equal(full.Replace('\\', '/'), expected.Substring("1111111 = ".Length));
    }

    [Fact]
    public void InAFolderRun_ThePersistentFolderDecides_AsForASingleTable()
    {
        using var host = new TableHost();
        host.SetTable("mailTable", "1\t1\tpackaged\t\t0");
        host.SetTable("movieTable", "3\tpackaged");
        // No persistent folder yet: the run reads the packaged texts.
        using (TableText.HoldFolder(Folder))
            mailTable.Load(Folder);
        Assert.Equal(new[] { 1 }, mailTable._SnList);

        // Load adds to what is there, so row 1 of the first run would still be listed after the
        // second. Both stores are emptied together because they must hold the same keys.
        mailTable._Dic.Clear();
        mailTable._SnList.Clear();
        host.WritePersistent("mailTable", "2\t1\tpersistent\t\t0");
        using (TableText.HoldFolder(Folder))
        {
            // The persistent folder now exists but holds only mailTable. The choice is made for
            // each file, so movieTable still falls back to its packaged text within the same run.
            mailTable.Load(Folder);
            movieTable.Load(Folder);
        }
        Assert.Equal(new[] { 2 }, mailTable._SnList);
        Assert.Equal(new[] { 3 }, movieTable._SnList);
        // The first run read the packaged mail table; the second the packaged movie table only.
        Assert.Equal(new[] { Folder + "/mailTable.txt", Folder + "/movieTable.txt" }, host.Reads);
    }

    [Fact]
    public void WithoutPersistentCopy_ThePackagedTextIsRead_AndNothingIsLogged()
    {
        using var host = new TableHost();
        host.SetTable("mailTable", "1\t1\tpackaged\t\t0");
        mailTable.Load(Folder);
        Assert.Equal(new[] { Folder + "/mailTable.txt" }, host.Reads);
        Assert.Equal("packaged", mailTable.Get(1)!.title);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void InTheEditor_ThePersistentCopyIsIgnored()
    {
        // Both copies exist here too, but with IsEditor set the packaged row 1 must win, the
        // reverse of the order outside the editor.
        using var host = new TableHost(new HostOptions { IsEditor = true });
        host.SetTable("mailTable", "1\t1\tpackaged\t\t0");
        host.WritePersistent("mailTable", "2\t1\tpersistent\t\t0");
        mailTable.Load(Folder);
        Assert.Equal(new[] { 1 }, mailTable._SnList);
    }

    [Fact]
    public void MissingOrHeaderOnlyFiles_LeaveTheTableEmpty_WithoutMessages()
    {
        using var host = new TableHost();
        // Both lines have an empty cell 0, the header and the line of bare tabs alike, so neither
        // becomes a row. No text at all is set for mailTable, which covers the missing file.
        host.SetTable("functionTable", "\tshowName\topenConditions\tcloseConditions\n\t\t\t\n");
        functionTable.Load(Folder);
        mailTable.Load(Folder);
        Assert.Equal((0, 0), (functionTable.Count, mailTable.Count));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Load_AddsToWhatIsThere_AndANewRuntimeStartsEmpty()
    {
        using (var host = new TableHost())
        {
            host.SetTable("userLvTable", "1\t100\t30");
            userLvTable.Load(Folder);
            // The second text replaces the first, so row 1 can be in the list afterwards only
            // because the earlier load's rows were kept.
            host.SetTable("userLvTable", "2\t200\t35");
            userLvTable.Load(Folder);
            Assert.Equal(new[] { 1, 2 }, userLvTable._SnList);
        }
        // The first host is disposed before this one is made, and the static table must not carry
        // its rows over.
        using (new TableHost())
            Assert.Equal(0, userLvTable.Count);
    }

    [Fact]
    public void PackagedFileSource_ReadsUnderThePackagedFolder_AndRefusesEscapes()
    {
        // A HeadlessHost is used because this test needs real files on disk under the packaged
        // folder, not texts set in memory.
        using var host = new HeadlessHost();
        var folder = System.IO.Path.Combine(host.Runtime.Device.PackagedDataPath, "Source", "Data", "Config");
        System.IO.Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(System.IO.Path.Combine(folder, "userLvTable.txt"), "1\t100\t30\n");
        userLvTable.Load(Folder);
        Assert.Equal(30, userLvTable.Get(1)!.strengthMaximum);
        // Missing files and folders answer "" quietly.
        Assert.Equal("", TableText.ReadPackagedFile(Folder + "/noSuchTable.txt"));
        Assert.Equal("", TableText.ReadPackagedFile("NoSuchFolder/noSuchTable.txt"));
        Assert.Empty(host.Log.Entries);
        // An escaping path also answers "", so the result alone does not tell it from a missing
        // file; the logged error does. The empty log has to be checked before this call for that
        // reason.
        Assert.Equal("", TableText.ReadPackagedFile("../outside.txt"));
        Assert.True(host.Log.Contains("refused path", LogLevel.Error));
    }
}
