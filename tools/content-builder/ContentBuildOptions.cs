namespace OrvGame.ContentBuilder;

/// <summary>
/// Where the content is and where its packed form goes: bundles to <c>Out/AssetBundles/</c>, the loose
/// resources to <c>Out/Resources/</c>. <see cref="StatePath"/> remembers what was built, so a later run
/// rebuilds only the bundles whose files changed (default: a hidden file in <see cref="Out"/>).
/// </summary>
public sealed record ContentBuildOptions(string Content, string Out, string? StatePath = null)
{
    /// <summary>When set, the packed bundles also go to RELEASE/android/VERSION/ with their manifest, for the version service.</summary>
    public string? Release { get; init; }

    public string ReleaseVersion { get; init; } = ShippedManifest.AppVersion;

    public string State => StatePath ?? Path.Combine(Out, ".content-builder.state.json");
}

/// <summary>A problem with one content file.</summary>
public sealed record ContentProblem(string File, string Message)
{
    /// <summary>The line MSBuild shows as an error or warning of the build.</summary>
    public string ToMSBuildText(string level) => $"{File}: {level} CB1: {Message}";

    public override string ToString() => File + ": " + Message;
}

/// <summary>What a run did. Nothing is written when there are errors.</summary>
public sealed record ContentBuildReport(
    IReadOnlyList<string> Bundles,
    IReadOnlyList<string> Rebuilt,
    IReadOnlyList<string> Removed,
    bool MainBundleWritten,
    IReadOnlyList<string> ResourcesWritten,
    IReadOnlyList<ContentProblem> Errors,
    IReadOnlyList<ContentProblem> Warnings)
{
    public bool Succeeded => Errors.Count == 0;

    public string Summary() =>
        $"content: {Bundles.Count} bundles, rebuilt {Rebuilt.Count}" + (Rebuilt.Count > 0 ? " (" + string.Join(", ", Rebuilt) + ")" : "")
        + (MainBundleWritten ? ", manifest written" : "") + (Removed.Count > 0 ? ", removed " + string.Join(", ", Removed) : "")
        + $", {ResourcesWritten.Count} resources copied";
}
