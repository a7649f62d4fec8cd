using System.Globalization;
using System.Numerics;
using System.Text;

namespace OrvGame.ArtKit.Tests;

/// <summary>The stage map's generated meshes and models, read back from what the kit writes.</summary>
public class StageSceneTests
{
    private static readonly IReadOnlyList<KitFile> Files = StageScene.All(new SampleTables(KitTests.Content)).ToList();

    private static List<Vector3> Positions(string path) => Encoding.UTF8.GetString(Files.Single(f => f.Path == path).Bytes)
        .Split('\n').Where(l => l.StartsWith("v ", StringComparison.Ordinal))
        .Select(l => l.Split(' ')).Select(p => new Vector3(F(p[1]), F(p[2]), F(p[3]))).ToList();

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    [Fact]
    public void TheGlobeIsASphereWithReliefAndThePrimitivesAreUnitSized()
    {
        var radii = Positions(StageMeshes.Globe).Select(p => p.Length()).ToList();
        Assert.InRange(radii.Min(), StageMeshes.GlobeRadius * 0.9f, StageMeshes.GlobeRadius);
        Assert.InRange(radii.Max(), StageMeshes.GlobeRadius, StageMeshes.GlobeRadius * 1.1f);
        Assert.True(radii.Max() - radii.Min() > StageMeshes.GlobeRadius * 0.05f, "the globe is a plain sphere");
        foreach (var mesh in new[] { StageMeshes.Box, StageMeshes.Cylinder, StageMeshes.Cone, StageMeshes.Pyramid, StageMeshes.Sphere })
        {
            var p = Positions(mesh);
            Assert.Equal(1f, p.Max(v => v.Y) - p.Min(v => v.Y), 3);
        }
    }

    [Fact]
    public void EveryPartNamesAKnownColourAndEveryStageHasItsOwnParts()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < 10; i++)
        {
            var parts = Dioramas.For(i, "");
            Assert.All(parts, p => Assert.True(StageScene.IsColour(p.Colour), $"stage {i + 1}: {p.Name} names the colour {p.Colour}"));
            Assert.Equal(parts.Count, parts.Select(p => p.Name).Distinct().Count());
            Assert.True(seen.Add(string.Join(";", parts.Select(p => p.Mesh + p.Colour + p.Position))), $"stage {i + 1} repeats another");
        }
        Assert.Throws<ArtKitException>(() => Dioramas.For(10, "extra"));
    }

    [Fact]
    public void EveryMaterialOfTheLitShaderSetsWhetherItIsLit()
    {
        // The shader's uniforms are shared by its materials: one leaving _Unlit out would draw with the backdrop's.
        var lit = Files.Where(f => f.Path.EndsWith(".mat", StringComparison.Ordinal))
            .Select(f => (f.Path, Json: System.Text.Json.Nodes.JsonNode.Parse(f.Bytes)!))
            .Where(m => (string?)m.Json["shader"]?["asset"] == StageScene.LitShader).ToList();
        Assert.True(lit.Count > 20);
        Assert.All(lit, m => Assert.True(m.Json["floats"]?["_Unlit"] != null, m.Path));
        Assert.Equal(1, (int)lit.Single(m => m.Path == StageScene.BackdropMaterial).Json["floats"]!["_Unlit"]!);
    }
}
