using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using OrvGame.Message;
using Zorvane.Net;
using Generated = ProtocolBench.Generated;

namespace ProtocolBench;

/// <summary>
/// Writing and reading a game-entry state with a full bag, all equipment grids and the shops, by our classes
/// and by the library's generated ones.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class InitClientBenchmarks
{
    private readonly SCInitClient ours = Samples.FullInit();
    private readonly Generated.SCInitClient theirs;
    private readonly byte[] body;
    private readonly byte[] buffer = new byte[65536];

    public InitClientBenchmarks()
    {
        body = ours.ToByteArray();
        theirs = Generated.SCInitClient.Parser.ParseFrom(body);
    }

    /// <summary>Both sides must write the same bytes, or the comparison means nothing.</summary>
    public static string CheckSameBytes()
    {
        var bench = new InitClientBenchmarks();
        bool same = bench.theirs.ToByteArray().AsSpan().SequenceEqual(bench.body);
        if (!same)
            throw new InvalidOperationException("The generated code writes other bytes than our classes.");
        return $"Game-entry body: {bench.body.Length} bytes, the same from both.";
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public long WriteGenerated()
    {
        var output = new CodedOutputStream(buffer);
        theirs.WriteTo(output);
        return output.Position;
    }

    /// <summary>As the client's send lays a request out: the frame, its body straight behind the header, in its buffer.</summary>
    [Benchmark, BenchmarkCategory("Write")]
    public long WriteOurs() => FrameCodec.Write(ours, buffer);

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public object ReadGenerated() => Generated.SCInitClient.Parser.ParseFrom(new CodedInputStream(body));

    /// <summary>As the client's dispatch reads a received frame: the id's message from the body in its buffer.</summary>
    [Benchmark, BenchmarkCategory("Read")]
    public object ReadOurs() => MsgParser.Parse(MsgDef.SCInitClient, body, 0, body.Length)!;
}
