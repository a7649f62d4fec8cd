using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace OrvGame.Client.Tests.Support;

/// <summary>
/// Listens on the client's default server port for a while and tells whether this process connected: each
/// connection waiting is taken when asked and traced to the processes holding its other end (Linux: the socket in
/// /proc/net/tcp, then the processes whose descriptors hold it), so ask while the client still holds its end.
/// Other processes on the machine may connect to the default port too; only this one counts.
/// </summary>
public sealed class DefaultPortWatch : IDisposable
{
    public static readonly int Port = Zorvane.Core.Runtime.ServerAddress.DefaultPort;

    private readonly TcpListener listener;
    private bool fromHere;

    private DefaultPortWatch(TcpListener listener) => this.listener = listener;

    /// <summary>The watch; a port another holds fails the test, naming the holder, as nothing can be shown then.</summary>
    public static DefaultPortWatch Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, Port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            throw new Xunit.Sdk.XunitException(Taken(e.SocketErrorCode.ToString()));
        }
        return new DefaultPortWatch(listener);
    }

    /// <summary>Why the port cannot be watched now, or null when it can.</summary>
    public static string? Busy()
    {
        var listener = new TcpListener(IPAddress.Loopback, Port);
        try
        {
            listener.Start();
            return null;
        }
        catch (SocketException e)
        {
            return Taken(e.SocketErrorCode.ToString());
        }
        finally
        {
            listener.Stop();
        }
    }

    private static string Taken(string error) =>
        "the default server port " + Port + " is taken (" + error + ") by " + (Holder() ?? "a process not found")
        + "; stop it to run this test";

    /// <summary>The command line of the process listening on the default port, or null when none is found.</summary>
    public static string? Holder() => HoldersOf(Port, listening: true);

    /// <summary>Whether this process connected, taking every connection that waits now.</summary>
    public bool ConnectedFromHere
    {
        get
        {
            while (listener.Pending())
            {
                using var socket = listener.AcceptSocket();
                fromHere |= PidsHolding(((IPEndPoint)socket.RemoteEndPoint!).Port, listening: false).Contains(Environment.ProcessId);
            }
            return fromHere;
        }
    }

    public void Dispose() => listener.Stop();

    private static string? HoldersOf(int port, bool listening)
    {
        var lines = PidsHolding(port, listening).Select(pid =>
        {
            try
            {
                return File.ReadAllText("/proc/" + pid + "/cmdline").Replace('\0', ' ').Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "process " + pid;
            }
        }).ToList();
        return lines.Count == 0 ? null : string.Join(" | ", lines);
    }

    // The processes holding the loopback socket whose local port is the one given (listening, or any other state).
    private static List<int> PidsHolding(int port, bool listening)
    {
        var pids = new List<int>();
        if (!File.Exists("/proc/net/tcp"))
            return pids;
        var suffix = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        var inode = File.ReadLines("/proc/net/tcp").Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length > 9 && f[1].EndsWith(suffix, StringComparison.Ordinal) && (f[3] == "0A") == listening)
            .Select(f => f[9]).FirstOrDefault(i => i != "0");
        if (inode == null)
            return pids;
        // Every process holding it: a child may have inherited the descriptor of the one that connected.
        var target = "socket:[" + inode + "]";
        foreach (var process in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(process), out var pid))
                continue;
            try
            {
                if (Directory.EnumerateFileSystemEntries(Path.Combine(process, "fd")).Any(fd => new FileInfo(fd).LinkTarget == target))
                    pids.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that ended meanwhile, or one we may not read.
            }
        }
        return pids;
    }
}

/// <summary>A test that listens on the default server port: skipped, saying who holds it, when the port is taken.</summary>
public sealed class DefaultPortFactAttribute : FactAttribute
{
    public DefaultPortFactAttribute()
    {
        if (DefaultPortWatch.Busy() is { } busy)
            Skip = busy;
    }
}
