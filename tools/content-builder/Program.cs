/*
 * Turns the command line into one content build and its exit code. Options are parsed and checked
 * first, so a bad command line returns 2 before ContentBuild.Run is called. The report's problems
 * then go to standard output as MSBuild text, and the result is 1 for a failed build or 0 for a
 * good one.
 */
namespace OrvGame.ContentBuilder;

public static class Program
{
    public const string Usage = "usage: ContentBuilder --content DIR --out DIR [--state FILE] [--release DIR --version X.Y.Z]";

    public static int Main(string[] args)
    {
        string? content = null, output = null, state = null, release = null, version = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option given last has no value and reads as null, so a trailing "--content" ends
            // in the usage error below.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content": content = value; i++; break;
                case "--out": output = value; i++; break;
                case "--state": state = value; i++; break;
                case "--release": release = value; i++; break;
                case "--version": version = value; i++; break;
                default:
                    Console.Error.WriteLine("ContentBuilder: unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(output))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Both absent is fine, one alone is not; a version such as "1.2" also fails, since
        // IsVersion wants at least three numeric parts.
        if ((release == null) != (version == null) || (version != null && !ShippedManifest.IsVersion(version)))
        {
            Console.Error.WriteLine("ContentBuilder: --release and --version go together, the version as X.Y.Z");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        ContentBuildReport report;
        try
        {
            report = ContentBuild.Run(new ContentBuildOptions(Path.GetFullPath(content), Path.GetFullPath(output),
                state == null ? null : Path.GetFullPath(state))
            {
                Release = release == null ? null : Path.GetFullPath(release),
                ReleaseVersion = version ?? ShippedManifest.AppVersion,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Out.WriteLine(new ContentProblem(output, "cannot write the packed content: " + e.Message).ToMSBuildText("error"));
            return 1;
        }
        foreach (var warning in report.Warnings)
            Console.Out.WriteLine(warning.ToMSBuildText("warning"));
        foreach (var error in report.Errors)
            Console.Out.WriteLine(error.ToMSBuildText("error"));
        // Checked only after the problems are printed, so a failed build still shows its warnings
        // and errors.
        if (!report.Succeeded)
            return 1;
        Console.Out.WriteLine(report.Summary());
        // The check above pairs the two options, so version cannot be null here.
        if (release != null)
            Console.Out.WriteLine("release " + version + " written to " + Path.Combine(Path.GetFullPath(release), "android", version!));
        return 0;
    }
}
