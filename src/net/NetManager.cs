using System;
using System.Collections.Generic;
using System.Threading;
using Engine;
using OrvGame.Message;
using Utils;
using Zorvane.Net;

namespace Hotfix
{
    /// <summary>
    /// The client's one network manager: owns the connection, lays out every outgoing message as a frame, keeps
    /// the frames received and, once per game-loop frame, hands at most one of them, parsed, to the handlers
    /// registered for its id. A failure of the connection or the login raises
    /// <see cref="EventDefine.NET_MSG_EVENT_NETWORK_FAILURE"/> once per connection. Main thread only.
    /// </summary>
    public class NetManager : ManagerBase
    {
        public const int MSG_LEN_BIT_COUNT = FrameCodec.MSG_LEN_BIT_COUNT;
        public const int MSG_ID_BIT_COUNT = FrameCodec.MSG_ID_BIT_COUNT;
        public const int MSG_HEAD_BIT_COUNT = FrameCodec.MSG_HEAD_BIT_COUNT;
        public const int SEND_BUFFER_SIZE = FrameCodec.SEND_BUFFER_SIZE;
        /// <summary>
        /// How long one send may wait for room in the socket's buffer before the writer counts as failed: 3
        /// milliseconds. Requests are small and find room at once; a writer that fails ends the connection visibly.
        /// </summary>
        public const int SEND_TIMEOUT_MS = 3;

        private SocketConnection? socketConnect;
        // The frames of the current connection received and not yet dispatched.
        private ReceiveBound? receiveBound;
        private readonly byte[] mSocketSendBuffer = new byte[SEND_BUFFER_SIZE];
        // Made by Init and never used: received frames wait in DispatchQueue.
        private Queue<byte[]>? msgQueue;
        // The receive queue: the connection's reader appends each receive's frames under its lock, the per-frame
        // step takes one. Each frame is a slice of the array its receive came in, which lives until the last frame
        // of it is dispatched.
        private FrameQueue? DispatchQueue;
        private MsgGame? msgGame;
        private int actionUpdateIndex = -1;
        private bool failureRaised;
        // The line of each frame taken to be dispatched.
        private FrameLog? lines;

        /// <summary>The current connection; none before the first <see cref="SocketConnect"/>.</summary>
        public SocketConnection? Connection => socketConnect;

        /// <summary>The request senders and the login chain; made by <see cref="Init"/>.</summary>
        public MsgGame? MsgGame => msgGame;

        /// <summary>Frames received and not yet dispatched.</summary>
        public int PendingCount => DispatchQueue?.Count ?? 0;

        /// <summary>Called once while the application starts: the queues, the login chain and the per-frame step.</summary>
        public void Init()
        {
            msgQueue = new Queue<byte[]>();
            DispatchQueue = new FrameQueue();
            msgGame ??= new MsgGame(this);
            actionUpdateIndex = TimeDriver.instance.setUpdate(Update);
            new Thread(ThreadFunc) { IsBackground = true, Name = "NetManager.ThreadFunc" }.Start();
        }

        // The thread Init starts: it does nothing and ends at once.
        private static void ThreadFunc()
        {
        }

        /// <summary>
        /// Closes the connection held (its threads and socket) and drops the frames it left undispatched, then
        /// connects anew: those frames answer the old session (perhaps another account's login), and dispatched now
        /// they would fill the new session's player model and login chain with them.
        /// </summary>
        public void SocketConnect(string _ip, int _port)
        {
            socketConnect?.Close();
            failureRaised = false;
            receiveBound = new ReceiveBound();
            // A queue of the new connection's own, which counts its frames out of its bound as they are taken. The
            // reader appends each receive's frames to it and writes their lines, the queueing line too.
            DispatchQueue = new FrameQueue(receiveBound);
            var connection = new SocketConnection(Dispatch, DispatchQueue, receiveBound, Clock);
            socketConnect = connection;
            connection.Connect(_ip, _port, SEND_TIMEOUT_MS);
            Logman.PlatformLogFormat("SocketConnect: ip = {0} ,port = {1}", _ip, _port);
        }

        /// <summary>
        /// Lays the message out as one frame and hands it to the connection. An incomplete message or one too long
        /// for the send buffer fails here and sends nothing. Without a connection the frame is dropped; a connection
        /// that is not open, or whose writer failed, refuses it with a warning.
        /// </summary>
        public void Send(MessageBase _msg)
        {
            int length = FrameCodec.Write(_msg, mSocketSendBuffer);
            if (socketConnect == null)
                return;
            if (!socketConnect.SendData(mSocketSendBuffer, length))
                Logman.LogWarning("Socket_Log:NetManager Send refused message " + _msg.MessageID + ": the connection is not open");
        }

