using OrvGame.Storage;
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace OrvGame.Client.Tests.Core;

/// <summary>Rules of the client's source tree that no single behaviour test would notice being broken.</summary>
public sealed class SourceRulesTests
{
    private static readonly string Root = SourceTree.Root;

    // src/comm/core is the floor: it compiles with nothing but the engine and the runtime beneath it, so nothing
    // in core can reach up into the assets, the launch or the game.
    [Fact]
    public void CoreCompilesOnTheEngineAlone()
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = SourceTree.Sources("src/comm/core")
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .ToList();
        Assert.NotEmpty(trees);

        // The runtime and the engine with what the engine references; nothing of the client.
        var compilation = CSharpCompilation.Create("CoreFloor", trees, SourceTree.References(typeof(Engine.Component).Assembly),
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
            .SelectMany(SourceTree.Sources)
            .Where(f => f != logman)
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => write.IsMatch(x.line))
            .Select(x => Path.GetRelativePath(Root, x.f) + ":" + (x.i + 1) + ": " + x.line.Trim())
            .ToList();
        Assert.True(direct.Count == 0, "the engine log written directly:\n" + string.Join("\n", direct));
    }

    // What each project may build on. The game server shares the protocol, the rules and the storage with the client
    // and nothing else of it; the art kit and the engine share the storage; the shared homes stand on nothing of
    // ours; the fight stand-in is content, never the client's.
    [Theory]
    [InlineData("tools/local-server/OrvGame.LocalServer.csproj", "src/protocol/OrvGame.Protocol.csproj src/rules/OrvGame.Rules.csproj src/storage/OrvGame.Storage.csproj")]
    [InlineData("tools/art-kit/ArtKit.csproj", "src/storage/OrvGame.Storage.csproj")]
    [InlineData("src/engine/core/Engine.csproj", "src/storage/OrvGame.Storage.csproj")]
    [InlineData("src/protocol/OrvGame.Protocol.csproj", "")]
    [InlineData("src/rules/OrvGame.Rules.csproj", "")]
    [InlineData("src/storage/OrvGame.Storage.csproj", "")]
    [InlineData("src/client/OrvGame.Client.csproj", "src/engine/core/Engine.csproj src/protocol/OrvGame.Protocol.csproj src/rules/OrvGame.Rules.csproj")]
    public void Project_ReferencesOnlyWhatItMayBuildOn(string project, string allowed)
    {
        var file = Path.Combine(Root, project);
        var references = XDocument.Load(file).Descendants("ProjectReference")
            .Select(r => Path.GetRelativePath(Root, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, (string)r.Attribute("Include")!)))
                .Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries), references);
    }

    // The same walls as the compiled assemblies see them: a reference a project file could gain by another road
    // (a linked source file, a package that carries it) shows here.
    [Fact]
    public void CompiledAssemblies_ReachNothingAboveTheirWall()
    {
        string[] ours = { "OrvGame.Client", "OrvGame", "OrvGame.Fight", "OrvGame.LocalServer", "Engine", "Engine.Raylib" };
        var walls = new (Assembly Assembly, string[] Forbidden)[]
        {
            (typeof(OrvGame.LocalServer.LocalGameServer).Assembly, ours),
            (typeof(OrvGame.Message.MessageBase).Assembly, ours.Append("OrvGame.Rules").ToArray()),
            (typeof(Hotfix.EnhanceWalk).Assembly, ours.Append("OrvGame.Protocol").ToArray()),
            (typeof(OrvGame.Storage.WholeFile).Assembly, ours.Append("OrvGame.Protocol").Append("OrvGame.Rules").ToArray()),
            (typeof(Hotfix.HGameApp).Assembly, new[] { "OrvGame", "OrvGame.Fight", "OrvGame.LocalServer", "Engine.Raylib" }),
        };
        var breaches = walls
            .SelectMany(w => w.Assembly.GetReferencedAssemblies()
                .Where(r => w.Forbidden.Contains(r.Name))
                .Select(r => w.Assembly.GetName().Name + " -> " + r.Name))
            .ToList();
        Assert.True(breaches.Count == 0, "assemblies reaching over their wall:\n" + string.Join("\n", breaches));
        // The walls stand between assemblies that are really apart.
        Assert.Equal(5, walls.Select(w => w.Assembly).Distinct().Count());
    }

    // The game's process loads the engine and the embedded server together: each storage type is defined once among
    // their assemblies, so both write through one WholeFile (one count of writes for the temporary names) and lock
    // through one FolderLock.
    [Fact]
    public void TheGamesAssemblies_HoldOneOfEachStorageType()
    {
        string[] storage = { "OrvGame.Storage.FolderLock", "OrvGame.Storage.FolderSync", "OrvGame.Storage.IDiskSteps", "OrvGame.Storage.OwnedFolder", "OrvGame.Storage.SystemDiskSteps", "OrvGame.Storage.WholeFile" };
        var program = new[]
        {
            typeof(Engine.Component).Assembly, typeof(Hotfix.HGameApp).Assembly, typeof(OrvGame.Fight.Fight).Assembly,
            typeof(OrvGame.LocalServer.LocalGameServer).Assembly, typeof(OrvGame.Message.MessageBase).Assembly,
            typeof(Hotfix.EnhanceWalk).Assembly, typeof(OrvGame.Storage.WholeFile).Assembly,
        };
        var defined = program.Distinct()
            .SelectMany(a => a.GetTypes().Where(t => storage.Contains(t.FullName)).Select(t => t.FullName + " in " + a.GetName().Name))
            .Order(StringComparer.Ordinal);
        Assert.Equal(storage.Select(t => t + " in OrvGame.Storage"), defined);

        // The engine's settings store and the server take their disk steps as the very same type.
        var engines = typeof(Engine.JsonFileSettingsStore).GetConstructors().Single().GetParameters()[1].ParameterType;
        var servers = typeof(OrvGame.LocalServer.LocalServerOptions).GetProperty("Disk", BindingFlags.Instance | BindingFlags.NonPublic)!.PropertyType;
        Assert.Same(engines, servers);
    }

    // The map of the code sends a newcomer to folders and files by their paths: each one it names must be there.
    [Theory]
    [InlineData("docs/ARCHITECTURE.md")]
    [InlineData("docs/building-a-screen.md")]
    [InlineData("src/engine/README.md")]
    public void EveryPathADocNames_IsThere(string doc)
    {
        var path = new Regex(@"(?<![\w/.<-])(?:src|tests|tools|bench|docs|content)/[A-Za-z0-9_.\-/]*[A-Za-z0-9_]");
        var missing = File.ReadLines(Path.Combine(Root, doc))
            .SelectMany((line, i) => path.Matches(line).Select(m => (Path: m.Value, Line: i + 1)))
            .Where(p => !File.Exists(Path.Combine(Root, p.Path)) && !Directory.Exists(Path.Combine(Root, p.Path)))
            .Select(p => doc + ":" + p.Line + ": " + p.Path)
            .ToList();
        Assert.True(missing.Count == 0, "paths named but not there:\n" + string.Join("\n", missing));
    }
}
