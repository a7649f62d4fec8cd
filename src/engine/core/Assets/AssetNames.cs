namespace Engine;

/// <summary>
/// In-bundle names: an asset of a bundle is named by its asset path under the root folder "Assets", as
/// "Assets/&lt;path&gt;". Packing, loading and scene paths all name assets through here. The prefix is matched in
/// any case, as names inside a bundle are.
/// </summary>
public static class AssetNames
{
    /// <summary>The folder every in-bundle name starts in.</summary>
    public const string Root = "Assets";

    private const string Prefix = Root + "/";

    /// <summary>The in-bundle name of an asset path: the path itself when it begins with "Assets/", else "Assets/" + the path without leading slashes.</summary>
    public static string InBundleName(string assetPath)
    {
        var p = Slashes(assetPath);
        return HasPrefix(p) ? p : Prefix + p.TrimStart('/');
    }

    /// <summary>The asset path of an in-bundle name (or of an asset path): without "Assets/" and leading slashes.</summary>
    public static string AssetPath(string name)
    {
        var p = Slashes(name);
        return (HasPrefix(p) ? p.Substring(Prefix.Length) : p).TrimStart('/');
    }

    private static string Slashes(string path) => path.Replace('\\', '/');

    private static bool HasPrefix(string path) => path.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase);
}
