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

    private InitClientBenchmarks(byte[] body)
    {
        this.body = body;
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

    /// <summary>
    /// The generated parse, then its completeness check: its parser accepts a message whose required fields are
    /// missing, which ours refuses, so the check proto2 asks for is part of its read.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public object ReadGenerated()
    {
        var message = Generated.SCInitClient.Parser.ParseFrom(new CodedInputStream(body));
        if (!message.IsInitialized())
            throw new InvalidOperationException("SCInitClient: a required field is missing");
        return message;
    }

    /// <summary>
    /// Both reads must refuse a message with a required field missing, or one side skips work the other does: the
    /// game-entry body without its role's required player id.
    /// </summary>
    public static string CheckBothRefuseIncomplete()
    {
        var bench = new InitClientBenchmarks(IncompleteBody());
        CheckRefuses("ours", bench.ReadOurs);
        CheckRefuses("generated", bench.ReadGenerated);
        return "Both reads refuse a message with a required field missing.";
    }

    /// <summary>The game-entry body with a required field left out.</summary>
    public static byte[] IncompleteBody()
    {
        var incomplete = new InitClientBenchmarks().theirs.Clone();
        incomplete.Data.Role.ClearPlayerId();
        return incomplete.ToByteArray();
    }

    /// <summary>Throws unless the read refuses what it is given.</summary>
    public static void CheckRefuses(string side, Func<object> read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException or InvalidOperationException)
        {
            return;
        }
        throw new InvalidOperationException($"The {side} read took a message with a required field missing: it skips the completeness check.");
    }

    /// <summary>As the client's dispatch reads a received frame: the id's message from the body in its buffer.</summary>
    [Benchmark, BenchmarkCategory("Read")]
    public object ReadOurs() => MsgParser.Parse(MsgDef.SCInitClient, body, 0, body.Length)!;
}
