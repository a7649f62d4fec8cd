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
        foreach (var name in new[] { "AssetBundles", "shader" + AppConst.AssetBundleExtName, "international/languageconfig" + AppConst.AssetBundleExtName })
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
        ShaderHelper.Init(shaders.Length);
        foreach (var shader in shaders)
            ShaderHelper.AddShader(shader);

        Assert.Equal(3, ShaderHelper.Count);
        var outline = ShaderHelper.Find("UI/OutlineEx")!;
        Assert.Contains("_OutlineColor", outline.FragmentSource);
        Assert.Contains("_OutlineWidth", outline.FragmentSource);
        Assert.Contains("_LuminosityAmount", ShaderHelper.Find("zorvane/UI/ImageGray")!.FragmentSource);
        Assert.Contains("_LightScaleAmout", ShaderHelper.Find("zorvane/UI/ImageGray")!.FragmentSource);
        Assert.Contains("_MainTex_TexelSize", ShaderHelper.Find("Hidden/zorvane/ImageEffect/Blur")!.FragmentSource);
        Assert.All(ShaderNames, name => Assert.NotNull(ShaderHelper.Find(name)));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheLanguageListNamesTheGamesLanguages()
    {
        ContentFixture.InstallLoader();
        Assert.Equal("Chinese", GameLanguage.Instance.CurrentLanguage);
        Assert.Equal(new[] { "Chinese", "English", "TraditionalChinese" }, GameLanguage.Instance.Languages);
    }

    [Fact]
    public void TableTextsComeOutOfTheirBundle()
    {
        var loader = ContentFixture.InstallLoader();
        var text = loader.LoadTextSync(PathHelper.DataConfigDirPath + "/ItemTable.txt");
        Assert.Contains('\t', text);
        Assert.False(AssetBundleManager.Instance.BundleUnits["source/data/config" + AppConst.AssetBundleExtName].IsOpen);
    }
}
