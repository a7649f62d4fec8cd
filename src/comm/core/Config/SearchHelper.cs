namespace Zorvane.Core.Runtime
{
    /// <summary>Names of the client's fixed files and folders.</summary>
    public static class SearchHelper
    {
        public const string ShaderBundleName = "shader";
        public const string AssetBundleFolder = "AssetBundles";
        public const string VersionInfosPath = "VersionInfos.vis";
        public const string AssetsRootPath = Engine.AssetNames.Root;
    }
}
