extern alias messages;
extern alias frames;
extern alias tables;
using frames::Engine.Raylib.Bench;
using Generated = messages::ProtocolBench.Generated;
using InitClientBenchmarks = messages::ProtocolBench.InitClientBenchmarks;
using TableLoadBenchmark = tables::OrvGame.Bench.Tables.TableLoadBenchmark;

namespace OrvGame.Bench.Tests;

/// <summary>A benchmark's two sides must do the same work: its checks stop a run whose sides differ.</summary>
public class SameWorkTests
{
    [Fact]
    public void Message_read_stops_when_a_side_takes_an_incomplete_message()
    {
        Assert.Contains("refuse", InitClientBenchmarks.CheckBothRefuseIncomplete());
        var body = InitClientBenchmarks.IncompleteBody();
        // The generated parse alone, without the completeness check, takes it: that read skips work.
        var skipped = Assert.Throws<InvalidOperationException>(() =>
            InitClientBenchmarks.CheckRefuses("generated", () => Generated.SCInitClient.Parser.ParseFrom(body)));
        Assert.Contains("skips the completeness check", skipped.Message);
    }

    private sealed class Still(byte[] pixels) : IWindowFrame
    {
        public readonly byte[] Pixels = pixels;

        public void Frame(Action? beforePresent = null) => beforePresent?.Invoke();
    }

    private static byte[] Picture(int width, int height, Func<int, int, byte> red)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                rgba[(y * width + x) * 4] = red(x, y);
                rgba[(y * width + x) * 4 + 3] = 255;
            }
        return rgba;
    }

    [Fact]
    public void Frames_stop_when_the_pictures_differ_and_run_when_they_match()
    {
        const int w = 40, h = 30;
        var ours = new Still(Picture(w, h, (x, y) => (byte)(x * 6)));
        var same = new Still(Picture(w, h, (x, y) => (byte)(x * 6 + (x % 2) * 10)));
        // A box the other side did not draw: 20 of 1,200 pixels, over the share allowed.
        var missing = new Still(Picture(w, h, (x, y) => x < 5 && y < 4 ? (byte)255 : (byte)(x * 6)));
        byte[] Read(IWindowFrame side) => ((Still)side).Pixels;

        Interleaved.Check("same", ours, same, w, h, Read);
        Assert.Throws<Interleaved.PicturesDiffer>(() => Interleaved.Check("missing", ours, missing, w, h, Read));
        Assert.Equal((1.0, 255.0), Interleaved.Compare(ours.Pixels, Array.Empty<byte>()));
    }

    [Theory]
    [InlineData(300, 10.0, 40, true)]
    // The clock stopped: frames drawn, no fight step.
    [InlineData(300, 0.0, 0, false)]
    // Held part of the time (a panel over the fight): fewer steps than frames.
    [InlineData(300, 6.0, 40, false)]
    // Time moved on but nothing happened in the fight.
    [InlineData(300, 10.0, 0, false)]
    [InlineData(0, 0.0, 0, false)]
    public void Battle_stops_when_the_timed_frames_did_not_step_the_fight(int frames, double fightTime, long events, bool stepped)
    {
        const double step = 1.0 / 30.0;
        if (stepped)
            Assert.Contains("stepped through the " + frames + " frames", BattleFrameBenchmark.CheckStepped(frames, step, fightTime, events));
        else
            Assert.Throws<Interleaved.WorkSkipped>(() => BattleFrameBenchmark.CheckStepped(frames, step, fightTime, events));
    }

    [Fact]
    public void Table_load_stops_when_a_row_of_the_bundles_is_not_read()
    {
        var bench = new TableLoadBenchmark();
        bench.Setup();
        var source = global::TableText.Source;
        try
        {
            Assert.Contains("every row", bench.CheckEveryRowRead());
            // A load that lets the last row of each text go.
            global::TableText.Source = relative =>
            {
                var text = global::TableText.FromLoader(relative).TrimEnd('\r', '\n');
                var last = text.LastIndexOf('\n');
                return last < 0 ? text : text.Substring(0, last);
            };
            var skipped = Assert.Throws<InvalidOperationException>(() => bench.CheckEveryRowRead());
            Assert.Contains("rows its text holds", skipped.Message);

            // Reading each text on its own opens the bundle once a text, which the load does not pay.
            global::TableText.Source = source;
            Assert.Contains("as often as the load", bench.CheckSameRead());
            var loader = Zorvane.Asset.Runtime.GameLoader.Instance!;
            var apart = Assert.Throws<InvalidOperationException>(() => bench.CheckSameRead(("apart", () =>
                bench.Files.Sum(path => (long)loader.LoadTextSync(path).Length))));
            Assert.Contains("apart opened the bundles", apart.Message);
        }
        finally
        {
            global::TableText.Source = source;
            bench.Cleanup();
        }
    }
}
