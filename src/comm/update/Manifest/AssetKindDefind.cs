namespace Zorvane.Asset.Runtime
{
    /// <summary>The fixed asset kinds of bundle records (a language name is a kind too).</summary>
    public static class AssetKindDefind
    {
        public const string Default = "Default";
        public const string Launcher = "Launcher";
        public const string Static = "Static";
    }
}