        /// <summary>Closes the connection, if any; its reports still on their way are dropped.</summary>
        public void Close()
        {
            socketConnect?.Close();
            socketConnect = null;
            DispatchQueue?.Clear();
        }

        /// <summary>
        /// The connection's callback, on the main thread: the connect, and the ends and failures, each of which
        /// closes the connection and raises the network failure. Frames do not come here: the reader queues them.
        /// </summary>
        public void Dispatch(int _ex, int _code, byte[]? data)
        {
            switch (_ex)
            {
                case SocketDefine.EVENT_CONNECT when _code == SocketDefine.SUCCESS_CODE:
                    GameC.eventManager?.Call(EventDefine.NET_MSG_EVENT_CONNECT_SUCCESS);
                    break;
                case SocketDefine.EVENT_DISCONNECT:
                    Lost(NetFailureReason.ConnectionLost, _code, "the server closed the connection");
                    break;
                case SocketDefine.EVENT_EXCEPTION when _code == SocketDefine.CONNECT_EXCEPTION_CODE:
                    Lost(NetFailureReason.ConnectFailed, _code, "the server cannot be reached");
                    break;
                case SocketDefine.EVENT_EXCEPTION when _code == SocketDefine.WRITE_EXCEPTION_CODE:
                    Lost(NetFailureReason.SendFailed, _code, "a message could not be sent");
                    break;
                case SocketDefine.EVENT_EXCEPTION when _code == SocketDefine.RECEIVE_FLOODED_CODE:
                    // What the server pushed is given back: none of it is dispatched.
                    DispatchQueue?.Clear();
                    DispatchQueue?.TrimExcess();
                    Lost(NetFailureReason.Flooded, _code, "the server sent more than the client can hold");
                    break;
                case SocketDefine.EVENT_EXCEPTION:
                    Lost(NetFailureReason.ConnectionLost, _code, "the connection failed");
                    break;
            }
        }

        /// <summary>
        /// The per-frame step: the oldest received frame, parsed and handed to its handlers. A frame that fails to
        /// parse or whose handler fails is dropped with an error line; the next one is taken on the next frame.
        /// </summary>
        public override void Update()
        {
            msgGame?.CheckAnswer();
            if (DispatchQueue == null || !DispatchQueue.TryDequeue(out var frame))
                return;
            // What a message changes may lie beyond what the window can compare: its frame draws.
            if (EngineRuntime.Current != null)
                Engine.Rendering.FrameChanges.Current.Redraw();
            int id = frame.Id;
            (lines ??= new FrameLog(Clock)).Taken(id, frame.Length);
            try
            {
                MsgHandler.ParseAndCallIL(id, frame);
            }
            catch (Exception e)
            {
                Logman.LogError("Socket_Log:message " + id + " dropped: " + e.GetType().Name + ": " + e.Message);
                if (id == MsgDef.SCInitClient)
                    RaiseFailure(NetFailureReason.InitInvalid, id, e.Message);
            }
        }

        // The one clock of the frame lines: the runtime's, where the frames are dispatched.
        private static IWallClock Clock => EngineRuntime.Current?.WallClock ?? new SystemWallClock();

        /// <summary>Stops the per-frame step.</summary>
        public virtual void Reset() => TimeDriver.instance.clearUpdate(actionUpdateIndex);

        /// <summary>Raises the network-failure event, once for the current connection.</summary>
        public void RaiseFailure(NetFailureReason reason, int code, string text)
        {
            if (failureRaised)
                return;
            failureRaised = true;
            var failure = new NetFailure(reason, code, text);
            Logman.LogWarning("Socket_Log:network failure: " + failure);
            GameC.eventManager?.Call(EventDefine.NET_MSG_EVENT_NETWORK_FAILURE, failure);
        }

        public static int getBufferInt(byte[] buf, int offset) => FrameCodec.ReadId(buf.AsSpan(offset));

        public static void setBufferInt(byte[] buf, int value, int offset) =>
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(offset), value);

        /// <summary>Closes the connection and raises the failure, as a lost connection does.</summary>
        public void Fail(NetFailureReason reason, int code, string text) => Lost(reason, code, text);

        /// <summary>A connection that failed is closed: its threads end and later sends are refused.</summary>
        private void Lost(NetFailureReason reason, int code, string text)
        {
            socketConnect?.Close();
            msgGame?.StopWaiting();
            RaiseFailure(reason, code, text);
        }
    }
}
