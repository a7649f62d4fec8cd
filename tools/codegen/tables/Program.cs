using OrvGame.Codegen.Tables;

// Usage: OrvGame.Codegen.Tables [--check] [repository root]
// Without --check it writes src/game/tables/generated; with it, it lists stale files and exits 1 when there are any.
var check = args.Contains("--check");
var rootArg = args.FirstOrDefault(a => a != "--check");
var root = rootArg ?? TableGenerator.FindRepoRoot(Directory.GetCurrentDirectory());
if (root == null)
{
    Console.Error.WriteLine("no repository root found (a folder with OrvGame.slnx); pass it as an argument");
    return 2;
}
if (check)
{
    var stale = TableGenerator.StaleFiles(root);
    foreach (var name in stale)
        Console.WriteLine("stale: " + name);
    return stale.Count == 0 ? 0 : 1;
}
var count = TableGenerator.Write(root);
Console.WriteLine($"wrote {count} table classes to {TableGenerator.OutputFolder}");
return 0;
