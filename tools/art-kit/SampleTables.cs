/*
 * Reads a tab-separated table from the content folder into rows of a key and named cells. Rows
 * opens the file anew on each call and keeps nothing; an unreadable or empty file raises an
 * ArtKitException that names it.
 */
namespace OrvGame.ArtKit;

/// <summary>
/// The sample tables under content/Source/Data/Config, read for the asset paths and colours they name
/// (tab-separated, first line the column names, first column the row key).
/// </summary>
public sealed class SampleTables(string contentRoot)
{
    public const string Folder = "Source/Data/Config";

    public sealed record Row(string Key, IReadOnlyDictionary<string, string> Cells)
    {
        /// <summary>
        /// A column the row lacks reads as empty text, not as an error.
        /// </summary>
        public string this[string column] => Cells.TryGetValue(column, out var v) ? v : "";
    }

    public IReadOnlyList<Row> Rows(string table)
    {
        var file = Path.Combine(contentRoot, Folder, table + ".txt");
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArtKitException(file + ": cannot be read: " + e.Message);
        }
        if (lines.Length == 0)
            throw new ArtKitException(file + ": empty table");
        var header = lines[0].TrimStart('\uFEFF').Split('\t');
        var rows = new List<Row>();
        foreach (var line in lines.Skip(1))
        {
            if (line.Trim().Length == 0)
                continue;
            var cells = line.Split('\t');
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            // Starts at 1 because the first cell is the key. A short row leaves its last columns
            // out, and cells beyond the header are dropped.
            for (var i = 1; i < header.Length && i < cells.Length; i++)
                map[header[i]] = cells[i].Trim();
            rows.Add(new Row(cells[0].Trim(), map));
        }
        return rows;
    }

    /// <summary>
    /// With no slash, LastIndexOf gives -1, so the slice starts at 0 and returns the whole text.
    /// </summary>
    public static string FileName(string assetPath) => assetPath[(assetPath.LastIndexOf('/') + 1)..];
}
