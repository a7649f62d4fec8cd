using OrvGame.LocalServer.Update;
using Zorvane.Package.Runtime;

namespace OrvGame.App;

/// <summary>
/// With --update-service DIR, starts a local version service over the release folder on a free loopback port for
/// the whole process (restarts included) and turns the version check on against it.
/// </summary>
public static class UpdateServiceChoice
{
    public static IDisposable? Start(CommandLine line)
    {
        if (line.UpdateService == null)
            return null;
        var service = VersionService.Start(new VersionServiceOptions
        {
            ReleaseFolder = line.UpdateService,
            Log = text => Console.Out.WriteLine("[version service] " + text),
        });
        UpdateSwitches.VersionUrl = service.VersionUrl;
        UpdateSwitches.Repair = line.Repair;
        Console.Out.WriteLine("OrvGame: version service on " + service.VersionUrl + " over " + line.UpdateService + ", newest version " + service.NewestVersion());
        return new Stop(service);
    }

    private sealed class Stop(VersionService service) : IDisposable
    {
        public void Dispose()
        {
            service.Dispose();
            UpdateSwitches.Clear(keepSwitches: false);
        }
    }
}
