namespace Zorvane.Core.Runtime
{
    /// <summary>Names of the client's fixed files and folders.</summary>
    public static class SearchHelper
    {
        /// <summary>The shader bundle's name before the bundle extension: the packed folder "Shader", lower-cased.</summary>
        public const string ShaderBundleName = "shader";
        public const string AssetBundleFolder = "AssetBundles";
        public const string VersionInfosPath = "VersionInfos.vis";
        public const string AssetsRootPath = Engine.AssetNames.Root;
    }
}
