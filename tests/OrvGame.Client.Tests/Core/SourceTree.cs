using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.CodeAnalysis;
using OrvGame.Codegen.Tables;

namespace OrvGame.Client.Tests.Core;

/// <summary>The repository's sources and the references to compile them on, for the tests of the source rules.</summary>
internal static class SourceTree
{
    public static readonly string Root =
        TableGenerator.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    /// <summary>The C# files under a folder of the repository, build output left out.</summary>
    public static IEnumerable<string> Sources(string folder)
    {
        var dir = Path.Combine(Root, folder);
        return Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(dir, f).Split(Path.DirectorySeparatorChar).Any(d => d is "bin" or "obj"));
    }

    /// <summary>The runtime's own assemblies, the given ones and what each of them references; nothing more.</summary>
    public static IEnumerable<MetadataReference> References(params Assembly[] builtOn)
    {
        var runtime = Path.GetFullPath(RuntimeEnvironment.GetRuntimeDirectory());
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.EndsWith(".dll", StringComparison.Ordinal) && Path.GetFullPath(Path.GetDirectoryName(p)!) + Path.DirectorySeparatorChar == runtime);
        var ours = builtOn
            .SelectMany(a => a.GetReferencedAssemblies().Select(Assembly.Load).Append(a))
            .Select(a => a.Location)
            .Where(l => l.Length > 0);
        return platform.Concat(ours).Distinct().Select(p => MetadataReference.CreateFromFile(p));
    }
}
