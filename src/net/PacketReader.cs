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
    /// The reader thread of a connection: receives into one reused buffer, cuts the stream into frames, writes each
    /// frame's lines and appends the whole frames (id and body) that one receive completed to the connection's
    /// <see cref="FrameQueue"/>, in arrival order, in one append. Its lines are written before the append, so a
    /// frame's reader lines come before the main thread's dispatch line of it. Ends and failures go to the callback:
    /// the end of the stream, a failed receive or a frame length that cannot be trusted ends the reader with one
    /// report, after the frames ahead of it are queued; a stop by <see cref="Close"/> reports nothing. A frame that
    /// takes the frames not yet taken by the owner past the <see cref="ReceiveBound"/> ends the reader too, reported
    /// as <see cref="SocketDefine.RECEIVE_FLOODED_CODE"/> after the frames within the bound are queued.
    /// </summary>
    public sealed class PacketReader
    {
        public const int HEADER_LENGTH = FrameCodec.MSG_LEN_BIT_COUNT;

        /// <summary>
        /// What one receive asks of the socket at most: a burst of small pushes is cut from a few receives, not
        /// from hundreds. Below the large-object size, so that the copy of a receive's frames is a young array.
        /// </summary>
        public const int READ_BUFFER_SIZE = 65536;

        /// <summary>
        /// The most of a frame that one "读取消息内容长度" line counts: a frame's bytes are logged in chunks of this
        /// size, however many of them one receive brought.
        /// </summary>
        public const int CONTENT_CHUNK = 5120;

        private readonly Socket? socket;
        private readonly byte[]? readBuffer;
        // The copy the hex dump prints; made at the first dump.
        private byte[]? logBuffer;
        private readonly int readBufferSize = READ_BUFFER_SIZE;
        private readonly FrameReader? frames;
        private readonly Cutting? cutting;
        private readonly SocketCallback? callback;
        private readonly FrameQueue? queue;
        private readonly ReceiveBound? bound;
        private readonly FrameLog? log;
        private Thread? thread;
        private volatile bool isRun = true;
        private volatile bool closed;
        private long received;
        private long queued;

        /// <summary>
        /// Starts the reader thread; a socket that is not connected gets no buffers and no thread. The frames of each
        /// receive go to <paramref name="queue"/> in one append, on the reader thread, counted into
        /// <paramref name="bound"/> when one is given; the callback gets every other report. The lines' time comes
        /// from <paramref name="clock"/>, read once a receive.
        /// </summary>
        public PacketReader(Socket socket, SocketCallback callback, FrameQueue queue, ReceiveBound? bound, IWallClock clock)
        {
            if (!socket.Connected)
                return;
            this.socket = socket;
            this.callback = callback;
            this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
            this.bound = bound;
            readBuffer = new byte[readBufferSize];
            frames = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
            log = new FrameLog(clock);
            cutting = new Cutting(log, bound);
            frames.Trace = cutting;
            thread = TransportThreads.Start("PacketReader", BufferReader);
        }

        /// <summary>Stops the loop; the owner closes the socket, which ends a receive that blocks.</summary>
        public void Close()
        {
            closed = true;
            isRun = false;
        }

        /// <summary>The bytes received so far, for tests that must know the reader has taken what was sent.</summary>
        internal long BytesReceived => Volatile.Read(ref received);

        /// <summary>The frames appended to the queue so far, whatever the owner has taken of them since.</summary>
        internal long FramesQueued => Volatile.Read(ref queued);

        /// <summary>Waits for the reader thread to end.</summary>
        public bool Join(TimeSpan wait)
        {
            bool ended = TransportThreads.Join(thread, wait);
            if (ended)
                thread = null;
            return ended;
        }

        /// <summary>Reports an end or a failure to the callback. Frames never come here: they go to the queue.</summary>
        public void DispatchEvent(int eventDesc, int code, byte[]? bytes) => callback!(eventDesc, code, bytes);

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
                    WaitForBytes();
                    ReadBufferLog();
                    count = socket!.Receive(readBuffer!);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    Fail(Step() + " Exception", e.Message);
                    return;
                }
                if (count <= 0)
                {
                    if (closed)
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
                cutting!.ReceivedAt = log!.ReadClock();
                InvalidDataException? bad = null;
                try
                {
                    frames!.Feed(readBuffer.AsSpan(0, count), cutting);
                }
                catch (InvalidDataException e)
                {
                    bad = e;
                }
                Queue();
                if (cutting.Flooded)
                {
                    ReportFlood();
                    return;
                }
                if (bad != null)
                {
                    Fail("ReceiveHead Exception", bad.Message);
                    return;
                }
            }
        }

        /// <summary>
        /// Waits in the kernel until the socket has bytes (or has ended), a while at a time so that a stop is seen:
        /// the socket is in the runtime's non-blocking mode since its connect, where a receive that waits is woken
        /// through the runtime's event thread, one wake-up more before a burst's first bytes reach the reader.
        /// </summary>
        private void WaitForBytes()
        {
            while (isRun && !socket!.Poll(WAIT_SLICE_US, SelectMode.SelectRead))
            {
            }
        }

        // How long one wait for bytes lasts before the reader looks at its stop again.
        private const int WAIT_SLICE_US = 100_000;

        /// <summary>
        /// Writes the receive's lines, then appends its frames to the queue in one append: the main thread can take
        /// none of them before their lines are out. Nothing is appended once the connection closed the reader.
        /// </summary>
        private void Queue()
        {
            log!.Write();
            var taken = cutting!.Take();
            if (taken == null || closed)
                return;
            queue!.Enqueue(taken);
            Volatile.Write(ref queued, queued + taken.Count);
        }

        /// <summary>Reports the flood, after the frames within the bound were queued.</summary>
        private void ReportFlood()
        {
            isRun = false;
            TransportThreads.PostLog(Logman.InvokeLogError, "Socket_Log:PacketReader receive queue full: " + bound!.Frames + " frames of "
                + bound.Bytes + " bytes wait for the main thread; the connection is flooded");
            DispatchEvent(SocketDefine.EVENT_EXCEPTION, SocketDefine.RECEIVE_FLOODED_CODE, null);
        }

        // The step that was reading: the head's while a length field is awaited or incomplete, else the body's.
        private string Step() => cutting!.InBody ? "ReceiveContent" : "ReceiveHead";

        /// <summary>Ends the loop: a stop by <see cref="Close"/> only logs, anything else is reported once.</summary>
        private void Fail(string what, string text)
        {
            if (closed)
            {
                TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:PacketReader " + Step() + " stopped by Close: " + text);
                return;
            }
            isRun = false;
            TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:PacketReader " + what + text);
            DispatchEvent(SocketDefine.EVENT_EXCEPTION, SocketDefine.READ_EXCEPTION_CODE, null);
        }

        /// <summary>
        /// Before each receive, when both the warning and the socket log are on: the read buffer up to its last byte
        /// that is not 0 (at least one) copied to the front of the dump's buffer, and the whole dump's buffer as
        /// hexadecimal. Behind the copied bytes it shows what an earlier dump left there.
        /// </summary>
        private void ReadBufferLog()
        {
            if (!Logman.WarningEnable || !Logman.SocketLogEnable)
                return;
            logBuffer ??= new byte[readBufferSize];
            int copied = Math.Max(readBuffer.AsSpan().LastIndexOfAnyExcept((byte)0) + 1, 1);
            readBuffer.AsSpan(0, copied).CopyTo(logBuffer);
            const string label = "Socket_Log:ReceiveHead readBuffer:\r\n";
            var text = new char[label.Length + logBuffer.Length * 3 - 1];
            label.CopyTo(text);
            int at = label.Length;
            for (int i = 0; i < logBuffer.Length; i++)
            {
                if (i > 0)
                    text[at++] = ' ';
                logBuffer[i].TryFormat(text.AsSpan(at, 2), out _, "X2");
                at += 2;
            }
            TransportThreads.PostLog(Logman.InvokeLogWarning, new string(text));
        }

        /// <summary>
        /// What the cutting of the stream gives, in the stream's order: each frame counted into the bound, its lines
        /// gathered into the log, and the frames within the bound kept for the queue. A run of whole frames is
        /// copied once, up to the frame that passed the bound, into an array of its own.
        /// </summary>
        private sealed class Cutting(FrameLog log, ReceiveBound? bound) : FrameReader.IFrameSink, FrameReader.ITrace
        {
            private ReceivedFrames? frames;

            /// <summary>The time of the receive at hand, for its frames' queueing lines (one reading serves them).</summary>
            public string? ReceivedAt { get; set; }

            /// <summary>True from a frame's whole length field until its last byte.</summary>
            public bool InBody { get; private set; }

            /// <summary>A frame passed the bound: it and everything after it is dropped with the connection.</summary>
            public bool Flooded { get; private set; }

            public void Run(ReadOnlySpan<byte> run)
            {
                int taken = 0, count = 0;
                while (taken < run.Length)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(run.Slice(taken));
                    if (!Admit(length - FrameCodec.MSG_LEN_BIT_COUNT))
                        break;
                    WholeFrameLines(run.Slice(taken, length));
                    taken += length;
                    count++;
                }
                if (count > 0)
                    (frames ??= new ReceivedFrames()).AddRun(run.Slice(0, taken).ToArray(), count);
            }

            public void Gathered(byte[] frame)
            {
                InBody = false;
                if (!Admit(frame.Length))
                    return;
                int id = FrameCodec.ReadId(frame);
                log.Dispatched(id);
                log.Queued(id, frame.Length, ReceivedAt!);
                (frames ??= new ReceivedFrames()).AddGathered(frame);
            }

            public void Head(ReadOnlySpan<byte> head, int contentLength)
            {
                InBody = true;
                HeadBytes(head);
                log.Length(contentLength);
            }

            public void Content(ReadOnlySpan<byte> piece, int missing) => ContentLines(piece, missing);

            /// <summary>The frames kept since the last call, or none.</summary>
            public ReceivedFrames? Take()
            {
                var taken = frames;
                frames = null;
                return taken;
            }

            /// <summary>Counts a frame (id and body) in; false, for good, from the frame that passes the bound.</summary>
            private bool Admit(int length)
            {
                if (Flooded)
                    return false;
                if (bound != null && !bound.TryAdd(length))
                {
                    Flooded = true;
                    return false;
                }
                return true;
            }

            /// <summary>
            /// The lines of a frame that lay whole in one receive (length field, id and body): its length, its
            /// chunks, its hand-over and its queueing.
            /// </summary>
            private void WholeFrameLines(ReadOnlySpan<byte> frame)
            {
                var content = frame.Slice(FrameCodec.MSG_LEN_BIT_COUNT);
                HeadBytes(frame.Slice(0, FrameCodec.MSG_LEN_BIT_COUNT));
                int id = FrameCodec.ReadId(content);
                if (content.Length <= CONTENT_CHUNK)
                {
                    log.WholeFrame(content.Length, id, ReceivedAt);
                    return;
                }
                log.Length(content.Length);
                ContentLines(content, 0);
                log.Dispatched(id);
                log.Queued(id, content.Length, ReceivedAt!);
            }

            /// <summary>
            /// A piece of a frame taken, in lines of at most <see cref="CONTENT_CHUNK"/> bytes: each with its bytes,
            /// its first four as an int (the id in a frame's first chunk) and the frame's bytes still missing after it.
            /// </summary>
            private void ContentLines(ReadOnlySpan<byte> piece, int missing)
            {
                Span<byte> start = stackalloc byte[4];
                while (!piece.IsEmpty)
                {
                    var chunk = piece.Slice(0, Math.Min(CONTENT_CHUNK, piece.Length));
                    piece = piece.Slice(chunk.Length);
                    start.Clear();
                    chunk.Slice(0, Math.Min(4, chunk.Length)).CopyTo(start);
                    log.Content(chunk.Length, BinaryPrimitives.ReadInt32BigEndian(start), missing + piece.Length);
                }
            }

            /// <summary>A length field's bytes as text, only with the socket log and warnings on.</summary>
            private static void HeadBytes(ReadOnlySpan<byte> head)
            {
                if (Logman.WarningEnable && Logman.SocketLogEnable)
                    TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:HeadByte:" + Encoding.UTF8.GetString(head));
            }
        }
    }
}
