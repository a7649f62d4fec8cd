using System;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Zorvane.Net
{
    /// <summary>
    /// One TCP connection to the game server: connects asynchronously, then runs a <see cref="PacketWriter"/> and
    /// a <see cref="PacketReader"/>. The reader appends the frames of each receive to the owner's
    /// <see cref="FrameQueue"/> itself; every other report (connect, end, failure) reaches the callback on the main
    /// thread through the engine's dispatcher, in order, and reports of an earlier attempt, or made after
    /// <see cref="Close"/>, are dropped there. Closing is explicit: nothing closes a connection that is let go.
    /// </summary>
    public sealed class SocketConnection
    {
        /// <summary>How long <see cref="Close"/> waits for each thread to end.</summary>
        public static readonly TimeSpan THREAD_END_WAIT = TimeSpan.FromSeconds(5);

        /// <summary>What the kernel is asked to hold of the stream: a burst of pushes lands while the reader is busy.</summary>
        public const int SOCKET_RECEIVE_BUFFER = 1 << 20;

        private readonly object gate = new();
        private PacketWriter? writer;
        private PacketReader? reader;
        private Socket? socket;
        private readonly SocketCallback callback;
        private readonly FrameQueue frames;
        private readonly ReceiveBound? bound;
        private readonly IWallClock clock;
        // Moves on at every connect and close; a report carries the attempt it belongs to.
        private int attempt;

        /// <summary>
        /// The frames received go to <paramref name="frames"/>, a receive's frames in one append on the reader
        /// thread; the callback gets every other report. <paramref name="bound"/> bounds the frames received and not
        /// yet taken by the owner, which counts them out as it takes them (a queue made with the bound does). The
        /// lines' time comes from <paramref name="clock"/>, the runtime's when none is given.
        /// </summary>
        public SocketConnection(SocketCallback callback, FrameQueue frames, ReceiveBound? bound = null, IWallClock? clock = null)
        {
            this.callback = callback ?? throw new ArgumentNullException(nameof(callback));
            this.frames = frames ?? throw new ArgumentNullException(nameof(frames));
            this.bound = bound;
            this.clock = clock ?? EngineRuntime.Current?.WallClock ?? new SystemWallClock();
        }

        /// <summary>True when a socket exists and reports itself connected.</summary>
        public bool IsConnected
        {
            get
            {
                lock (gate)
                    return socket != null && socket.Connected;
            }
        }

        /// <summary>The bytes the reader has received, for tests that wait until what was sent has been taken.</summary>
        internal long BytesReceived
        {
            get
            {
                lock (gate)
                    return reader?.BytesReceived ?? 0;
            }
        }

        /// <summary>
        /// The frames the current reader has appended to the queue (whether or not they were taken since): what a
        /// caller waits for to know that what was sent is ready for the main thread.
        /// </summary>
        public long FramesQueued
        {
            get
            {
                lock (gate)
                    return reader?.FramesQueued ?? 0;
            }
        }

        /// <summary>The send timeout the socket holds, in milliseconds; 0 without a socket.</summary>
        internal int SendTimeout
        {
            get
            {
                lock (gate)
                    return socket?.SendTimeout ?? 0;
            }
        }

        /// <summary>Frames handed to the writer and not yet taken by its thread.</summary>
        internal int QueuedToSend
        {
            get
            {
                PacketWriter? current;
                lock (gate)
                    current = writer;
                return current?.Queued ?? 0;
            }
        }

        /// <summary>
        /// Closes what the connection still has, resolves the address and starts the connect; returns at once.
        /// A failure before the connect starts is reported here, on the caller's thread.
        /// </summary>
        public void Connect(string ip, int port, int sendTimeout)
        {
            Socket? made = null;
            try
            {
                Logman.Log("Socket_Log:SocketConnection.Connect() closes the connection it had first, so that no error arises");
                Close();
                var watch = Stopwatch.StartNew();
                IPAddress address = IPAddress.TryParse(ip, out var parsed) ? parsed : FirstAddress(ip);
                Logman.Log("host time:" + watch.Elapsed.TotalMilliseconds + " ms");
                made = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
                {
                    SendTimeout = sendTimeout,
                    NoDelay = true,
                    ReceiveBufferSize = SOCKET_RECEIVE_BUFFER,
                };
                int current;
                lock (gate)
                {
                    socket = made;
                    current = ++attempt;
                }
                Logman.Log("Socket_Log:SocketConnection.Connect()");
                made.BeginConnect(new IPEndPoint(address, port), OnConnect, new Attempt(made, current));
            }
            catch (Exception e)
            {
                Logman.LogWarning("Socket_Log:SocketConnection Connect Exception" + e.Message);
                if (made != null)
                {
                    lock (gate)
                    {
                        if (socket == made)
                            socket = null;
                    }
                    made.Dispose();
                }
                DispatchEvent(SocketDefine.EVENT_EXCEPTION, SocketDefine.CONNECT_EXCEPTION_CODE, null);
            }
        }

        /// <summary>
        /// The completion of the connect, on a system thread. It never throws: whatever happens is posted to the
        /// main thread. A completion of an attempt that was closed or replaced meanwhile does nothing.
        /// </summary>
        public void OnConnect(IAsyncResult result)
        {
            try
            {
                var connecting = (Attempt)result.AsyncState!;
                bool connected;
                try
                {
                    connecting.Socket.EndConnect(result);
                    connected = connecting.Socket.Connected;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    connected = false;
                }
                if (!connected)
                {
                    Forget(connecting);
                    Post(connecting.Id, () =>
                    {
                        Logman.Log("Socket_Log:SocketConnection.Connect() failed");
                        callback(SocketDefine.EVENT_EXCEPTION, SocketDefine.CONNECT_EXCEPTION_CODE, null);
                    });
                    return;
                }
                long handle;
                lock (gate)
                {
                    if (connecting.Id != attempt)
                        return;
                    SocketCallback report = (e, c, b) => Post(connecting.Id, () => callback(e, c, b));
                    writer = new PacketWriter(connecting.Socket, report);
                    reader = new PacketReader(connecting.Socket, report, frames, bound, clock);
                    handle = connecting.Socket.Handle.ToInt64();
                }
                Post(connecting.Id, () =>
                {
                    Logman.Log("Socket_Log:SocketConnection.Connect() succeeded Handle:" + handle);
                    callback(SocketDefine.EVENT_CONNECT, SocketDefine.SUCCESS_CODE, null);
                });
            }
            catch (Exception e)
            {
                TransportThreads.PostLog(Logman.InvokeLogError, "Socket_Log:SocketConnection connect completion failed: " + e);
            }
        }

        /// <summary>
        /// Copies the first <paramref name="len"/> bytes (the whole array when 0 or less) to the writer. False,
        /// sending nothing, without a connected socket and a running writer.
        /// </summary>
        public bool SendData(byte[] msg, int len)
        {
            PacketWriter? target;
            lock (gate)
            {
                if (socket == null || writer == null || !socket.Connected)
                    return false;
                target = writer;
            }
            int count = len <= 0 || len > msg.Length ? msg.Length : len;
            return target.SendData(msg.AsSpan(0, count).ToArray());
        }

        /// <summary>
        /// Stops the writer and the reader, shuts the socket down and closes it, and waits for both threads to
        /// end. Reports nothing, and drops every report still on its way to the main thread; the frames already
        /// queued stay for the owner to take or drop.
        /// </summary>
        public void Close()
        {
            Logman.Log("Socket_Log:SocketConnection.Close()");
            PacketWriter? closingWriter;
            PacketReader? closingReader;
            Socket? closingSocket;
            lock (gate)
            {
                attempt++;
                closingWriter = writer;
                closingReader = reader;
                closingSocket = socket;
                writer = null;
                reader = null;
                socket = null;
            }
            closingWriter?.Close();
            closingReader?.Close();
            if (closingSocket != null)
            {
                try
                {
                    if (closingSocket.Connected)
                        closingSocket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    Logman.LogWarning("Socket_Log:SocketConnection Close Exception" + e.Message);
                }
                closingSocket.Close();
            }
            closingWriter?.Join(THREAD_END_WAIT);
            closingReader?.Join(THREAD_END_WAIT);
        }

        public void DispatchEvent(int eventDesc, int code, byte[]? bytes) => callback(eventDesc, code, bytes);

        private static IPAddress FirstAddress(string host)
        {
            var addresses = Dns.GetHostAddresses(host);
            if (addresses.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
            return addresses[0];
        }

        private void Forget(Attempt failed)
        {
            lock (gate)
            {
                if (socket == failed.Socket)
                    socket = null;
            }
            failed.Socket.Dispose();
        }

        /// <summary>Runs a report on the main thread unless the attempt it belongs to has ended by then.</summary>
        private void Post(int id, Action report) => MainThreadCalls.Post(() =>
        {
            if (IsCurrent(id))
                report();
        });

        private bool IsCurrent(int id)
        {
            lock (gate)
                return id == attempt;
        }

        private sealed record Attempt(Socket Socket, int Id);
    }
}
