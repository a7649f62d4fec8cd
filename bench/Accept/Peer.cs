/*
 * Plays the client's side of the protocol in lockstep: Send writes one encoded frame, Receive
 * blocks for the next one, and EnterGame chains them from login to the game's initial data.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.Bench.Accept;

/// <summary>A player's connection, blocking, on the caller's thread: it logs in and enters the game.</summary>
public sealed class Peer : IDisposable
{
    private readonly TcpClient client = new() { NoDelay = true };
    private readonly NetworkStream stream;
    private readonly FrameReader frames = new(FrameCodec.RECV_BUFFER_SIZE);

    public Peer(int port)
    {
        client.Connect(IPAddress.Loopback, port);
        stream = client.GetStream();
        stream.ReadTimeout = 60_000;
    }

    public void Send(MessageBase message) => stream.Write(FrameCodec.Encode(message));

    public T Receive<T>() where T : MessageBase
    {
        var frame = frames.Read(stream) ?? throw new EndOfStreamException("the server closed the connection");
        var message = MsgParser.Parse(FrameCodec.ReadId(frame), new CodedInputStream(frame, FrameCodec.MSG_ID_BIT_COUNT, frame.Length - FrameCodec.MSG_ID_BIT_COUNT));
        // Nothing is skipped: if the next frame holds another message type this throws, so callers
        // must receive answers in the order they arrive.
        return message as T ?? throw new InvalidDataException("expected " + typeof(T).Name + ", got " + message?.GetType().Name);
    }

    public void EnterGame(string account, string roleName)
    {
        Send(new CSLogin { Account = account, Password = "pw" });
        if (Receive<SCLogin>().ResultCode != 0)
            throw new InvalidOperationException(account + " refused");
        Send(new CSCharacterQuery());
        // The answer is unused but has to be read, or the next Receive would meet it and throw.
        Receive<SCCharacterQuery>();
        Send(new CSCharacterCreate { Name = roleName });
        // The argument is evaluated first, so the create answer is read before the character login
        // is sent with its id.
        Send(new CSCharacterLogin { PlayerId = Receive<SCCharacterCreate>().PlayerId });
        Receive<SCInitClient>();
    }

    public void Dispose() => client.Dispose();
}
