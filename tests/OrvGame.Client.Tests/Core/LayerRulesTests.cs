using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace OrvGame.Client.Tests.Core;

/// <summary>
/// The layers of the client assembly, bottom up, as docs/ARCHITECTURE.md draws them. Framework and game compile
/// as one assembly (the game module is compiled into the client, and the launch step calls it directly), so no build
/// wall keeps a lower folder from naming a type of a higher one: this test does. A use of a type is a reach-up
/// when the type's folder stands in a higher layer than the user's; each reach-up the game's design asks for is
/// listed below with its reason, and any other fails.
/// </summary>
public sealed class LayerRulesTests
{
    private static readonly string Root = SourceTree.Root;

    // The longest folder that holds a file gives its layer; folders of one layer may use each other.
    private static readonly (string Folder, int Layer)[] Layers =
    {
        ("src/comm/core", 1),
        ("src/comm/assets", 2), ("src/comm/update", 2), ("src/comm/effects", 2), ("src/comm/bridge", 2),
        ("src/comm/ui", 3), ("src/comm/camera", 3),
        ("src/comm/launch", 4),
        ("src/game/constants", 5),
        ("src/game/tables", 6),
        ("src/game/utils", 7),
        ("src/net", 8),
        ("src/game/player", 9),
        ("src/game/ui", 10), ("src/game/audio", 10),
        ("src/game/scenes", 11),
        ("src/game/ui/panels", 12),
        ("src/game/battle", 13),
        ("src/game/screens", 14), ("src/game/update", 14), ("src/game/gm", 14),
        ("src/game/app", 15),
        ("src/game/bridge", 16),
    };

    private const int FirstGameLayer = 5;

    // The static registries of the managers: every part of the game reaches its services through them.
    private static readonly string[] Registries = { "GameC", "HGameC" };

    // Each use of a higher layer that the game's design writes, as (user, used type).
    private static readonly (string From, string To, string Why)[] ReachUps =
    {
        ("VersionControl", "LauncherMultiLanguage", "the version check's dialogs take the launcher's texts"),
        ("VersionControl", "DiskFailureText", "an install the disk refused is told in the words of the data folder's dialog"),
        ("TextStatic", "languageTable", "a static text fills itself from the language table by its key"),
        ("InitEnvironment", "GMTools", "debug builds add the GM console at launch"),
        ("GameStart", "HGameApp", "the last launch step starts the game module"),
        ("GameStart", "HotfixRuntimeControl", "the hot-update switch sets up the separately loaded module"),
        ("skillTableEx", "Player", "a skill tab's list reads the player's skills"),
        ("skillTableEx", "SkillPart", "a skill tab's list reads the player's skills"),
        ("userLvTableEx", "Player", "the next stamina cap reads the role's level"),
        ("userLvTableEx", "RolePart", "the next stamina cap reads the role's level"),
        ("MsgGame", "Player", "the init message fills the player model"),
        ("RewardPart", "UIManager", "a grant opens the reward pop-up"),
        ("RewardPart", "UIPanelID", "a grant opens the reward pop-up"),
        ("SystemPart", "UIManager", "a server info code opens the tip panel"),
        ("SystemPart", "UIPanelID", "a server info code opens the tip panel"),
        ("MainScene", "BattleData", "the stage map starts after the stored clearance progress"),
        ("SceneDataSetting", "BattleScene", "the scene catalogue names the battle scene classes"),
        ("SceneDataSetting", "BattleTestScene", "the scene catalogue names the battle scene classes"),
    };

    [Fact]
    public void EveryReachUp_IsOneTheDesignWrites()
    {
        var found = ReachUpsInSource();
        var allowed = ReachUps.Select(r => (r.From, r.To)).ToHashSet();
        var other = found.Where(f => !allowed.Contains(f.Key))
            .Select(f => $"{f.Key.From} -> {f.Key.To} at {f.Value}")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(other.Count == 0,
            "types reaching a higher layer (move the code, or list the reach-up with its reason):\n" + string.Join("\n", other));
        // A listed reach-up the code no longer makes leaves the list, so that the list stays what the code does.
        var gone = allowed.Where(a => !found.ContainsKey(a)).Select(a => a.From + " -> " + a.To).ToList();
        Assert.True(gone.Count == 0, "listed reach-ups the code no longer makes:\n" + string.Join("\n", gone));
    }

    // A file outside every layer would be used from anywhere unseen.
    [Fact]
    public void EveryClientFolder_StandsInALayer()
    {
        var unplaced = ClientSources().Where(f => LayerOf(f) == 0).Select(f => Path.GetRelativePath(Root, f)).ToList();
        Assert.True(unplaced.Count == 0, "client files in no layer (add their folder to the table):\n" + string.Join("\n", unplaced));
    }

    /// <summary>Every (user, used type) pair that climbs, with the first place it does.</summary>
    private static IReadOnlyDictionary<(string From, string To), string> ReachUpsInSource()
    {
        // Debug builds compile the GM console in; its launch step is a reach-up to be seen.
        var parse = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: new[] { "DEBUG", "TRACE" });
        var trees = ClientSources().AsParallel()
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f))
            .ToList();
        // Compiled on what the client assembly is built on: the engine, the protocol, the rules and the packages.
        var compilation = CSharpCompilation.Create("ClientLayers", trees, SourceTree.References(typeof(Hotfix.HGameApp).Assembly.GetReferencedAssemblies().Select(Assembly.Load).ToArray()),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        // Unbound names would hide their uses: the client must compile here as it does in the build.
        var errors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error)
            .Select(d => d.ToString())
            .Take(10)
            .ToList();
        Assert.True(errors.Count == 0, "the client does not compile for the layer check:\n" + string.Join("\n", errors));

        var found = new ConcurrentDictionary<(string, string), string>();
        Parallel.ForEach(trees, tree =>
        {
            int from = LayerOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax))
                    continue;
                var used = Outermost(model.GetSymbolInfo(node).Symbol);
                var place = used?.Locations.FirstOrDefault(l => l.IsInSource);
                if (place == null)
                    continue;
                int to = LayerOf(place.SourceTree!.FilePath);
                if (to <= from || (from >= FirstGameLayer && Registries.Contains(used!.Name)))
                    continue;
                var user = node.Ancestors().OfType<BaseTypeDeclarationSyntax>().LastOrDefault()?.Identifier.Text ?? "(file)";
                var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                found.TryAdd((user, used!.Name), Path.GetRelativePath(Root, tree.FilePath) + ":" + line);
            }
        });
        return found;
    }

    /// <summary>The outermost type that declares a symbol (a type, or the type of a member).</summary>
    private static INamedTypeSymbol? Outermost(ISymbol? symbol)
    {
        var type = (symbol as INamedTypeSymbol ?? symbol?.ContainingType)?.OriginalDefinition;
        while (type?.ContainingType != null)
            type = type.ContainingType;
        return type;
    }

    private static int LayerOf(string file)
    {
        var relative = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
        return Layers.Where(l => relative.StartsWith(l.Folder + "/", StringComparison.Ordinal))
            .OrderByDescending(l => l.Folder.Length)
            .Select(l => l.Layer)
            .FirstOrDefault();
    }

    private static IEnumerable<string> ClientSources() =>
        new[] { "src/comm", "src/game", "src/net" }.SelectMany(SourceTree.Sources);
}
