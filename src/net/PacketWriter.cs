using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;

namespace Zorvane.Net
{
    /// <summary>
    /// The writer thread of a connection: sends queued frames one whole frame at a time, in order, outside the
    /// queue's lock. A failed send ends the writer with one report; frames still queued are dropped and later
    /// ones refused, never queued for a writer that is gone. A stop by <see cref="Close"/> reports nothing.
    /// </summary>
    public sealed class PacketWriter
    {
        public const int HEADER_LENGTH = FrameCodec.MSG_LEN_BIT_COUNT;
        public const int MSG_LEN_BIT_COUNT = FrameCodec.MSG_LEN_BIT_COUNT;
        public const int MSG_ID_BIT_COUNT = FrameCodec.MSG_ID_BIT_COUNT;
        public const int MSG_HEAD_BIT_COUNT = FrameCodec.MSG_HEAD_BIT_COUNT;
        public const int SEND_BUFFER_SIZE = FrameCodec.SEND_BUFFER_SIZE;
        public const int RECV_BUFFER_SIZE = FrameCodec.RECV_BUFFER_SIZE;

        private readonly Socket? socket;
        private Thread? thread;
        private readonly Queue<byte[]> msgQueue = new();
        private readonly SocketCallback? callback;
        private bool isRun;
        private bool stoppedByClose;

        /// <summary>Starts the writer thread; a socket that is not connected gets no thread and takes no frame.</summary>
        public PacketWriter(Socket socket, SocketCallback callback)
        {
            if (!socket.Connected)
                return;
            this.socket = socket;
            this.callback = callback;
            isRun = true;
            thread = TransportThreads.Start("PacketWriter", BufferWriter);
        }

        /// <summary>Queues one whole frame; false when the writer has stopped or failed.</summary>
        public bool SendData(byte[] msg)
        {
            lock (msgQueue)
            {
                if (!isRun)
                    return false;
                msgQueue.Enqueue(msg);
                Monitor.Pulse(msgQueue);
            }
            return true;
        }

        /// <summary>Stops the loop and wakes a wait; the owner closes the socket, which ends a send that blocks.</summary>
        public void Close()
        {
            lock (msgQueue)
            {
                stoppedByClose = true;
                isRun = false;
                msgQueue.Clear();
                Monitor.PulseAll(msgQueue);
            }
        }

        /// <summary>Frames queued and not yet taken by the writer thread.</summary>
        internal int Queued
        {
            get
            {
                lock (msgQueue)
                    return msgQueue.Count;
            }
        }

        /// <summary>Waits for the writer thread to end.</summary>
        public bool Join(TimeSpan wait)
        {
            bool ended = TransportThreads.Join(thread, wait);
            if (ended)
                thread = null;
            return ended;
        }

        /// <summary>Hands a report to the owner's callback; the connection's callback posts it to the main thread.</summary>
        public void DispatchEvent(int eventDesc, int code, byte[]? bytes) => callback!(eventDesc, code, bytes);

        /// <summary>
        /// Sends the first <paramref name="length"/> bytes of the array (all of it when negative) on the writer's
        /// socket at once, blocking, past the queue; see <see cref="rawSend"/>.
        /// </summary>
        public int SendRaw(byte[] buf, int length) => rawSend(socket, buf, 0, length);

        /// <summary>
        /// Sends the bytes from <paramref name="start"/> up to <paramref name="end"/> (the array's end when negative)
        /// on a socket, blocking until all are out; answers how many were sent, 0 without a connected socket. A send
        /// that fails throws its <see cref="SocketException"/>.
        /// </summary>
        public static int rawSend(Socket? socket, byte[] buf, int start, int end)
        {
            if (buf == null)
                throw new ArgumentNullException(nameof(buf));
            if (end < 0)
                end = buf.Length;
            if (start < 0 || start > end || end > buf.Length)
                throw new ArgumentOutOfRangeException(nameof(start), "bytes " + start + " to " + end + " of " + buf.Length);
            if (socket == null || !socket.Connected)
                return 0;
            int sent = start;
            while (sent < end)
                sent += socket.Send(buf, sent, end - sent, SocketFlags.None);
            return end - start;
        }

        /// <summary>Writes a 32-bit int big-endian at the offset.</summary>
        public static void setBufferInt(byte[] buf, int value, int offset) =>
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buf.AsSpan(offset), value);

        private void BufferWriter()
        {
            while (true)
            {
                byte[] frame;
                lock (msgQueue)
                {
                    while (isRun && msgQueue.Count == 0)
                        Monitor.Wait(msgQueue);
                    if (!isRun)
                        return;
                    frame = msgQueue.Dequeue();
                }
                if (!InnerBufferWriter(frame))
                    return;
            }
        }

        private bool InnerBufferWriter(byte[] frame)
        {
            try
            {
                int sent = 0;
                while (sent < frame.Length)
                    sent += socket!.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                bool byClose;
                lock (msgQueue)
                {
                    byClose = stoppedByClose;
                    isRun = false;
                    msgQueue.Clear();
                }
                if (byClose)
                {
                    TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:PacketWriter InnerBufferWriter stopped by Close: " + e.Message);
                    return false;
                }
                TransportThreads.PostLog(Logman.InvokeLogWarning, "Socket_Log:PacketWriter InnerBufferWriter Exception" + e.Message);
                DispatchEvent(SocketDefine.EVENT_EXCEPTION, SocketDefine.WRITE_EXCEPTION_CODE, null);
                return false;
            }
        }
    }
}
