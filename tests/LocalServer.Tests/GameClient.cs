using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests;

/// <summary>A test peer that speaks frames over a real socket, as the client does.</summary>
public sealed class GameClient : IDisposable
{
    public const string ROLE_NAME = "青蓑客_31337";

    private readonly System.Net.Sockets.TcpClient client;
    private readonly NetworkStream stream;
    private readonly FrameReader frames = new(FrameCodec.RECV_BUFFER_SIZE);

    /// <param name="receiveBuffer">The socket's receive buffer in bytes, 0 for the system's; a small one makes a peer that stops reading fill up soon.</param>
    /// <param name="readTimeout">How long a read waits for the server, 10 s when not given.</param>
    public GameClient(int port, int receiveBuffer = 0, TimeSpan? readTimeout = null)
    {
        client = new System.Net.Sockets.TcpClient { NoDelay = true };
        if (receiveBuffer > 0)
            client.ReceiveBufferSize = receiveBuffer;
        client.Connect(IPAddress.Loopback, port);
        stream = client.GetStream();
        stream.ReadTimeout = (int)(readTimeout ?? TimeSpan.FromSeconds(10)).TotalMilliseconds;
    }

    public void Send(MessageBase message) => SendRaw(FrameCodec.Encode(message));

    public void SendRaw(byte[] bytes)
    {
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>Ends the sending side only, as a peer that has said all it will and still reads.</summary>
    public void EndSending() => client.Client.Shutdown(SocketShutdown.Send);

    /// <summary>The next frame, parsed by the client's own parser and checked to be of the type expected.</summary>
    public T Receive<T>() where T : MessageBase
    {
        return Assert.IsType<T>(ReceiveAny());
    }

    /// <summary>The next frame parsed, whatever its type.</summary>
    public MessageBase ReceiveAny()
    {
        var frame = frames.Read(stream) ?? throw new EndOfStreamException("the server closed the connection");
        int id = FrameCodec.ReadId(frame);
        var body = new CodedInputStream(frame, FrameCodec.MSG_ID_BIT_COUNT, frame.Length - FrameCodec.MSG_ID_BIT_COUNT);
        return MsgParser.Parse(id, body) ?? throw new Xunit.Sdk.XunitException("unknown message id " + id);
    }

    /// <summary>
    /// True when the server ends the connection (an end of stream or a reset) within the read's time, or within
    /// <paramref name="within"/> when given; false when it is still open then.
    /// </summary>
    public bool IsClosedByServer(TimeSpan? within = null)
    {
        int before = stream.ReadTimeout;
        if (within is { } time)
            stream.ReadTimeout = (int)time.TotalMilliseconds;
        try
        {
            var buffer = new byte[1];
            return stream.Read(buffer) == 0;
        }
        catch (IOException e) when (IsClosed(e))
        {
            return true;
        }
        catch (IOException e) when (IsEndOfConnection(e))
        {
            // Timed out: still open after the read's time.
            return false;
        }
        finally
        {
            stream.ReadTimeout = before;
        }
    }

    /// <summary>
    /// True for what a read or a write throws once the connection has ended: the server ended it (an end of stream, a
    /// reset or a broken pipe) or it timed out (the read's own time-out, or the system's); an unexpected message or a
    /// failed assertion is not one.
    /// </summary>
    public static bool IsEndOfConnection(Exception e) => IsClosed(e) || Socket(e)?.SocketErrorCode == SocketError.TimedOut;

    /// <summary>True for what a read or a write throws once the server has ended the connection; a time-out is not one.</summary>
    private static bool IsClosed(Exception e) => e is EndOfStreamException
        || Socket(e)?.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected;

    private static SocketException? Socket(Exception e) => e as SocketException ?? (e as IOException)?.InnerException as SocketException;

    public SCLogin Login(string account, string password)
    {
        Send(new CSLogin { Account = account, Password = password });
        return Receive<SCLogin>();
    }

    /// <summary>The rest of the login chain after a login, as the client drives it; the role's state at the end.</summary>
    public InitClientMO EnterGame(string roleName = ROLE_NAME)
    {
        Send(new CSCharacterQuery());
        var roles = Receive<SCCharacterQuery>().RoleList;
        long playerId;
        if (roles != null)
        {
            playerId = roles[0].PlayerId;
        }
        else
        {
            Send(new CSCharacterCreate { Name = roleName });
            playerId = Receive<SCCharacterCreate>().PlayerId;
        }
        Send(new CSCharacterLogin { PlayerId = playerId });
        var init = Receive<SCInitClient>();
        Assert.True(init.Data!.IsInitialized);
        return init.Data;
    }

    /// <summary>The messages up to and with the first of type <typeparamref name="TLast"/> or an info code.</summary>
    public List<MessageBase> Until<TLast>() where TLast : MessageBase
    {
        var messages = new List<MessageBase>();
        do
            messages.Add(ReceiveAny());
        while (messages[^1] is not (TLast or SCInfoCode));
        return messages;
    }

    /// <summary>
    /// The messages the server pushed before this call: a setting is sent as a probe (and stored on the role), and
    /// everything received ahead of its answer is returned.
    /// </summary>
    public List<MessageBase> Pushed()
    {
        const int PROBE = 31;
        Send(new CSSetSetingArgs { Type = PROBE, Value = 1 });
        var messages = new List<MessageBase>();
        for (var message = ReceiveAny(); message is not SCSetSetingArgs { Type: PROBE }; message = ReceiveAny())
            messages.Add(message);
        return messages;
    }

    /// <summary>A frame with any length field and id, for frames no client would build.</summary>
    public static byte[] RawFrame(uint length, int id, params byte[] body)
    {
        var frame = new byte[8 + body.Length];
        FrameCodec.WriteHeader(frame, unchecked((int)length), id);
        body.CopyTo(frame, 8);
        return frame;
    }

    public void Dispose() => client.Dispose();
}
