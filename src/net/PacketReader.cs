using System;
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
    /// <see cref="Close"/> reports nothing.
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
        private Thread? thread;
        private volatile bool isRun = true;

        /// <summary>Starts the reader thread; a socket that is not connected gets no buffers and no thread.</summary>
        public PacketReader(Socket socket, SocketCallback callback)
        {
            if (!socket.Connected)
                return;
            this.socket = socket;
            this.callback = callback;
            readBuffer = new byte[readBufferSize];
            frames = new FrameReader(FrameCodec.RECV_BUFFER_SIZE);
            onFrame = OnFrame;
            thread = TransportThreads.Start("PacketReader", BufferReader);
        }

        /// <summary>Stops the loop; the owner closes the socket, which ends a receive that blocks.</summary>
        public void Close() => isRun = false;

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
                ReadBufferLog(count);
                try
                {
                    frames!.Feed(readBuffer.AsSpan(0, count), onFrame!);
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
            if (Logman.SocketLogEnable)
                Logman.Log("消息长度:" + frame.Length);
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
    }
}
