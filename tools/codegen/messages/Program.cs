using OrvGame.Codegen.Messages;

// Usage: MessageCodegen [--check] [repository root]. Without a root, the one above the working folder.
// --check writes nothing and exits 1 when a generated file is stale.
bool check = args.Contains("--check");
string? rootArg = args.FirstOrDefault(a => a != "--check");
try
{
    string root = rootArg ?? MessageGenerator.FindRoot(Directory.GetCurrentDirectory());
    var paths = check ? MessageGenerator.StalePaths(root) : MessageGenerator.Write(root);
    foreach (string path in paths)
        Console.WriteLine((check ? "stale: " : "written: ") + path);
    Console.WriteLine(paths.Count == 0 ? "Generated files are up to date." : $"{paths.Count} file(s) {(check ? "stale" : "changed")}.");
    return check && paths.Count > 0 ? 1 : 0;
}
catch (Exception e) when (e is SchemaException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
