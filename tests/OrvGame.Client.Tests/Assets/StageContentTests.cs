/*
 * Loads the stage map's content from the built bundles and inspects the objects that come out. The
 * stage test walks the dungeon table row by row and checks each model's parts, its difference from
 * the other stages and its reflection layers. The scene test loads the main scene through the
 * scene manager, runs frames until it is ready, then follows named nodes to the globe, hero,
 * backdrop and camera. The node, state and property names used here are what the content must
 * keep.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Zorvane.Asset.Runtime;
using Zorvane.Asset.Scenes.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Assets;

/// <summary>The stage map's built content: the main scene's named nodes, every stage model of the dungeon table, the cameras' units.</summary>
public sealed class StageContentTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The mesh is tested for null first because the triangle count reads through it. The label
    /// goes into the message so that a failure names the part.
    /// </summary>
    private static void AssertDrawable(MeshRenderer renderer, string what)
    {
        Assert.True(renderer.mesh != null, what + " has no mesh");
        Assert.True(renderer.sharedMaterial?.Shader != null, what + " has no material with a shader");
        Assert.True(renderer.mesh!.TriangleCount > 0, what + " has an empty mesh");
    }

    [Fact]
    public void EveryStageModelIsATemplateOfSeveralDrawnParts_NoTwoAlike_AndStageTwoHasAReflectingPond()
    {
        var loader = ContentFixture.InstallLoader();
        // The table is loaded after the loader is installed and before any row is read.
        dungeonTable.Load("Source/Data/Config");
        Assert.True(dungeonTable._SnList.Count >= 10);
        // Holds one text per stage already seen; Add returns false on a repeat, which is how two
        // equal stages are found.
        var looks = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < dungeonTable._SnList.Count; i++)
        {
            // GetByIndex counts from 1 while the loop counts from 0, so i = 0 asks for stage 1.
            var row = dungeonTable.GetByIndex(i + 1)!;
            // An asset of another type becomes null here and fails with the stage and path in the
            // message.
            var model = loader.LoadAssetSync(row.resourcePath, null, true, false) as SceneObject;
            Assert.True(model != null, $"stage {i + 1}: {row.resourcePath} is not a template in the bundles");
            var parts = model!.GetComponentsInChildren<MeshRenderer>();
            Assert.True(parts.Count >= 4, $"stage {i + 1} has {parts.Count} parts");
            foreach (var part in parts)
                AssertDrawable(part, $"stage {i + 1} part {part.SceneObject.Name}");
            var colours = parts.Select(p => p.sharedMaterial!.Name).Distinct().Count();
            Assert.True(colours >= 3, $"stage {i + 1} has {colours} materials");
            // Joins mesh, material and local position of the parts in order. Two stages may share
            // meshes and materials as long as at least one part differs in one of the three.
            var look = string.Join(";", parts.Select(p => $"{p.mesh!.Name}/{p.sharedMaterial!.Name}@{p.SceneObject.Transform.LocalPosition}"));
            Assert.True(looks.Add(look), $"stage {i + 1} repeats another stage");

            var water = model.GetComponentsInChildren<SimpleWaterReflection>();
            // A pond mirrors every part but the water itself.
            foreach (var part in parts)
            {
                var isWater = part.SceneObject.GetComponent<SimpleWaterReflection>() != null;
                // A layer is a bit number in the mask: a part on layer 4 is mirrored when bit 16
                // is set.
                var mirrored = (SimpleWaterReflection.ReflectionMask & (1 << part.SceneObject.Layer)) != 0;
                // The two flags must be opposite: water that is mirrored fails, and so does any
                // other part that is not.
                Assert.True(isWater != mirrored, $"stage {i + 1} part {part.SceneObject.Name} on layer {Layers.LayerToName(part.SceneObject.Layer)}");
            }
            // Index 1 is stage 2, the only one expected to have water, and exactly one such part.
            if (i == 1)
            {
                var pond = Assert.Single(water).SceneObject.GetComponent<MeshRenderer>()!;
                Assert.Contains("_ReflectionTex", pond.sharedMaterial!.Shader!.FragmentSource);
            }
            else
                Assert.Empty(water);
        }
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheMainSceneHoldsTheGlobeWithItsHeroTheBackdropTheMainCameraAndFog()
    {
        ContentFixture.InstallLoader();
        var scenes = new GameSceneManager();
        scenes.Init();
        var op = scenes.LoadScene("Source/Scene/CJ11/CJ11", LoadSceneMode.Single, null);
        // Loading is not finished when LoadScene returns, so frames are run until the operation is
        // done; the nodes are looked up only after that.
        host.RunUntil(() => op!.IsDone, 5);

        var globe = SceneObject.Find("RotateNode")!;
        Assert.Equal("HNode", globe.Transform.Parent!.SceneObject.Name);
        var globeRenderer = globe.GetComponent<MeshRenderer>()!;
        AssertDrawable(globeRenderer, "the globe");
        Assert.True(globeRenderer.sharedMaterial!.HasProperty("_MainColor"));
        Assert.Contains("_MainColor", globeRenderer.sharedMaterial.Shader!.FragmentSource);

        var hero = globe.Transform.Find("PlayerNode")!.SceneObject;
        var animator = hero.GetComponentInChildren<Animator>()!;
        // Both checks are needed: the animator has to know each state, and a clip has to be
        // attached to it.
        Assert.All(new[] { "stand", "idle", "tiaoru", "tiaoru1" }, s => Assert.True(animator.HasState(s), s));
        Assert.All(new[] { "stand", "idle", "tiaoru", "tiaoru1" }, s => Assert.Contains(animator.clips, c => c.state == s));
        Assert.Equal("stand", animator.CurrentStateName);
        Assert.Contains(animator.parameters, p => p.name == "xiuxian" && p.state == "idle");
        Assert.True(hero.GetComponentsInChildren<MeshRenderer>().Count >= 3);

        // The idle flag holds the idle action; a jump plays, then returns to standing.
        animator.SetBool("xiuxian", true);
        // The state is read with no frame run in between, so setting the flag must switch it at
        // once.
        Assert.Equal("idle", animator.CurrentStateName);
        // The flag is lowered before the jump, so the idle action is not held while the jump is
        // asked for.
        animator.SetBool("xiuxian", false);
        animator.Play("tiaoru1", 0, 0);
        Assert.Equal("tiaoru1", animator.CurrentStateName);

        var backdrop = SceneObject.Find("moxing_bj1")!.GetComponent<MeshRenderer>()!;
        AssertDrawable(backdrop, "the backdrop");
        Assert.NotNull(backdrop.sharedMaterial!.GetTexture("_MainTex"));
        Assert.Contains("_MainTex", backdrop.sharedMaterial.Shader!.FragmentSource);

        var main = Camera.main!;
        Assert.Equal(CameraManager.ECameraType.Main, main.SceneObject.GetComponent<CameraUnit>()!.CameraType);
        Assert.False(main.orthographic);
        // The main camera must not draw the UI layer; a common bit would make the result nonzero.
        Assert.Equal(0, main.cullingMask & Layers.GetMask("UI"));
        Assert.True(RenderSettings.fog);
        Assert.True(RenderSettings.fogEndDistance > RenderSettings.fogStartDistance);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheUiCameraCarriesTheUiCameraUnit()
    {
        var loader = ContentFixture.InstallLoader();
        var root = (SceneObject)loader.LoadAssetSync("Source/UI/Root/UICanvas.template", null, true, false)!;
        // The camera is found by its node name under the canvas root, so renaming "uiCamera" in
        // the content breaks this lookup.
        var unit = root.Transform.Find("uiCamera")!.SceneObject.GetComponent<CameraUnit>()!;
        Assert.Equal(CameraManager.ECameraType.UI, unit.CameraType);
    }
}
