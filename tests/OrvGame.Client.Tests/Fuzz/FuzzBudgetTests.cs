/*
 * Checks which samples FuzzBudget.Run draws and in what order: the seeds passed as found come
 * first, then a fixed series that depends on the target name. FixedRun and Replay turn each drawn
 * value into text, so that whole runs can be compared as lists, and a single seed with the sample
 * it stands for.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using CsCheck;
using OrvGame.Fuzz;

namespace OrvGame.Client.Tests.Fuzz;

/// <summary>The fuzz targets' runs in CI are the same on every run: a failure there is a fault of the code, never of the draw.</summary>
public class FuzzBudgetTests
{
    private static readonly Gen<(int, long[])> Values = Gen.Select(Gen.Int, Gen.Long.Array[0, 6]);

    private static List<string> FixedRun(string target, IReadOnlyList<string> found, int samples = 200)
    {
        var seen = new List<string>();
        FuzzBudget.Run(Values, v => seen.Add(v.Item1 + ":" + string.Join(",", v.Item2)), found, replay: null, explore: null, log: null, print: null, samples, target);
        return seen;
    }

    /// <summary>
    /// Keeps the last value drawn. The target name is arbitrary, because a seed alone must decide
    /// its sample.
    /// </summary>
    private static string Replay(string seed)
    {
        string? seen = null;
        FuzzBudget.Run(Values, v => seen = v.Item1 + ":" + string.Join(",", v.Item2), found: [], replay: seed, explore: null, log: null, print: null, samples: 200, target: "any");
        return seen!;
    }

    [Fact]
    public void TheFixedRun_IsTheSameEveryTime_AndEachTargetHasItsOwn()
    {
        var first = FixedRun("DamagedBundles", []);
        Assert.Equal(200, first.Count);
        Assert.Equal(first, FixedRun("DamagedBundles", []));
        // Up to nine repeats among the 200 samples still pass.
        Assert.True(first.Distinct().Count() > 190, "the samples of a fixed run differ from each other");
        Assert.NotEqual(first, FixedRun("DamagedManifests", []));
    }

    [Fact]
    public void SeedsThatFoundFaults_RunFirst_AsTheSamplesTheyReplay()
    {
        string[] found = ["eBbJArlbAin1", "68yuEpBYrY-7"];
        var run = FixedRun("DamagedBundles", found);
        Assert.Equal(found.Select(Replay), run.Take(2));
        // Found seeds do not use up the sample count: the run holds 2 + 200 values, with the fixed
        // series unchanged behind them.
        Assert.Equal(FixedRun("DamagedBundles", []), run.Skip(2));
    }

    [Fact]
    public void AFixedSampleThatFails_NamesTheSeedThatReplaysIt()
    {
        var target = "DamagedBundles";
        // Taking a sample past the first shows that the reported seed belongs to the failing draw,
        // not to the start of the run.
        var fifth = FixedRun(target, [])[4];
        var e = Assert.Throws<FuzzFailure>(() => FuzzBudget.Run(Values,
            v => Assert.NotEqual(fifth, v.Item1 + ":" + string.Join(",", v.Item2)), [], replay: null, explore: null, log: null, print: null, samples: 200, target));
        Assert.Equal(fifth, Replay(e.Seed));
        Assert.Contains("ORVGAME_FUZZ_SEED=" + e.Seed, e.Message);
    }
}
