using System.Globalization;
using OrvGame.Bench;
using OrvGame.Bench.Net;

// Bursts of pushes, the anchor and the client in turn (A, B, A, B ...), so that a load on the machine falls on both;
// the first rounds warm both up and are not counted.
var quick = BenchRun.IsQuick(args);
int warmup = quick ? 400 : 1000, rounds = quick ? 200 : 1000;
var anchor = new List<double>();
var client = new List<double>();
using (var bench = new PushBenchmark())
{
    for (int i = 0; i < warmup + rounds; i++)
    {
        var a = bench.ReceivingThread().TotalMilliseconds;
        var c = bench.ClientConnection().TotalMilliseconds;
        if (i < warmup)
            continue;
        anchor.Add(a);
        client.Add(c);
    }
}
double Median(List<double> xs) => Alternating.Median(xs);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{PushBenchmark.Pushes} pushes a burst, {rounds} rounds: receiving thread median {Median(anchor):0.000} ms ({PushBenchmark.Pushes / Median(anchor) * 1000:N0} pushes/s); client connection median {Median(client):0.000} ms ({PushBenchmark.Pushes / Median(client) * 1000:N0} pushes/s)"));
// Throughput against the anchor: its time per burst over ours.
BenchResult.Ratio("loopback", "ratio (client / receiving thread)", Median(anchor), Median(client));
