/*
 * Times the game's start to its login panel against a bare Raylib window, then sets its peak
 * memory in the main scene against a plain Raylib scene and reports its processor use at rest. Run
 * with the single argument first-frame or plain-scene, the program becomes that reference instead,
 * which is how the driver launches itself as a child. The children share one virtual display. The
 * exit code is 1 when a child never printed its expected line and 2 for bad arguments.
 */
using System.Globalization;
using OrvGame.Bench;
using OrvGame.Bench.Startup;

// first-frame: the bare Raylib program, measured by the driver below (the same program, so both pay one .NET start).
if (args is ["first-frame"])
{
    FirstFrame.Run();
    return 0;
}
// plain-scene: the plain Raylib program the game's memory is held against.
if (args is ["plain-scene"])
{
    PlainScene.Run();
    return 0;
}

string? app = null;
var quick = false;
for (var i = 0; i < args.Length; i++)
{
    // A trailing --app with no value fails the bounds test and ends in the usage message;
    // otherwise ++i steps over the value, so it is not read as an option.
    if (args[i] == "--quick")
        quick = true;
    else if (args[i] == "--app" && i + 1 < args.Length)
        app = args[++i];
    else
    {
        Console.Error.WriteLine("usage: OrvGame.Bench.Startup --app PROGRAM [--quick]");
        return 2;
    }
}
if (app == null || !File.Exists(app))
{
    Console.Error.WriteLine("--app needs the game program's file, not: " + app);
    return 2;
}

var runs = quick ? 5 : 10;
var rest = TimeSpan.FromSeconds(quick ? 5 : 30);
var self = Environment.ProcessPath!;
using var display = VirtualDisplay.Start();
Console.WriteLine($"on a display of its own: {display.Name}");
try
{
    var bare = new List<double>();
    var starts = new List<RunLines>();
    for (var i = 0; i < runs; i++)
    {
        // Side by side, one after the other, so a load on the machine falls on both.
        bare.Add(Launch.TimeToLine(self, new[] { "first-frame" }, display.Name, FirstFrame.Line).At(FirstFrame.Line)!.Value);
        // The folder is deleted when the pass ends, after TimeToLine has ended the game; a retry
        // inside TimeToLine uses the same folder again.
        using var data = new GameData();
        starts.Add(Launch.TimeToLine(app, data.Arguments(GameData.ToLoginPanel), display.Name, GameData.InteractiveLine));
    }

    double Median(IEnumerable<double> xs)
    {
        // Of 10 values index 5 takes the sixth smallest, not a mean of two; of 5 it is the true
        // middle. Breakdown picks its JIT run by the same index.
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }
    var login = starts.Select(s => s.At(GameData.InteractiveLine)!.Value).ToList();
    Console.WriteLine(StartSteps.Breakdown(starts, Median));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"bare Raylib window to its first frame: median {Median(bare):0} ms of {runs}; program to the interactive login panel: median {Median(login):0} ms"));
    BenchResult.Ratio("start", "start to the login panel / bare window's first frame", Median(login), Median(bare));

    using (var data = new GameData())
    {
        var measured = TimeSpan.FromSeconds(10);
        var (peak, holders, cores) = Launch.PeakInScene(app, data.Arguments(GameData.ToMainScene), display.Name, GameData.MainSceneLine, rest, measured);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set, logged in and resting {(rest + measured).TotalSeconds:0} s in the main scene: {peak / 1048576.0:0} MB"));
        Console.WriteLine("  " + holders);
        BenchResult.Result("memory", peak / 1048576.0);
        // The same rest and measuring span as the game's, so both peaks cover equal time; the
        // processor figure is dropped.
        var (plain, plainHolders, _) = Launch.PeakInScene(self, new[] { "plain-scene" }, display.Name, PlainScene.Line, rest, measured);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set of a plain Raylib program drawing a 3D scene into a render texture of the same window, as long: {plain / 1048576.0:0} MB"));
        Console.WriteLine("  " + plainHolders);
        BenchResult.Ratio("memory-ratio", "peak working set, the game in the main scene / the plain Raylib program", peak, plain);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"processor time at rest in the main scene over {measured.TotalSeconds:0} s (after {rest.TotalSeconds:0} s): {cores:0.000} cores"));
        BenchResult.Result("cpu-rest", cores);
    }
}
catch (Launch.ExitedAtOnceException e)
{
    // Told plainly, with the display taken down, instead of a stack trace.
    Console.Error.WriteLine("!! " + e.Message);
    return 1;
}
return 0;
