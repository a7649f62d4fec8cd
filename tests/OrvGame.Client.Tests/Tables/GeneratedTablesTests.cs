/*
 * Guards the generated table classes: the committed ones must match the schema in the repository,
 * and the generator's stale check and schema parser must behave as that comparison needs. The
 * first test only reads the repository, while the stale check test writes a small tree of its own
 * under the temp folder.
 */
using System;
using System.IO;
using OrvGame.Codegen.Tables;

namespace OrvGame.Client.Tests.Tables;

public class GeneratedTablesTests
{
    /// <summary>
    /// Searches from the folder the tests run in, and throws when no root is found, so the check
    /// cannot pass over nothing.
    /// </summary>
    private static string RepoRoot =>
        TableGenerator.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    [Fact]
    public void CommittedTableClasses_AreWhatTheSchemaGives()
    {
        var stale = TableGenerator.StaleFiles(RepoRoot);
        Assert.True(stale.Count == 0,
            "stale generated tables (run: dotnet run --project tools/codegen/tables): " + string.Join(", ", stale));
    }

    [Fact]
    public void StaleCheck_FindsEditedAndLeftoverFiles()
    {
        // The unique name keeps parallel runs from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "orvgame-codegen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var schema = Path.Combine(root, TableGenerator.SchemaPath);
            Directory.CreateDirectory(Path.GetDirectoryName(schema)!);
            File.WriteAllText(schema, "table aTable\n  name string\n  costItem DLongDataExInt*2\n\ntable bTable\n  value int\n");
            // One file is written for each of the two tables, and a fresh output must count as up
            // to date before it is spoiled below.
            Assert.Equal(2, TableGenerator.Write(root));
            Assert.Empty(TableGenerator.StaleFiles(root));

            var output = Path.Combine(root, TableGenerator.OutputFolder);
            File.AppendAllText(Path.Combine(output, "aTable.g.cs"), "// edited\n");
            File.WriteAllText(Path.Combine(output, "oldTable.g.cs"), "");
            // The list holds both a file whose text differs and a file no table accounts for, in
            // this order.
            Assert.Equal(new[] { "aTable.g.cs", "oldTable.g.cs" }, TableGenerator.StaleFiles(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("table t\n  a unknownKind\n")]
    [InlineData("table t\n  a int\n  a int\n")]
    [InlineData("table t\n  sn int\n")]
    [InlineData("table t\n  a string*2\n")]
    [InlineData("  a int\n")]
    [InlineData("table t\ntable t\n")]
    public void Schema_RefusesWhatItCannotLayOut(string schema)
    {
        // Refused in turn: an unknown kind, a repeated column, a column named sn, a run of
        // strings, a column before any table, and a repeated table.
        Assert.Throws<FormatException>(() => TableSchema.Parse(schema));
    }

    [Fact]
    public void Schema_CountsCellsOfRunsAndRecords()
    {
        var table = Assert.Single(TableSchema.Parse("table t\n  p float*4\n  cost DLongDataExInt*2\n  list int[]\n  pair SIntDataExIntArray\n"));
        // Columns start at cell 1. Four floats fill 1 to 4, two records of three cells fill 5 to
        // 10, the list takes the single cell 11, and the pair fills 12 and 13, which makes 14
        // cells with cell 0.
        Assert.Equal(new[] { 1, 5, 11, 12 }, System.Linq.Enumerable.Select(table.Columns, c => c.FirstCell));
        Assert.Equal(14, table.CellCount);
    }
}
