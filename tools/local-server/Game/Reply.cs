using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>The messages that answer one request, in order, and whether the connection ends after them.</summary>
public sealed record Reply(IReadOnlyList<MessageBase> Messages, bool Close = false)
{
    public static readonly Reply None = new(Array.Empty<MessageBase>());

    public static Reply Of(params MessageBase[] messages) => new(messages);

    /// <summary>An info code alone, the answer to a request that was not carried out.</summary>
    public static Reply Info(int code) => Of(new SCInfoCode { Code = code });
}
