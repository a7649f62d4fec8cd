using System.Globalization;
using OrvGame.Bench;
using OrvGame.Bench.Net;

// Bursts of pushes, the anchor and the client in turn (A, B, A, B ...), so that a load on the machine falls on both;
// the first rounds warm both up and are not counted. The figure is the processor time a message costs on all of a
// side's threads, the client's over the anchor's (medians of the rounds).
var quick = BenchRun.IsQuick(args);
int warmup = quick ? 400 : 1000, rounds = quick ? 200 : 1000;
var anchor = new List<double>();
var client = new List<double>();
var main = new List<double>();
long anchorWritten = 0, clientWritten = 0;
using (var bench = new PushBenchmark())
{
    for (int i = 0; i < warmup + rounds; i++)
    {
        double a = bench.ReceivingThread() / (double)PushBenchmark.Pushes;
        double c = bench.ClientConnection() / (double)PushBenchmark.Pushes;
        if (i < warmup)
            continue;
        anchor.Add(a);
        client.Add(c);
        main.Add(bench.MainThreadTime / (double)PushBenchmark.Pushes);
        anchorWritten += bench.AnchorWritten;
        clientWritten += bench.ClientWritten;
    }
}
double Median(List<double> xs) => Alternating.Median(xs);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{PushBenchmark.Pushes} pushes a burst, {rounds} rounds: processor time a message, one plain thread median {Median(anchor):0} ns (fastest {anchor.Min():0}); client, all its threads, median {Median(client):0} ns (fastest {client.Min():0}), its main thread's median {Median(main):0} ns; log characters a message {anchorWritten / (double)rounds / PushBenchmark.Pushes:0.0} and {clientWritten / (double)rounds / PushBenchmark.Pushes:0.0}"));
BenchResult.Ratio("loopback", "processor time a message, client / one plain thread", Median(client), Median(anchor));
