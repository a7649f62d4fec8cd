namespace OrvGame.Codegen.Tables;

/// <summary>One column of a table: its name, its kind and the cells it spans.</summary>
public sealed record TableColumn(string Name, ColumnKind Kind, int Count, int FirstCell)
{
    /// <summary>Cells taken: a run of <see cref="Count"/> values of the kind, or one value.</summary>
    public int Cells => Kind.Cells * Math.Max(Count, 1);

    /// <summary>True for a fixed run (Kind*N), false for a single value.</summary>
    public bool IsRun => Count > 0;
}

/// <summary>A table class and its columns after sn, in cell order.</summary>
public sealed record TableDefinition(string Name, IReadOnlyList<TableColumn> Columns)
{
    /// <summary>Cells a row spans, sn included.</summary>
    public int CellCount => 1 + Columns.Sum(c => c.Cells);
}

/// <summary>Reads the schema text: "table Name" lines, each followed by indented "column kind" lines.</summary>
public static class TableSchema
{
    public static IReadOnlyList<TableDefinition> Parse(string text)
    {
        var tables = new List<TableDefinition>();
        string? name = null;
        var columns = new List<TableColumn>();
        var cell = 1;
        var lineNumber = 0;
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != 2)
                throw new FormatException($"schema line {lineNumber}: expected two words: {line}");
            if (words[0] == "table")
            {
                if (name != null)
                    tables.Add(new TableDefinition(name, columns));
                name = words[1];
                columns = new List<TableColumn>();
                cell = 1;
                continue;
            }
            if (name == null)
                throw new FormatException($"schema line {lineNumber}: a column before any table");
            if (words[0] == "sn" || columns.Any(c => c.Name == words[0]))
                throw new FormatException($"schema line {lineNumber}: column {words[0]} stands twice in {name}");
            var column = ParseColumn(words[0], words[1], cell, lineNumber);
            columns.Add(column);
            cell += column.Cells;
        }
        if (name != null)
            tables.Add(new TableDefinition(name, columns));
        var twice = tables.GroupBy(t => t.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice != null)
            throw new FormatException($"schema: table {twice.Key} stands twice");
        return tables;
    }

    private static TableColumn ParseColumn(string name, string kindText, int cell, int lineNumber)
    {
        var count = 0;
        var star = kindText.IndexOf('*');
        if (star >= 0)
        {
            if (!int.TryParse(kindText.AsSpan(star + 1), out count) || count < 1)
                throw new FormatException($"schema line {lineNumber}: bad run length in {kindText}");
            kindText = kindText.Substring(0, star);
        }
        var kind = ColumnKind.Find(kindText) ?? throw new FormatException($"schema line {lineNumber}: unknown kind {kindText}");
        if (count > 0 && !kind.CanRun)
            throw new FormatException($"schema line {lineNumber}: {kindText} cannot form a run");
        return new TableColumn(name, kind, count, cell);
    }
}
