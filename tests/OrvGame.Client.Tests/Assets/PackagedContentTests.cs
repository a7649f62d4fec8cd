/*
 * Checks the content that ships with the program, from the presence of the bundle files to
 * shaders, languages, the UI root and a data table. The constructor starts a headless host on the
 * default packaged path, and the tests that load content then install the loader themselves.
 * Nothing is built here, so the tests fail if the build has not packed the content first.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Assets;

/// <summary>The game's own content, as the build packed it beside these tests (and beside the program).</summary>
public sealed class PackagedContentTests : IDisposable
{
    private static readonly string[] ShaderNames = { "UI/OutlineEx", "zorvane/UI/ImageGray", "Hidden/zorvane/ImageEffect/Blur" };

    private readonly HeadlessHost host;

    public PackagedContentTests()
    {
        host = new HeadlessHost(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheBuildPackedTheContentBesideTheProgram()
    {
        var bundles = Path.Combine(DeviceInfo.DefaultPackagedDataPath(), "AssetBundles");
        // Existence is checked on disk without a loader, so a missing pack is reported by file
        // name instead of as a failed load elsewhere.
        foreach (var name in new[] { "AssetBundles", SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, "international/languageconfig" + AppConst.AssetBundleExtName })
            Assert.True(File.Exists(Path.Combine(bundles, name)), name + " is not packed");
    }

    [Fact]
    public void TheMainBundleOpensAndTheShaderBundleHoldsTheThreeShadersByName()
    {
        ContentFixture.InstallLoader();
        Assert.True(host.Log.Contains("AssetBundleManager.Init->Main bundle ", LogLevel.Info));

        // What the launcher's shader step does.
        var unit = AssetBundleManager.Instance.GetABUnitByBundleName(SearchHelper.ShaderBundleName + AppConst.AssetBundleExtName, true)!;
        Assert.True(unit.IsOpen);
        var shaders = unit.Bundle!.LoadAllAssets<Shader>();
        // Init takes the number of shaders and comes before the first AddShader; Find by name is
        // used only once all are added.
        ShaderHelper.Init(shaders.Length);
        foreach (var shader in shaders)
            ShaderHelper.AddShader(shader);

        Assert.Equal(5, ShaderHelper.Count);
        var outline = ShaderHelper.Find("UI/OutlineEx")!;
        Assert.Contains("_OutlineColor", outline.FragmentSource);
        Assert.Contains("_OutlineWidth", outline.FragmentSource);
        Assert.Contains("_LuminosityAmount", ShaderHelper.Find("zorvane/UI/ImageGray")!.FragmentSource);
        Assert.Contains("_LightScaleAmout", ShaderHelper.Find("zorvane/UI/ImageGray")!.FragmentSource);
        var blur = ShaderHelper.Find("Hidden/zorvane/ImageEffect/Blur")!;
        // The enum value serves directly as the pass index, so the order of passes in the shader
        // must agree with PassSettings. The next line checks the same for Copy, from name to
        // index.
        Assert.Contains("_MainTex_TexelSize", blur.GetPass((int)BlurManager.PassSettings.Blur)!.FragmentSource);
        Assert.Equal((int)BlurManager.PassSettings.Copy, blur.FindPass("Copy"));
        Assert.All(ShaderNames, name => Assert.NotNull(ShaderHelper.Find(name)));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheLanguageListNamesTheGamesLanguages()
    {
        ContentFixture.InstallLoader();
        Assert.Equal("Chinese", GameLanguage.Instance.CurrentLanguage);
        // Compares the order of the names as well as the names themselves.
        Assert.Equal(new[] { "Chinese", "English", "TraditionalChinese" }, GameLanguage.Instance.Languages);
    }

    [Fact]
    public void TheUiRootIsACanvasSeenThroughItsOwnCameraAtThePortraitReferenceSize()
    {
        var loader = ContentFixture.InstallLoader();
        var root = (SceneObject)loader.LoadAssetSync("Source/UI/Root/UICanvas.template", null, true, false)!;
        Assert.Equal("UICanvas(Clone)", root.Name);
        // Must be set before the frame that lays out the canvas. 540 by 960 has the same
        // proportions as 720 by 1280, so both axes scale by 540 / 720 = 0.75 and the canvas keeps
        // exactly its reference size.
        UiSystem.Current.ScreenSize = new Vector2(540, 960);
        host.RunFrame();

        var canvas = root.GetComponent<Canvas>()!;
        var camera = root.Transform.Find("uiCamera")!.SceneObject.GetComponent<Camera>()!;
        Assert.Same(camera, canvas.worldCamera);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Equal(Layers.GetMask("UI"), camera.cullingMask);
        Assert.Equal(Layers.UI, root.Layer);
        Assert.Equal(new Vector2(720, 1280), root.GetComponent<CanvasScaler>()!.referenceResolution);
        var rect = (RectTransform)root.Transform;
        Assert.Equal(new Vector2(720, 1280), rect.rect.Size);
        Assert.Equal(0.75f, canvas.scaleFactor, 3);

        // The click effect is placed by converting a screen point through the UI camera.
        var effect = root.Transform.Find("Fx_ui_pingmuanniu")!;
        Assert.IsType<RectTransform>(effect);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(270, 480), camera, out var centre));
        Assert.Equal(Vector2.Zero, centre, new Vector2Comparer(0.01f));
        // Screen y runs downwards and local y upwards, so the screen's origin is the top left
        // corner. From the centre that is 270 / 0.75 = 360 to the left and 480 / 0.75 = 640 up.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(0, 0), camera, out var corner));
        Assert.Equal(new Vector2(-360, 640), corner, new Vector2Comparer(0.01f));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void TableTextsComeOutOfTheirBundle()
    {
        var loader = ContentFixture.InstallLoader();
        var text = loader.LoadTextSync(PathHelper.DataConfigDirPath + "/ItemTable.txt");
        Assert.Contains('\t', text);
        // The bundle is looked up by its lower-case folder name and must be closed again, since
        // LoadTextSync keeps no reference after returning the text.
        Assert.False(AssetBundleManager.Instance.BundleUnits["source/data/config" + AppConst.AssetBundleExtName].IsOpen);
    }
}
