using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using CsCheck;
using Engine;
using Google.Protobuf;
using OrvGame.Client.Tests.Net;
using OrvGame.Fuzz;
using OrvGame.Message;
using Utils;
using Xunit.Abstractions;

namespace OrvGame.Client.Tests.Fuzz;

/// <summary>
/// What a hostile server can send, reaching the started game's handlers: every server message with its fields
/// filled from table keys and edge values, in any order, many times over. A handler checks what it is given,
/// logs and skips what does not fit; it never throws.
/// </summary>
public class ServerMessageFuzzTests
{
    private readonly ITestOutputHelper output;

    public ServerMessageFuzzTests(ITestOutputHelper output) => this.output = output;

    private static readonly int[] ServerIds = typeof(MsgDef).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!)
        .Where(id => !MsgKind.IsRequest(id)).ToArray();

    [Fact]
    public void ServerMessagesWithAnyValues_NeverMakeAHandlerThrow()
    {
        using var client = new NetHarness(startGame: true);
        var handled = ServerIds.Where(MsgHandler.IsRegisteredIL).ToArray();
        Assert.NotEmpty(handled);
        var keys = ValidBodies.TableKeys(Path.Combine(AppContext.BaseDirectory, "SampleContent", "Source", "Data", "Config"));
        long tried = 0, delivered = 0;
        Gen.OneOf(handled).SelectMany(id => Gen.Select(ValidBodies.For(id, keys), ByteMutations.Several(1), (body, m) => (Id: id, Body: body, M: m))).Run(t =>
        {
            tried++;
            var body = t.M.Length == 0 ? t.Body : ByteMutations.ApplyAll(t.Body, t.M);
            MessageBase? message;
            try
            {
                message = MsgHandler.ParseILMesage(t.Id, body, 0, body.Length);
            }
            catch (Exception e) when (e is InvalidProtocolBufferException or UninitializedMessageException)
            {
                return;
            }
            delivered++;
            MsgHandler.CallIL(t.Id, message);
            // Whatever it changed, the game still runs its frames.
            client.Host.RunFrame();
        }, found: [], log: output.WriteLine, samples: 5000,
            print: t => MsgParser.Create(t.Id)?.GetType().Name + " " + Convert.ToHexString(t.M.Length == 0 ? t.Body : ByteMutations.ApplyAll(t.Body, t.M)));
        output.WriteLine($"server messages tried: {tried}, delivered to handlers: {delivered}, ids handled: {handled.Length}");
        Assert.Empty(client.Host.Log.Messages(LogLevel.Exception));
    }
}
