/*
 * Command-line entry of the art kit: Main reads the two options, has Kit.Build make the whole list
 * in memory, then passes it to Write. A kit error raised while building therefore leaves the
 * content folder untouched. The exit code is 0 on success, 1 on an ArtKitException and 2 on bad
 * usage.
 */
namespace OrvGame.ArtKit;

/// <summary>
/// Writes the kit under the content folder: only files whose bytes changed are written, so the content builder
/// repacks only what the kit changed. Stops with the file at fault on anything it cannot read.
/// </summary>
public static class Program
{
    public const string Usage = "usage: ArtKit --content DIR --icons FILE (the game-icons package's icons.json)";

    public static int Main(string[] args)
    {
        string? content = null, icons = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option given last has no value and gets null, which the check after the loop
            // answers with the usage text.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content": content = value; i++; break;
                case "--icons": icons = value; i++; break;
                default:
                    Console.Error.WriteLine("art-kit: unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(icons))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var files = Kit.Build(Path.GetFullPath(content), IconSet.Load(icons));
            var written = Write(Path.GetFullPath(content), files);
            Console.Out.WriteLine($"art-kit: {files.Count} files, {written} written");
            return 0;
        }
        catch (ArtKitException e)
        {
            Console.Error.WriteLine("art-kit: error: " + e.Message);
            return 1;
        }
    }

    public static int Write(string contentRoot, IEnumerable<KitFile> files)
    {
        var written = 0;
        foreach (var file in files)
        {
            var target = Path.Combine(contentRoot, file.Path);
            // Skipping identical bytes also leaves the file's timestamp alone. Files already in
            // the folder that are not in the list are left where they are.
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(file.Bytes))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            OrvGame.Storage.WholeFile.Write(target, file.Bytes, durable: false);
            written++;
        }
        return written;
    }
}
