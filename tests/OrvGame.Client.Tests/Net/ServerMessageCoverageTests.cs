using System.Reflection;
using OrvGame.Client.Tests.Game;
using OrvGame.Message;
using Utils;

namespace OrvGame.Client.Tests.Net;

/// <summary>Which received messages the started client handles: each server id has a handler or is listed as unhandled.</summary>
public sealed class ServerMessageCoverageTests
{
    private static readonly int[] Ids = typeof(MsgDef).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int))
        .Select(f => (int)f.GetRawConstantValue()!)
        .ToArray();

    [Fact]
    public void OnceTheGameHasStarted_EveryServerMessage_IsHandledOrListedAsUnhandled_NeverBoth()
    {
        using var client = new LaunchedClient();
        var server = Ids.Where(id => !MsgKind.IsRequest(id)).ToHashSet();
        var handled = server.Where(MsgHandler.IsRegisteredIL).ToHashSet();
        var listed = UnhandledMessages.Ids;

        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.All(listed, id => Assert.Contains(id, server));
        Assert.True(!handled.Overlaps(listed), "listed as unhandled, yet handled: " + string.Join(", ", handled.Intersect(listed)));
        var neither = server.Except(handled).Except(listed).Order().ToList();
        Assert.True(neither.Count == 0, "server messages with no handler that the list lacks: " + string.Join(", ", neither));
        // Requests are the client's own: nothing handles one coming back.
        Assert.DoesNotContain(Ids.Where(MsgKind.IsRequest), MsgHandler.IsRegisteredIL);
    }
}
