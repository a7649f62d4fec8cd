using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using OrvGame.Codegen.Tables;

namespace OrvGame.Client.Tests.Core;

/// <summary>Rules of the client's source tree that no single behaviour test would notice being broken.</summary>
public sealed class SourceRulesTests
{
    private static readonly string Root =
        TableGenerator.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    // src/comm/core is the floor: it compiles with nothing but the engine and the runtime beneath it, so nothing
    // in core can reach up into the assets, the launch or the game.
    [Fact]
    public void CoreCompilesOnTheEngineAlone()
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = Sources("src/comm/core")
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .ToList();
        Assert.NotEmpty(trees);

        var compilation = CSharpCompilation.Create("CoreFloor", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));

        var errors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error)
            .Select(d => Path.GetRelativePath(Root, d.Location.SourceTree?.FilePath ?? "") + ": " + d.GetMessage())
            .Distinct()
            .ToList();
        Assert.True(errors.Count == 0, "core reaches above itself:\n" + string.Join("\n", errors.Take(20)));
    }

    // The client writes its log through Logman alone; the engine log is the sink beneath it.
    [Fact]
    public void ClientCodeWritesTheEngineLogOnlyThroughLogman()
    {
        var write = new Regex(@"\bEngineLog\.(Info|Warning|Error|Exception)(Format)?\s*\(");
        var logman = Path.Combine(Root, "src", "comm", "core", "Log", "Logman.cs");
        var direct = new[] { "src/comm", "src/game", "src/net", "src/app" }
            .SelectMany(Sources)
            .Where(f => f != logman)
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => write.IsMatch(x.line))
            .Select(x => Path.GetRelativePath(Root, x.f) + ":" + (x.i + 1) + ": " + x.line.Trim())
            .ToList();
        Assert.True(direct.Count == 0, "the engine log written directly:\n" + string.Join("\n", direct));
    }

    private static IEnumerable<string> Sources(string folder)
    {
        var dir = Path.Combine(Root, folder);
        return Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(dir, f).Split(Path.DirectorySeparatorChar).Any(d => d is "bin" or "obj"));
    }

    // The runtime's own assemblies and the engine with what the engine references; nothing of the client.
    private static IEnumerable<MetadataReference> References()
    {
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.EndsWith(".dll", StringComparison.Ordinal) && Path.GetFullPath(Path.GetDirectoryName(p)!) + Path.DirectorySeparatorChar == Path.GetFullPath(runtime));
        var engine = typeof(Engine.Component).Assembly;
        var engineDeps = engine.GetReferencedAssemblies()
            .Select(n => System.Reflection.Assembly.Load(n).Location)
            .Where(l => l.Length > 0);
        return platform.Concat(engineDeps).Append(engine.Location).Distinct().Select(p => MetadataReference.CreateFromFile(p));
    }
}
