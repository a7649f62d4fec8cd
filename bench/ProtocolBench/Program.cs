using BenchmarkDotNet.Running;
using OrvGame.Bench;
using ProtocolBench;

// Run in Release: dotnet run -c Release --project bench/ProtocolBench [-- --quick | BenchmarkDotNet options]
// Each of our operations against the library's generated code for the same message, timed in alternating rounds
// of this process: a ratio of two processes swings with the process.
var quick = BenchRun.IsQuick(args);
Console.WriteLine(InitClientBenchmarks.CheckSameBytes());
Console.WriteLine(InitClientBenchmarks.CheckBothRefuseIncomplete());
var bench = new InitClientBenchmarks();
var rounds = quick ? 40 : 150;
long written = 0;
object? read = null;
var write = Alternating.Run(() => written += bench.WriteOurs(), () => written += bench.WriteGenerated(), rounds, Alternating.Warmup(quick));
Console.WriteLine(write.Describe("message write", "ours", "generated"));
var parse = Alternating.Run(() => read = bench.ReadOurs(), () => read = bench.ReadGenerated(), rounds, Alternating.Warmup(quick));
Console.WriteLine(parse.Describe("message read", "ours", "generated"));

// The long run adds BenchmarkDotNet's table; its Ratio column is each of ours against the generated code.
if (!quick)
    BenchmarkRunner.Run<InitClientBenchmarks>(BenchRun.Config(), BenchRun.Rest(args));

BenchResult.Ratio("message-write", "message write, ours / generated", write.A.Milliseconds, write.B.Milliseconds);
BenchResult.Ratio("message-read", "message read, ours / generated", parse.A.Milliseconds, parse.B.Milliseconds);
