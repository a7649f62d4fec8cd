/*
 * Turns the command line into one options record, starts the server with it and holds the main
 * thread until a signal asks for the stop. Each argument replaces the record with a changed copy,
 * while port and data folder are kept in locals and joined to it just before the start. The exit
 * code is 0 after a normal stop or the help text, 1 when the start fails with a handled error, and
 * 2 for a bad command line or an unusable data folder.
 */
using System.Globalization;
using OrvGame.LocalServer;

// Runs the local game server until Ctrl+C or a termination signal.
var defaults = new LocalServerOptions { DataPath = "" };
// The limits come from the defaults record and follow it, but the port in this text is typed by
// hand and must match the initial value of the port variable.
string Help() => string.Join("\n",
    "usage: OrvGame.LocalServer [options]",
    "  --port N                      loopback port, 0 picks a free one (10188)",
    "  --data DIR                    folder of the account files (OrvGame/local-server under $XDG_DATA_HOME, else ~/.local/share)",
    "  --tables DIR                  configuration tables (the copy beside the program)",
    "  --max-players N               roles in the game at once (" + defaults.MaxConnections + ")",
    "  --max-waiting N               connections waiting outside the game (" + defaults.MaxWaitingConnections + ")",
    "  --new-accounts-per-minute N   accounts made in any minute across the server (" + defaults.NewAccountsPerMinute + ")",
    "  --login-seconds N             from the connect until the role is in the game (" + (int)defaults.LoginWindow.TotalSeconds + ")",
    "  --frame-seconds N             from a frame's first byte until it is whole (" + (int)defaults.FrameTimeout.TotalSeconds + ")",
    "  --allow-gm                    carry out GM commands (off)",
    "  --help                        this text");

int Usage(string error)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(Help());
    return 2;
}

int port = 10188;
string? data = null;
var options = defaults;
// The options that take a whole number: the least allowed, what it counts, and where it goes.
var numbers = new Dictionary<string, (int Minimum, int Maximum, string What, Func<LocalServerOptions, int, LocalServerOptions> Set)>
{
    // The port's setter writes the captured local and hands the options back unchanged; the other
    // setters return a changed copy.
    ["--port"] = (0, 65535, "port", (o, n) => { port = n; return o; }),
    ["--max-players"] = (1, int.MaxValue, "number of players", (o, n) => o with { MaxConnections = n }),
    ["--max-waiting"] = (1, int.MaxValue, "number of waiting connections", (o, n) => o with { MaxWaitingConnections = n }),
    ["--new-accounts-per-minute"] = (0, int.MaxValue, "number of new accounts", (o, n) => o with { NewAccountsPerMinute = n }),
    ["--login-seconds"] = (1, int.MaxValue, "login time", (o, n) => o with { LoginWindow = TimeSpan.FromSeconds(n) }),
    ["--frame-seconds"] = (1, int.MaxValue, "frame time", (o, n) => o with { FrameTimeout = TimeSpan.FromSeconds(n) }),
};
// An option that reads a value must be listed here, because the missing-value check below is what
// lets the later code take the value as not null.
var valued = new HashSet<string>(numbers.Keys) { "--data", "--tables" };
for (int i = 0; i < args.Length; i++)
{
    // As the game reads its command line: an option's value is never the next option, nor empty.
    string? value = i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : null;
    // With "--port --help" the value is null, so the run ends in a usage error and the help option
    // is not reached.
    if (value == null && valued.Contains(args[i]))
        return Usage(args[i] + " needs a value");
    if (numbers.TryGetValue(args[i], out var number))
    {
        // NumberStyles.None takes digits only, so "-5" fails to parse, while "70000" parses but
        // exceeds the port's maximum.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < number.Minimum || n > number.Maximum)
            return Usage("bad " + number.What + ": " + value);
        options = number.Set(options, n);
        // Steps over the value, which would otherwise be read as an unknown option.
        i++;
        continue;
    }
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(Help());
            // Arguments are handled in order, so an error before the help option still ends with
            // 2, and anything after it is not looked at.
            return 0;
        case "--data":
            data = value;
            i++;
            break;
        case "--tables":
            options = options with { TablesPath = value! };
            i++;
            break;
        case "--allow-gm":
            options = options with { AllowGmCommands = true };
            break;
        default:
            return Usage("unknown option: " + args[i]);
    }
}
// The one rule of the game's too: --data, else the user's data folder, else nothing but a question.
data = OrvGame.Storage.OwnedFolder.Locate(data, Path.Combine("OrvGame", "local-server"));
if (data == null)
{
    Console.Error.WriteLine(OrvGame.Storage.OwnedFolder.NoFolderLine("server's"));
    return 2;
}
if (OrvGame.Storage.OwnedFolder.IsFile(data))
{
    Console.Error.WriteLine(OrvGame.Storage.OwnedFolder.NotAFolderLine(data));
    return 2;
}
options = options with { Port = port, DataPath = data };

LocalGameServer server;
// The narrower catch must come first, since the general one also accepts a SocketException.
try
{
    server = LocalGameServer.Start(options);
}
catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
{
    Console.Error.WriteLine("cannot start: port " + port + " on " + System.Net.IPAddress.Loopback + " is taken (" + e.Message + "); --port chooses another");
    return 1;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("cannot start: " + e.Message);
    return 1;
}

using var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process before Stop could run.
    e.Cancel = true;
    done.Set();
};
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        done.Set();
    });
// The event stays set, so a signal that arrives before this wait is not lost.
done.Wait();
server.Stop();
return 0;
