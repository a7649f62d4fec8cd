namespace Engine.Tests.Assets;

public sealed class AssetNamesTests
{
    [Theory]
    [InlineData("Assets/ui/a", "Assets/ui/a", "ui/a")]
    [InlineData("ui/a", "Assets/ui/a", "ui/a")]
    [InlineData("/ui/a", "Assets/ui/a", "ui/a")]
    [InlineData("ui\\a", "Assets/ui/a", "ui/a")]
    [InlineData("assets/ui/a", "assets/ui/a", "ui/a")]
    // Only a whole "Assets/" is the prefix: a path that merely starts like it is put under it.
    [InlineData("Asset", "Assets/Asset", "Asset")]
    [InlineData("Assets", "Assets/Assets", "Assets")]
    [InlineData("AssetsX/a", "Assets/AssetsX/a", "AssetsX/a")]
    public void AnAssetPathIsNamedUnderAssets_AndTheNameGivesThePathBack(string path, string inBundle, string assetPath)
    {
        Assert.Equal(inBundle, AssetNames.InBundleName(path));
        Assert.Equal(assetPath, AssetNames.AssetPath(path));
        Assert.Equal(assetPath, AssetNames.AssetPath(AssetNames.InBundleName(path)));
    }
}
