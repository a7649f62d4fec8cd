using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace OrvGame.Bench.Net;

/// <summary>
/// A server stand-in on loopback that sends a burst of frames in one send, so the sender is never what limits the
/// reading side: each accepted connection sends on its own thread when told to, or fills the socket at once.
/// </summary>
public sealed class Pusher : IDisposable
{
    /// <summary>What the kernel buffers are asked to hold, so that a whole burst fits before it is read.</summary>
    public const int SocketBuffer = 1 << 21;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public Pusher()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public Task<Pushing> AcceptAsync() => listener.AcceptSocketAsync().ContinueWith(t => new Pushing(t.Result));

    public void Dispose() => listener.Stop();

    /// <summary>What a burst's figure needs of the side that sends it.</summary>
    public interface ISender
    {
        /// <summary>Orders the burst sent and returns at once.</summary>
        void Push(byte[] burst);

        /// <summary>The bursts whose send has returned.</summary>
        long SendsDone { get; }

        /// <summary>The processor time of the last send, in nanoseconds.</summary>
        long LastSendTime { get; }
    }

    public sealed class Pushing : ISender, IDisposable
    {
        private readonly Socket socket;
        private readonly BlockingCollection<byte[]> orders = new();
        private readonly Thread thread;
        private long sendStarted;
        private long sendsDone;
        private long lastSendTime;

        public Pushing(Socket socket)
        {
            this.socket = socket;
            socket.NoDelay = true;
            socket.SendBufferSize = SocketBuffer;
            thread = new Thread(Run) { IsBackground = true, Name = "pusher" };
            thread.Start();
        }

        /// <summary>Sends the burst on the pusher's thread and returns at once.</summary>
        public void Push(byte[] burst) => orders.Add(burst);

        /// <summary>When the pusher's thread last began a send (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
        public long SendStarted => Volatile.Read(ref sendStarted);

        /// <summary>The bursts whose send has returned.</summary>
        public long SendsDone => Volatile.Read(ref sendsDone);

        /// <summary>The processor time the pusher's thread spent in its last send, in nanoseconds: the server's, not the reader's.</summary>
        public long LastSendTime => Volatile.Read(ref lastSendTime);

        /// <summary>Sends the burst now; it returns once the kernel holds every byte (the burst must fit its buffers).</summary>
        public void Fill(byte[] burst) => socket.Send(burst);

        public void Dispose()
        {
            orders.CompleteAdding();
            thread.Join();
            socket.Shutdown(SocketShutdown.Both);
            socket.Close();
        }

        private void Run()
        {
            foreach (var burst in orders.GetConsumingEnumerable())
            {
                Volatile.Write(ref sendStarted, System.Diagnostics.Stopwatch.GetTimestamp());
                long before = OrvGame.Bench.ProcessorTime.CurrentThread();
                socket.Send(burst);
                Volatile.Write(ref lastSendTime, OrvGame.Bench.ProcessorTime.CurrentThread() - before);
                Interlocked.Increment(ref sendsDone);
            }
        }
    }
}
