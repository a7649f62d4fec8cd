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
    /// frame's lines and hands on the whole frames (id and body) that one receive completed, in arrival order, in one
    /// call (<see cref="ReceivedFrames"/>). Every other report goes to the callback. The end of the stream, a failed
    /// receive or a frame length that cannot be trusted ends the reader with one report, after the frames ahead of
    /// it; a stop by <see cref="Close"/> reports nothing. A frame that takes the frames not yet taken by the owner past
    /// the <see cref="ReceiveBound"/> ends the reader too, reported as <see cref="SocketDefine.RECEIVE_FLOODED_CODE"/>
    /// after the frames within the bound.
    /// </summary>
    public sealed class PacketReader
    {
        public const int HEADER_LENGTH = FrameCodec.MSG_LEN_BIT_COUNT;

        /// <summary>
        /// What one receive asks of the socket at most: a burst of small pushes is cut from a few receives, not
        /// from hundreds. Below the large-object size, so that the copy of a receive's frames is a young array.
        /// </summary>
        public const int READ_BUFFER_SIZE = 65536;

        private readonly Socket? socket;
        private readonly byte[]? readBuffer;
        private readonly int readBufferSize = READ_BUFFER_SIZE;
        private readonly FrameReader? frames;
        private readonly Batch? batch;
        private readonly SocketCallback? callback;
        private readonly Action<ReceivedFrames>? onFrames;
        private readonly ReceiveBound? bound;
        // The frame lines of the receive at hand, written before its frames are handed on.
        private readonly FrameLog? log;
        private readonly bool queueLines;
        // The time of the receive at hand (one reading serves its frames), for the queueing lines.
        private string? receivedAt;
        private Thread? thread;
        private volatile bool isRun = true;
        private long received;
        private long posted;
        private bool flooded;

        /// <summary>
        /// Starts the reader thread; a socket that is not connected gets no buffers and no thread. The frames of each
        /// receive go to <paramref name="onFrames"/> in one call, on the reader thread; the callback gets every other
        /// report. With <paramref name="queueLines"/>, each frame's lines end with the line of its queueing, which
        /// the owner's queue would write as it takes the frame in: written here, as the frame is handed on, with the
        /// time of <paramref name="clock"/>.
        /// </summary>
        public PacketReader(Socket socket, SocketCallback callback, ReceiveBound? bound, Action<ReceivedFrames> onFrames, bool queueLines, IWallClock clock)
        {
            if (!socket.Connected)
                return;
            this.socket = socket;
            this.callback = callback;
            this.bound = bound;
            this.onFrames = onFrames ?? throw new ArgumentNullException(nameof(onFrames));
            this.queueLines = queueLines;
            readBuffer = new byte[readBufferSize];
            frames = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
            batch = new Batch(this);
            log = new FrameLog(clock);
            frames.Trace = new SocketTrace(log);
            thread = TransportThreads.Start("PacketReader", BufferReader);
        }

        /// <summary>Stops the loop; the owner closes the socket, which ends a receive that blocks.</summary>
        public void Close() => isRun = false;

        /// <summary>The bytes received so far, for tests that must know the reader has taken what was sent.</summary>
        internal long BytesReceived => Volatile.Read(ref received);

        /// <summary>The frames reported so far: handed on, whatever the owner has done with them since.</summary>
        internal long FramesPosted => Volatile.Read(ref posted);

        /// <summary>Waits for the reader thread to end.</summary>
        public bool Join(TimeSpan wait)
        {
            bool ended = TransportThreads.Join(thread, wait);
            if (ended)
                thread = null;
            return ended;
        }

        /// <summary>
        /// Reports an end or a failure to the callback. Frames never come here: they go to the sink a receive at a
        /// time, their hand-over line written with their other lines, so the line below is written for none.
        /// </summary>
        public void DispatchEvent(int eventDesc, int code, byte[]? bytes)
        {
            if (bytes != null)
                Logman.PlatformLog("PacketReader DispatchEvent Id = " + FrameCodec.ReadId(bytes));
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
                    WaitForBytes();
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
                if (queueLines)
                    receivedAt = log!.ReadClock();
                try
                {
                    frames!.Feed(readBuffer.AsSpan(0, count), batch!);
                }
                catch (InvalidDataException e)
                {
                    Post();
                    Fail("ReceiveHead Exception", e.Message);
                    return;
                }
                Post();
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
        /// The lines of a frame that lay whole in one receive (length field, id and body): its length, its one piece
        /// and its hand-over, as a head step, a body step and the dispatch would write them.
        /// </summary>
        private void WholeFrameLines(ReadOnlySpan<byte> frame)
        {
            var content = frame.Slice(FrameCodec.MSG_LEN_BIT_COUNT);
            SocketTrace.HeadBytes(frame.Slice(0, FrameCodec.MSG_LEN_BIT_COUNT));
            int id = FrameCodec.ReadId(content);
            log!.WholeFrame(content.Length, id, receivedAt);
        }

        /// <summary>
        /// Counts a frame in against the bound; false, the reader stopping, for the frame that passes it. A whole
        /// frame comes with its length field; a frame gathered across receives without, its length and pieces
        /// logged as they came.
        /// </summary>
        private bool Admit(ReadOnlySpan<byte> frame, bool whole)
        {
            var content = whole ? frame.Slice(FrameCodec.MSG_LEN_BIT_COUNT) : frame;
            // The rest of a receive after the bound was passed is dropped with the connection.
            if (!isRun)
                return false;
            if (bound != null && !bound.TryAdd(content.Length))
            {
                isRun = false;
                flooded = true;
                return false;
            }
            if (whole)
                WholeFrameLines(frame);
            else
            {
                int id = FrameCodec.ReadId(content);
                log!.Dispatched(id);
                if (queueLines)
                    log.Queued(id, content.Length, receivedAt!);
            }
            return true;
        }

        /// <summary>Reports the flood once, after the frames within the bound have been handed on.</summary>
        private void ReportFlood()
        {
            if (!flooded)
                return;
            flooded = false;
            Post();
            TransportThreads.PostLog(Logman.InvokeLogError, "Socket_Log:PacketReader receive queue full: " + bound!.Frames + " frames of "
                + bound.Bytes + " bytes wait for the main thread; the connection is flooded");
            DispatchEvent(SocketDefine.EVENT_EXCEPTION, SocketDefine.RECEIVE_FLOODED_CODE, null);
        }

        /// <summary>Writes the lines gathered, then hands on the frames taken since the last post in one call.</summary>
        private void Post()
        {
            log!.Write();
            var taken = batch!.Take();
            if (taken == null)
                return;
            onFrames!(taken);
            Volatile.Write(ref posted, posted + taken.Count);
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

        /// <summary>
        /// Gathers what the cutting of one receive gives, counting each frame in: a run of whole frames is copied
        /// once, up to the frame that passed the bound, into an array of its own.
        /// </summary>
        private sealed class Batch : FrameReader.IFrameSink
        {
            private readonly PacketReader reader;
            private ReceivedFrames? frames;

            public Batch(PacketReader reader) => this.reader = reader;

            public void Run(ReadOnlySpan<byte> run)
            {
                // Frame by frame to the one that passes the bound, if any: what is left goes with the connection.
                int taken = 0, count = 0;
                while (taken < run.Length)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(run.Slice(taken));
                    if (!reader.Admit(run.Slice(taken, length), whole: true))
                        break;
                    taken += length;
                    count++;
                }
                if (count > 0)
                    (frames ??= new ReceivedFrames()).AddRun(run.Slice(0, taken).ToArray(), count);
                reader.ReportFlood();
            }

            public void Gathered(byte[] frame)
            {
                if (reader.Admit(frame, whole: false))
                    (frames ??= new ReceivedFrames()).AddGathered(frame);
                reader.ReportFlood();
            }

            /// <summary>The frames gathered since the last call, or none.</summary>
            public ReceivedFrames? Take()
            {
                var taken = frames;
                frames = null;
                return taken;
            }
        }

        /// <summary>
        /// The lines of a frame gathered across receives: each length field (its bytes as text only with the socket
        /// log and warnings on), and each piece taken.
        /// </summary>
        private sealed class SocketTrace(FrameLog log) : FrameReader.ITrace
        {
            public void Head(ReadOnlySpan<byte> head, int contentLength)
            {
                HeadBytes(head);
                log.Length(contentLength);
            }

            /// <summary>A length field's bytes as text, only with the socket log and warnings on.</summary>
            public static void HeadBytes(ReadOnlySpan<byte> head)
            {
                if (Logman.WarningEnable && Logman.SocketLogEnable)
                    TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:HeadByte:" + Encoding.UTF8.GetString(head));
            }

            public void Content(ReadOnlySpan<byte> piece, int missing)
            {
                // The id when the piece is the frame's first; the piece's first bytes otherwise.
                Span<byte> start = stackalloc byte[4];
                start.Clear();
                piece.Slice(0, Math.Min(4, piece.Length)).CopyTo(start);
                log.Content(piece.Length, BinaryPrimitives.ReadInt32BigEndian(start), missing);
            }
        }
    }
}
