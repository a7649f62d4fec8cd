/*
 * Checks the stage files by reading their text back: mesh vertices from "v " lines, models, scene
 * and materials as JSON. Positions turns a mesh path into points and Across measures how far a
 * point lies from the vertical axis; the ground test moves those points by each part's transform
 * and compares them with the globe's flat top. The tests share one set of files, built once and
 * only read.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace OrvGame.ArtKit.Tests;

/// <summary>The stage map's generated meshes and models, read back from what the kit writes.</summary>
public class StageSceneTests
{
    private static readonly IReadOnlyList<KitFile> Files = StageScene.All(new SampleTables(KitTests.Content)).ToList();

    /// <summary>
    /// The space in "v " keeps out lines such as "vn " and "vt ". A line "v 0.5 1 -2" becomes (0.5,
    /// 1, -2). Single throws when the path is missing or made twice.
    /// </summary>
    private static List<Vector3> Positions(string path) => Encoding.UTF8.GetString(Files.Single(f => f.Path == path).Bytes)
        .Split('\n').Where(l => l.StartsWith("v ", StringComparison.Ordinal))
        .Select(l => l.Split(' ')).Select(p => new Vector3(F(p[1]), F(p[2]), F(p[3]))).ToList();

    /// <summary>
    /// The invariant culture keeps "0.5" a half on a machine whose locale writes decimals with a
    /// comma.
    /// </summary>
    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Height is ignored: (3, 7, 4) lies 5 from the axis.
    /// </summary>
    private static float Across(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void TheGlobeIsRoundBelowAFlatTop_AndThePrimitivesAreUnitSized()
    {
        var globe = Positions(StageMeshes.Globe);
        var top = globe.Max(v => v.Y);
        Assert.Equal(StageMeshes.PlateauHeight, top, 4);
        // The widest of the vertices at the top height, within 0.0001, marks the rim.
        Assert.Equal(StageMeshes.PlateauRadius, globe.Where(v => v.Y > top - 0.0001f).Max(Across), 3);
        // Below the rim: round within a few percent, and not a plain sphere either.
        var sides = globe.Where(v => v.Y < top - 0.3f).Select(v => v.Length()).ToList();
        // Distances are from the mesh's origin. For a radius of 10 the nearest vertex must lie at
        // 9.5 to 10, the farthest at 10 to 10.6, and the two must differ by more than 0.2.
        Assert.InRange(sides.Min(), StageMeshes.GlobeRadius * 0.95f, StageMeshes.GlobeRadius);
        Assert.InRange(sides.Max(), StageMeshes.GlobeRadius, StageMeshes.GlobeRadius * 1.06f);
        Assert.True(sides.Max() - sides.Min() > StageMeshes.GlobeRadius * 0.02f, "the globe is a plain sphere");
        foreach (var mesh in new[] { StageMeshes.Box, StageMeshes.Cylinder, StageMeshes.Cone, StageMeshes.Pyramid, StageMeshes.Sphere })
        {
            var p = Positions(mesh);
            // With a height of 1, a part's vertical scale is its height before rotation: 2.5 makes
            // it 2.5 tall.
            Assert.Equal(1f, p.Max(v => v.Y) - p.Min(v => v.Y), 3);
        }
    }

    /// <summary>
    /// Every part of every stage model that reaches down to the ground (or into it) does so on the globe's flat top,
    /// not out over its edge where the globe falls away beneath it.
    /// </summary>
    [Fact]
    public void EveryStagesPartsStandOnTheGlobesFlatTop_NoneHangsOverItsEdge()
    {
        var ground = StageMeshes.PlateauHeight;
        var models = Files.Where(f => f.Path.EndsWith(".template", StringComparison.Ordinal) && f.Path.Contains("/Stage/", StringComparison.Ordinal)).ToList();
        // The exact count also keeps the loop below from passing on an empty list, should the path
        // filter stop matching.
        Assert.Equal(10, models.Count);
        foreach (var model in models)
        {
            var root = System.Text.Json.Nodes.JsonNode.Parse(model.Bytes)!;
            foreach (var part in root["children"]!.AsArray())
            {
                var components = part!["components"]!.AsArray();
                var fields = components.First(c => (string?)c!["type"] == "Engine.Transform")!["fields"]!;
                // A field left out of the file takes the fallback: no rotation, or a scale of 1.
                // The position has none, so a part without it fails at the first index.
                float[] Read(string name, params float[] otherwise) => fields[name]?.AsArray().Select(v => (float)v!).ToArray() ?? otherwise;
                var at = Read("localPosition");
                var q = Read("localRotation", 0, 0, 0, 1);
                var size = Read("localScale", 1, 1, 1);
                // System.Numerics multiplies row vectors, so the product scales first, then
                // rotates, then moves. Without rotation, a point at height 0.5 with scale 2 and
                // position 3 ends at 4.
                var place = Matrix4x4.CreateScale(size[0], size[1], size[2]) * Matrix4x4.CreateFromQuaternion(new Quaternion(q[0], q[1], q[2], q[3]))
                    * Matrix4x4.CreateTranslation(at[0], at[1], at[2]);
                var mesh = (string)components.First(c => (string?)c!["type"] == "Engine.Rendering.MeshRenderer")!["fields"]!["mesh"]!["asset"]!;
                var points = Positions(mesh).Select(v => Vector3.Transform(v, place)).ToList();
                var name = model.Path + " " + part["name"];
                // The margin counts parts hovering just over the ground as standing on it; sunken
                // points count as well, having no lower limit.
                foreach (var p in points.Where(p => p.Y < ground + 0.06f))
                    Assert.True(Across(p) <= StageMeshes.PlateauRadius, $"{name} reaches the ground {Across(p):0.00} out, past the flat top's {StageMeshes.PlateauRadius:0.00}");
            }
        }
        var scene = Encoding.UTF8.GetString(Files.Single(f => f.Path == StageScene.ScenePath).Bytes);
        // The hero is reached by fixed indices, so the name check below catches a change in the
        // scene's order before its position is read.
        var hero = System.Text.Json.Nodes.JsonNode.Parse(scene)!["roots"]![0]!["children"]![0]!["children"]![0]!;
        Assert.Equal("PlayerNode", (string?)hero["name"]);
        var heroAt = hero["components"]![0]!["fields"]!["localPosition"]!.AsArray().Select(v => (float)v!).ToArray();
        Assert.Equal(ground, heroAt[1], 4);
        Assert.True(Across(new Vector3(heroAt[0], 0, heroAt[2])) < StageMeshes.PlateauRadius - 0.2f, "the hero stands on the top");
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
            // The signature holds meshes, colours and positions but not names, so renaming the
            // parts of a copied stage does not make it a new one. Add answers false for a
            // signature already seen.
            Assert.True(seen.Add(string.Join(";", parts.Select(p => p.Mesh + p.Colour + p.Position))), $"stage {i + 1} repeats another");
        }
        // Indices run from 0 to 9, so 10 is the first one past the end.
        Assert.Throws<ArtKitException>(() => Dioramas.For(10, "extra"));
    }

    [Fact]
    public void EveryMaterialOfTheLitShaderSetsWhetherItIsLit()
    {
        // The shader's uniforms are shared by its materials: one leaving _Unlit out would draw with the backdrop's.
        var lit = Files.Where(f => f.Path.EndsWith(".mat", StringComparison.Ordinal))
            .Select(f => (f.Path, Json: System.Text.Json.Nodes.JsonNode.Parse(f.Bytes)!))
            .Where(m => (string?)m.Json["shader"]?["asset"] == StageScene.LitShader).ToList();
        // Assert.All passes on an empty list, so this count makes sure the shader filter still
        // finds materials.
        Assert.True(lit.Count > 20);
        Assert.All(lit, m => Assert.True(m.Json["floats"]?["_Unlit"] != null, m.Path));
        Assert.Equal(1, (int)lit.Single(m => m.Path == StageScene.BackdropMaterial).Json["floats"]!["_Unlit"]!);
    }
}
