/*
 * Runs the window benchmarks named on the command line, or all of them when none is named. Run
 * filters by name and turns a failed comparison into a message and a flag, so later benchmarks
 * still run and the exit code becomes 1; other exceptions end the program.
 */
using Engine.Raylib.Bench;
using OrvGame.Bench;

var quick = BenchRun.IsQuick(args);
var only = BenchRun.Rest(args).ToHashSet();
bool Wanted(string name) => only.Count == 0 || only.Contains(name);
var failed = false;

void Run(string name, Action run)
{
    if (!Wanted(name))
        return;
    try
    {
        run();
    }
    catch (Exception e) when (e is Interleaved.PicturesDiffer or Interleaved.WorkSkipped)
    {
        Console.Error.WriteLine(e.Message);
        failed = true;
    }
}

Run("ui", () =>
{
    using var bench = new HubBagBenchmark();
    Interleaved.Ratio("ui", "ui: the hub with the bag open, UI toolkit / raw Raylib", bench.Toolkit, bench.Raw, quick, HubBagBenchmark.Width, HubBagBenchmark.Height);
});
Run("ui-change", () =>
{
    using var bench = new HubBagBenchmark(changing: true);
    Interleaved.Ratio("ui-change", "ui-change: the hub with the bag open, a row scrolled and a count changed each frame, UI toolkit / raw Raylib", bench.Toolkit, bench.Raw, quick, HubBagBenchmark.Width, HubBagBenchmark.Height);
});
void Scene(string key, SceneFrameBenchmark bench)
{
    try
    {
        // Setup is inside the try so that a scene that fails halfway through loading is still
        // disposed.
        bench.Setup();
        Interleaved.Ratio(key, bench.What + ", engine / raw Raylib", bench.Ours, bench.Raw, quick, SceneFrameBenchmark.Width, SceneFrameBenchmark.Height,
            bench.Picture, bench.BeforeTiming, bench.AfterTiming, bench.Clock);
    }
    finally
    {
        bench.Dispose();
    }
}

// The benchmark is constructed inside the lambda, so one that was not asked for is never created.
Run("stage", () => Scene("stage", new StageMapBenchmark()));
Run("battle", () => Scene("battle", new BattleFrameBenchmark()));
Run("alloc", WindowAllocations.Run);
return failed ? 1 : 0;
