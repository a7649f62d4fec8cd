using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Window.Tests;

/// <summary>
/// Listens on the client's default server port for a run and notes the command line of each process that connects,
/// found while it still holds its end (Linux: its socket in /proc/net/tcp, then the process whose descriptors hold
/// that socket). Other tests on the machine may connect to the default port too; only the run under test counts.
/// </summary>
public sealed class DefaultPortWatch : IDisposable
{
    private readonly TcpListener listener;
    private readonly Thread acceptor;
    private readonly List<string> callers = new();

    private DefaultPortWatch(TcpListener listener)
    {
        this.listener = listener;
        acceptor = new Thread(Accept) { IsBackground = true, Name = "default port watch" };
        acceptor.Start();
    }

    /// <summary>The watch, or null when the port is taken at the moment (the log alone tells then).</summary>
    public static DefaultPortWatch? Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, Zorvane.Core.Runtime.ServerAddress.DefaultPort);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            Console.Error.WriteLine("the default port is taken; the test relies on the program's log alone");
            return null;
        }
        return new DefaultPortWatch(listener);
    }

    /// <summary>Whether a process whose command line holds the marker connected.</summary>
    public bool ConnectedFrom(string marker)
    {
        lock (callers)
            return callers.Any(c => c.Contains(marker, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        listener.Stop();
        acceptor.Join();
    }

    private void Accept()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = listener.AcceptSocket();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (socket)
            {
                var caller = CommandLineOf(((IPEndPoint)socket.RemoteEndPoint!).Port) ?? "(process not found)";
                lock (callers)
                    callers.Add(caller);
            }
        }
    }

    // The processes holding the loopback socket whose local port is the caller's.
    private static string? CommandLineOf(int callerPort)
    {
        var suffix = ":" + callerPort.ToString("X4", CultureInfo.InvariantCulture);
        var inode = File.ReadLines("/proc/net/tcp").Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 9 && f[1].EndsWith(suffix, StringComparison.Ordinal))
            .Select(f => f[9]).FirstOrDefault(i => i != "0");
        if (inode == null)
            return null;
        // Every process holding it: a child may have inherited the descriptor of the one that connected.
        var target = "socket:[" + inode + "]";
        var holders = new List<string>();
        foreach (var process in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(process), out _))
                continue;
            try
            {
                if (Directory.EnumerateFileSystemEntries(Path.Combine(process, "fd")).Any(fd => new FileInfo(fd).LinkTarget == target))
                    holders.Add(File.ReadAllText(Path.Combine(process, "cmdline")).Replace('\0', ' '));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that ended meanwhile, or one we may not read.
            }
        }
        return holders.Count == 0 ? null : string.Join(" | ", holders);
    }
}
