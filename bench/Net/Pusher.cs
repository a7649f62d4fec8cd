using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace OrvGame.Bench.Net;

/// <summary>
/// A server stand-in on loopback that pushes one frame per send, as a game server does; each accepted
/// connection pushes on its own thread when told how many frames to send.
/// </summary>
public sealed class Pusher : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] frame;

    public Pusher(byte[] frame)
    {
        this.frame = frame;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public Task<Pushing> AcceptAsync() => listener.AcceptSocketAsync().ContinueWith(t => new Pushing(t.Result, frame));

    public void Dispose() => listener.Stop();

    public sealed class Pushing : IDisposable
    {
        private readonly Socket socket;
        private readonly byte[] frame;
        private readonly BlockingCollection<int> orders = new();
        private readonly Thread thread;

        public Pushing(Socket socket, byte[] frame)
        {
            this.socket = socket;
            this.frame = frame;
            socket.NoDelay = true;
            thread = new Thread(Run) { IsBackground = true, Name = "pusher" };
            thread.Start();
        }

        /// <summary>Sends so many frames, one send each, and returns at once.</summary>
        public void Push(int count) => orders.Add(count);

        public void Dispose()
        {
            orders.CompleteAdding();
            thread.Join();
            socket.Shutdown(SocketShutdown.Both);
            socket.Close();
        }

        private void Run()
        {
            foreach (int count in orders.GetConsumingEnumerable())
                for (int i = 0; i < count; i++)
                    socket.Send(frame);
        }
    }
}
