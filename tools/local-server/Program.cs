using System.Globalization;
using OrvGame.LocalServer;

// Runs the local game server until Ctrl+C or a termination signal.
static int Usage(string error)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine("usage: OrvGame.LocalServer [--port N] [--data DIR] [--tables DIR] [--login-seconds N] [--allow-gm]");
    return 2;
}

int port = 10188;
string data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "OrvGame", "local-server");
string? tables = null;
bool allowGm = false;
int? loginSeconds = null;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--port" when value != null:
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535)
                return Usage("bad port: " + value);
            i++;
            break;
        case "--data" when value != null:
            data = value;
            i++;
            break;
        case "--tables" when value != null:
            tables = value;
            i++;
            break;
        case "--login-seconds" when value != null:
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int login) || login < 1)
                return Usage("bad login time: " + value);
            loginSeconds = login;
            i++;
            break;
        case "--allow-gm":
            allowGm = true;
            break;
        default:
            return Usage("unknown or incomplete option: " + args[i]);
    }
}

var options = new LocalServerOptions { Port = port, DataPath = data, AllowGmCommands = allowGm };
if (tables != null)
    options = options with { TablesPath = tables };
if (loginSeconds != null)
    options = options with { LoginWindow = TimeSpan.FromSeconds(loginSeconds.Value) };

LocalGameServer server;
try
{
    server = LocalGameServer.Start(options);
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("cannot start: " + e.Message);
    return 1;
}

using var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.Set();
};
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        done.Set();
    });
done.Wait();
server.Stop();
return 0;
