namespace OrvGame.Codegen.Tables;

/// <summary>The whole output for a schema: one file per table class, by file name.</summary>
public static class TableGenerator
{
    /// <summary>The schema's place in the repository.</summary>
    public const string SchemaPath = "tools/codegen/tables/tables.schema";

    /// <summary>Where the table classes are written, relative to the repository root.</summary>
    public const string OutputFolder = "src/game/tables/generated";

    public const string FileSuffix = ".g.cs";

    public static SortedDictionary<string, string> Generate(string schemaText)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in TableSchema.Parse(schemaText))
            files[table.Name + FileSuffix] = TableClassWriter.Write(table);
        return files;
    }

    /// <summary>The files of the output folder that differ from what the schema gives, or that it no longer gives.</summary>
    public static List<string> StaleFiles(string repoRoot)
    {
        var expected = Generate(File.ReadAllText(Path.Combine(repoRoot, SchemaPath)));
        var folder = Path.Combine(repoRoot, OutputFolder);
        var stale = new List<string>();
        foreach (var (name, text) in expected)
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path) || File.ReadAllText(path).Replace("\r\n", "\n") != text)
                stale.Add(name);
        }
        if (Directory.Exists(folder))
            foreach (var path in Directory.GetFiles(folder, "*" + FileSuffix))
                if (!expected.ContainsKey(Path.GetFileName(path)))
                    stale.Add(Path.GetFileName(path));
        return stale;
    }

    /// <summary>Writes the output folder afresh; files the schema no longer names are removed.</summary>
    public static int Write(string repoRoot)
    {
        var expected = Generate(File.ReadAllText(Path.Combine(repoRoot, SchemaPath)));
        var folder = Path.Combine(repoRoot, OutputFolder);
        Directory.CreateDirectory(folder);
        foreach (var path in Directory.GetFiles(folder, "*" + FileSuffix))
            if (!expected.ContainsKey(Path.GetFileName(path)))
                File.Delete(path);
        foreach (var (name, text) in expected)
            File.WriteAllText(Path.Combine(folder, name), text);
        return expected.Count;
    }

    /// <summary>The repository root: the nearest folder at or above <paramref name="start"/> that holds OrvGame.slnx.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OrvGame.slnx")))
                return dir.FullName;
        return null;
    }
}
