using System.Globalization;

namespace OrvGame.LocalServer.Tables;

/// <summary>
/// One configuration table read as the game writes them: a header row of column names (the key column unnamed),
/// then one tab-separated row per entry whose first cell is the row's key.
/// </summary>
public sealed class TableFile
{
    private readonly Dictionary<string, int> columns;
    private readonly List<string[]> rows;

    private TableFile(string name, Dictionary<string, int> columns, List<string[]> rows)
    {
        Name = name;
        this.columns = columns;
        this.rows = rows;
    }

    /// <summary>The file name without folder, for messages.</summary>
    public string Name { get; }

    public int Count => rows.Count;

    /// <summary>Reads a table; a missing file or a row with a bad key fails with the file and line.</summary>
    public static TableFile Load(string path)
    {
        string name = Path.GetFileName(path);
        string[] lines = File.ReadAllLines(path);
        if (lines.Length == 0)
            throw new InvalidDataException(name + ": no header row");
        var columns = new Dictionary<string, int>(StringComparer.Ordinal);
        string[] header = lines[0].TrimEnd('\r').Split('\t');
        for (int i = 1; i < header.Length; i++)
            if (header[i].Length > 0)
                columns.TryAdd(header[i], i);
        var rows = new List<string[]>();
        for (int line = 1; line < lines.Length; line++)
        {
            string text = lines[line].TrimEnd('\r');
            if (text.Length == 0)
                continue;
            string[] cells = text.Split('\t');
            if (!int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                throw new InvalidDataException(name + " line " + (line + 1) + ": bad key \"" + cells[0] + "\"");
            rows.Add(cells);
        }
        return new TableFile(name, columns, rows);
    }

    /// <summary>The rows in file order.</summary>
    public IEnumerable<Row> Rows
    {
        get
        {
            for (int i = 0; i < rows.Count; i++)
                yield return new Row(this, rows[i], i + 2);
        }
    }

    /// <summary>One row; cells are read by column name.</summary>
    public readonly struct Row
    {
        private readonly TableFile table;
        private readonly string[] cells;
        private readonly int line;

        internal Row(TableFile table, string[] cells, int line)
        {
            this.table = table;
            this.cells = cells;
            this.line = line;
        }

        public int Sn => int.Parse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture);

        /// <summary>The cell's text; "" when the row is shorter than the header.</summary>
        public string Text(string column)
        {
            if (!table.columns.TryGetValue(column, out int index))
                throw new InvalidDataException(table.Name + ": no column \"" + column + "\"");
            return index < cells.Length ? cells[index] : "";
        }

        /// <summary>The cell as an int; an empty cell reads 0, anything else that is not a number fails.</summary>
        public int Int(string column) => (int)Number(column, int.MinValue, int.MaxValue);

        /// <summary>The cell as a 64-bit number (amounts); an empty cell reads 0.</summary>
        public long Long(string column) => Number(column, long.MinValue, long.MaxValue);

        /// <summary>The cost or reward cell written as the columns name_type, name_id and name_num.</summary>
        public CostCell Cell(string name) => new(Int(name + "_type"), Int(name + "_id"), Long(name + "_num"));

        private long Number(string column, long min, long max)
        {
            string text = Text(column);
            if (text.Length == 0)
                return 0;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) && value >= min && value <= max)
                return value;
            throw new InvalidDataException(table.Name + " line " + line + ", column " + column + ": not a number \"" + text + "\"");
        }
    }
}
