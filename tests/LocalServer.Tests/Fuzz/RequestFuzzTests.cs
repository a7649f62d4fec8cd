using System.Reflection;
using CsCheck;
using Google.Protobuf;
using OrvGame.Fuzz;
using OrvGame.LocalServer.Net;
using OrvGame.Message;
using Xunit.Abstractions;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests.Fuzz;

/// <summary>
/// Every request id with mutated bodies, from a role in the game: the server answers or refuses, never fails
/// inside a handler, keeps the connection in step, and the account still enters the game afterwards.
/// </summary>
public sealed class RequestFuzzTests : IDisposable
{
    private readonly ServerFixture fixture = new(o => o with { AllowGmCommands = true });
    private readonly ITestOutputHelper output;

    public RequestFuzzTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => fixture.Dispose();

    private static readonly int[] RequestIds = typeof(MsgDef).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!)
        .Where(MsgKind.IsRequest).ToArray();

    private GameClient InGame()
    {
        var client = fixture.Connect();
        Assert.Equal(0, client.Login("fuzz", "pw").ResultCode);
        client.EnterGame();
        return client;
    }

    /// <summary>Reads up to the marker's answer; false when the server closed the connection first.</summary>
    private static bool InStep(GameClient client, int markers)
    {
        client.Send(new CSCharacterQuery());
        try
        {
            while (markers > 0)
                if (client.ReceiveAny() is SCCharacterQuery)
                    markers--;
            return true;
        }
        catch (Exception e) when (GameClient.IsEndOfConnection(e))
        {
            return false;
        }
    }

    [Fact]
    public void MutatedRequests_AreAnsweredOrRefused_NeverFailAHandler_AndTheAccountStillEntersTheGame()
    {
        long tried = 0, parsed = 0, reconnects = 0;
        var counts = RequestIds.ToDictionary(id => id, _ => 0L);
        var client = InGame();
        try
        {
            var keys = ValidBodies.TableKeys(Path.Combine(AppContext.BaseDirectory, "Config"));
            Gen.OneOf(RequestIds).SelectMany(id => Gen.Select(Gen.OneOf(ProtoBodies.Any, ValidBodies.For(id, keys), ValidBodies.For(id, keys)), ByteMutations.Several(2),
                (body, m) => (Id: id, Body: body, M: m))).Run(t =>
            {
                tried++;
                counts[t.Id]++;
                // Half the time the whole message goes as built, to reach the rules behind the parser.
                var body = t.M.Length % 2 == 0 ? t.Body : ByteMutations.ApplyAll(t.Body, t.M);
                // The server parses with the same parser: a query that parses answers once more.
                var parses = false;
                try
                {
                    parses = MsgParser.Parse(t.Id, new CodedInputStream(body)) != null;
                }
                catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException)
                {
                }
                if (parses)
                    parsed++;
                client.SendRaw(FrameCodec.Encode(t.Id, body));
                if (!InStep(client, t.Id == MsgDef.CSCharacterQuery && parses ? 2 : 1))
                {
                    // Leaving the game or a second login may end the connection: that is the server's right.
                    client.Dispose();
                    client = InGame();
                    reconnects++;
                }
                var failures = fixture.Log.Where(l => l.Level == ServerLogLevel.Error).Select(l => l.Text).ToList();
                Assert.True(failures.Count == 0, string.Join("\n", failures));
            }, found: [], log: output.WriteLine, print: t => MsgParser.Create(t.Id)?.GetType().Name + " " + Convert.ToHexString(t.M.Length % 2 == 0 ? t.Body : ByteMutations.ApplyAll(t.Body, t.M)));
        }
        finally
        {
            client.Dispose();
        }
        output.WriteLine($"mutated requests tried: {tried}, parsed: {parsed}, reconnects: {reconnects}, ids: {counts.Count}, fewest per id: {counts.Values.Min()}");
        // What the requests stored reads back: the account enters the game again, after a restart too.
        fixture.Restart();
        using var again = InGame();
    }
}
