using System;
using System.Buffers.Binary;
using System.IO;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using Engine;

namespace Zorvane.Net
{
    /// <summary>
    /// The reader thread of a connection: receives into one reused buffer, cuts the stream into frames and
    /// reports each whole frame (id and body, a fresh array) in arrival order. The end of the stream, a failed
    /// receive or a frame length that cannot be trusted ends the reader with one report; a stop by
    /// <see cref="Close"/> reports nothing. With a <see cref="ReceiveBound"/>, a frame that takes the frames not yet
    /// taken by the owner past it ends the reader too, reported as <see cref="SocketDefine.RECEIVE_FLOODED_CODE"/>.
    /// </summary>
    public sealed class PacketReader
    {
        public const int HEADER_LENGTH = FrameCodec.MSG_LEN_BIT_COUNT;

        private readonly Socket? socket;
        private readonly byte[]? readBuffer;
        private readonly int readBufferSize = 5120;
        private readonly FrameReader? frames;
        private readonly Action<byte[]>? onFrame;
        private readonly SocketCallback? callback;
        private readonly ReceiveBound? bound;
        private readonly SocketTrace? trace;
        private Thread? thread;
        private volatile bool isRun = true;
        private long received;

        /// <summary>Starts the reader thread; a socket that is not connected gets no buffers and no thread.</summary>
        public PacketReader(Socket socket, SocketCallback callback)
            : this(socket, callback, null)
        {
        }

        /// <summary>As the other, with the bound of the frames that the owner has not taken yet.</summary>
        public PacketReader(Socket socket, SocketCallback callback, ReceiveBound? bound)
        {
            if (!socket.Connected)
                return;
            this.socket = socket;
            this.callback = callback;
            this.bound = bound;
            readBuffer = new byte[readBufferSize];
            frames = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
            trace = new SocketTrace();
            onFrame = OnFrame;
            thread = TransportThreads.Start("PacketReader", BufferReader);
        }

        /// <summary>Stops the loop; the owner closes the socket, which ends a receive that blocks.</summary>
        public void Close() => isRun = false;

        /// <summary>The bytes received so far, for tests that must know the reader has taken what was sent.</summary>
        internal long BytesReceived => Volatile.Read(ref received);

        /// <summary>Waits for the reader thread to end.</summary>
        public bool Join(TimeSpan wait)
        {
            bool ended = TransportThreads.Join(thread, wait);
            if (ended)
                thread = null;
            return ended;
        }

        public void DispatchEvent(int eventDesc, int code, byte[]? bytes)
        {
            if (bytes != null && Logman.SocketLogEnable)
                Logman.Log("PacketReader DispatchEvent Id = " + FrameCodec.ReadId(bytes));
            callback!(eventDesc, code, bytes);
        }

        public static int getBufferInt(byte[] buf, int offset) => FrameCodec.ReadId(buf.AsSpan(offset));

        /// <summary>The next four bytes of the reader, big-endian; the end of its stream before them fails.</summary>
        public static int readInt32FromNetwork(BinaryReader reader)
        {
            if (reader == null)
                throw new ArgumentNullException(nameof(reader));
            byte[] bytes = reader.ReadBytes(4);
            if (bytes.Length < 4)
                throw new EndOfStreamException("the stream ended inside a 32-bit int");
            return BinaryPrimitives.ReadInt32BigEndian(bytes);
        }

        private void BufferReader()
        {
            while (isRun)
            {
                int count;
                try
                {
                    count = socket!.Receive(readBuffer!);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    Fail(Step() + " Exception", e.Message);
                    return;
                }
                if (count <= 0)
                {
                    if (!isRun)
                    {
                        TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:PacketReader " + Step() + " stopped by Close");
                        return;
                    }
                    isRun = false;
                    TransportThreads.PostLog(Logman.InvokeLogError, "Socket_Log:" + Step() + "收到的数据为:" + count + " 字节");
                    DispatchEvent(SocketDefine.EVENT_DISCONNECT, SocketDefine.READ_EXCEPTION_CODE, null);
                    return;
                }
                Volatile.Write(ref received, received + count);
                ReadBufferLog(count);
                // Set per receive, so the socket log can be switched while the reader runs.
                frames!.Trace = Logman.SocketLogEnable ? trace : null;
                try
                {
                    frames.Feed(readBuffer.AsSpan(0, count), onFrame!);
                }
                catch (InvalidDataException e)
                {
                    Fail("ReceiveHead Exception", e.Message);
                    return;
                }
            }
        }

        private void OnFrame(byte[] frame)
        {
            // The rest of a receive after the bound was passed is dropped with the connection.
            if (!isRun)
                return;
            if (bound != null && !bound.TryAdd(frame.Length))
            {
                isRun = false;
                TransportThreads.PostLog(Logman.InvokeLogError, "Socket_Log:PacketReader receive queue full: " + bound.Frames + " frames of "
                    + bound.Bytes + " bytes wait for the main thread; the connection is flooded");
                DispatchEvent(SocketDefine.EVENT_EXCEPTION, SocketDefine.RECEIVE_FLOODED_CODE, null);
                return;
            }
            DispatchEvent(SocketDefine.EVENT_DATA, -1, frame);
        }

        private string Step() => frames!.InsideFrame ? "ReceiveContent" : "ReceiveHead";

        /// <summary>Ends the loop: a stop by <see cref="Close"/> only logs, anything else is reported once.</summary>
        private void Fail(string what, string text)
        {
            if (!isRun)
            {
                TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:PacketReader " + Step() + " stopped by Close: " + text);
                return;
            }
            isRun = false;
            TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:PacketReader " + what + text);
            DispatchEvent(SocketDefine.EVENT_EXCEPTION, SocketDefine.READ_EXCEPTION_CODE, null);
        }

        /// <summary>The bytes just received, as hexadecimal, when both the warning and the socket log are on.</summary>
        private void ReadBufferLog(int count)
        {
            if (!Logman.WarningEnable || !Logman.SocketLogEnable)
                return;
            var text = new StringBuilder("Socket_Log:ReceiveHead readBuffer:\r\n", 40 + count * 3);
            for (int i = 0; i < count; i++)
            {
                if (i > 0)
                    text.Append(' ');
                text.Append(readBuffer![i].ToString("X2"));
            }
            TransportThreads.PostLog(Logman.InvokeLogWarning, text.ToString());
        }

        /// <summary>The socket log's lines of the cutting: each length field, and each piece of a frame taken.</summary>
        private sealed class SocketTrace : FrameReader.ITrace
        {
            public void Head(ReadOnlySpan<byte> head, int contentLength)
            {
                if (Logman.WarningEnable)
                    TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:HeadByte:" + Encoding.UTF8.GetString(head));
                Logman.Log("消息长度:" + contentLength);
            }

            public void Content(ReadOnlySpan<byte> piece, int missing)
            {
                // The id when the piece is the frame's first; the piece's first bytes otherwise.
                Span<byte> start = stackalloc byte[4];
                start.Clear();
                piece.Slice(0, Math.Min(4, piece.Length)).CopyTo(start);
                Logman.LogFormat("读取消息内容长度=:{0}/{2},消息Id = {1}", piece.Length, BinaryPrimitives.ReadInt32BigEndian(start), missing);
            }
        }
    }
}
