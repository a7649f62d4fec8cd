namespace OrvGame.Codegen.Messages;

/// <summary>A file the generator writes, by its path from the repository root (with "/" separators).</summary>
public sealed record GeneratedFile(string Path, string Content);

/// <summary>Everything generated from the schema, kept apart from file writing so a test can compare it.</summary>
public static class MessageGenerator
{
    public const string SchemaPath = "tools/codegen/messages/messages.schema";
    /// <summary>Everything the generator writes for the protocol stands in this one folder, apart from hand code.</summary>
    public const string MessagesFolder = "src/protocol/generated";
    public const string MsgDefPath = MessagesFolder + "/MsgDef.cs";
    public const string MsgParserPath = MessagesFolder + "/MsgParser.cs";
    public const string BenchProtoPath = "bench/ProtocolBench/protocol.proto";

    public static IReadOnlyList<GeneratedFile> Generate(string schemaText)
    {
        var schema = Schema.Parse(schemaText);
        var files = new List<GeneratedFile>();
        foreach (var message in schema.Messages)
            files.Add(new GeneratedFile($"{MessagesFolder}/{message.Name}.cs", CSharpEmitter.MessageClass(message)));
        files.Add(new GeneratedFile(MsgDefPath, CSharpEmitter.MsgDef(schema)));
        files.Add(new GeneratedFile(MsgParserPath, CSharpEmitter.MsgParser(schema)));
        files.Add(new GeneratedFile(BenchProtoPath, ProtoEmitter.Proto(schema)));
        return files;
    }

    /// <summary>The generated files whose committed copy under the root differs or is missing, and the stray
    /// class files in the messages folder that the schema no longer makes.</summary>
    public static IReadOnlyList<string> StalePaths(string root)
    {
        var files = Generate(File.ReadAllText(Path.Combine(root, SchemaPath)));
        var stale = new List<string>();
        foreach (var file in files)
        {
            string path = Path.Combine(root, file.Path);
            // Compared without regard to line ends, which a checkout may have changed.
            if (!File.Exists(path) || File.ReadAllText(path).Replace("\r\n", "\n") != file.Content)
                stale.Add(file.Path);
        }
        var expected = files.Select(f => f.Path).ToHashSet();
        foreach (string path in Directory.EnumerateFiles(Path.Combine(root, MessagesFolder), "*.cs"))
        {
            string relative = $"{MessagesFolder}/{Path.GetFileName(path)}";
            if (!expected.Contains(relative))
                stale.Add(relative);
        }
        return stale;
    }

    /// <summary>Writes the generated files under the root and deletes stray class files; returns what changed.</summary>
    public static IReadOnlyList<string> Write(string root)
    {
        var changed = StalePaths(root);
        var files = Generate(File.ReadAllText(Path.Combine(root, SchemaPath))).ToDictionary(f => f.Path);
        foreach (string relative in changed)
        {
            string path = Path.Combine(root, relative);
            if (files.TryGetValue(relative, out var file))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, file.Content);
            }
            else
            {
                File.Delete(path);
            }
        }
        return changed;
    }

    /// <summary>The repository root: the nearest folder above the start that holds the solution file.</summary>
    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrvGame.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("No OrvGame.slnx above " + start);
    }
}
