namespace Zorvane.Core.Runtime
{
    /// <summary>Build constants.</summary>
    public static class AppConst
    {
        /// <summary>File extension of asset bundles: the engine's bundle extension followed by ".bytes".</summary>
        public const string AssetBundleExtName = ".bundle.bytes";

        public const string ExtName = ".bytes";

        /// <summary>The shader bundle's name before the bundle extension; the one spelling is <see cref="SearchHelper.ShaderBundleName"/>.</summary>
        public const string ShaderBundleName = SearchHelper.ShaderBundleName;

        /// <summary>Load the game module from a separate file through the bridge; off in this build.</summary>
        public static bool HotfixDllMode = false;
    }
}
