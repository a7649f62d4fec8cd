using System.Globalization;
using OrvGame.Bench;
using OrvGame.Bench.Startup;

// first-frame: the bare Raylib program, measured by the driver below (the same program, so both pay one .NET start).
if (args is ["first-frame"])
{
    FirstFrame.Run();
    return 0;
}

string? app = null;
var quick = false;
for (var i = 0; i < args.Length; i++)
{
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

var runs = quick ? 3 : 10;
var rest = TimeSpan.FromSeconds(quick ? 5 : 30);
var self = Environment.ProcessPath!;
var bare = new List<double>();
var login = new List<double>();
for (var i = 0; i < runs; i++)
{
    // Side by side, one after the other, so a load on the machine falls on both.
    bare.Add(Launch.TimeToLine(self, new[] { "first-frame" }, FirstFrame.Line).TotalSeconds);
    using var data = new GameData();
    login.Add(Launch.TimeToLine(app, data.Arguments(GameData.ToLoginPanel), GameData.InteractiveLine).TotalSeconds);
}
double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"bare Raylib window to its first frame: median {Median(bare) * 1000:0} ms of {runs}; program to the interactive login panel: median {Median(login) * 1000:0} ms"));
BenchResult.Ratio("start", "start to the login panel / bare window's first frame", Median(login), Median(bare));

using (var data = new GameData())
{
    var peak = Launch.PeakInScene(app, data.Arguments(GameData.ToMainScene), GameData.MainSceneLine, rest);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set, logged in and resting {rest.TotalSeconds:0} s in the main scene: {peak / 1048576.0:0} MB"));
    BenchResult.Result("memory", peak / 1048576.0);
}
return 0;
