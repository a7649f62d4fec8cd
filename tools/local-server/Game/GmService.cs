using System.Globalization;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// GM commands typed in the client's debug console, one line each: "ac id num", "cc id num", "ae num", "lv [num]",
/// "at id num", "rt id num", "bounty id" and "allBounty". Refused unless the server was started with GM commands
/// allowed. A command that is carried out is answered with its pushes and "GM success"; one that cannot be (unknown,
/// bad arguments, not enough to take) changes nothing and is answered "GM failed".
/// </summary>
public sealed class GmService
{
    /// <summary>The longest command line taken: the console's field holds no more.</summary>
    public const int MAX_COMMAND_LENGTH = 100;

    private delegate Change Command(RoleState role, string[] args);

    private readonly Dictionary<string, (int MinArgs, int MaxArgs, Command Run)> commands;
    private readonly AccountStore store;
    private readonly TimeProvider clock;
    private readonly ServerLog log;
    private readonly bool allowed;

    public GmService(RequestTable table, AccountStore store, RoleEconomy economy, RoleChanges changes, bool allowed, TimeProvider clock, ServerLog log)
    {
        this.store = store;
        this.clock = clock;
        this.log = log;
        this.allowed = allowed;
        commands = new Dictionary<string, (int, int, Command)>(StringComparer.Ordinal)
        {
            ["ac"] = (2, 2, (role, a) => economy.Grant(role, Currency(a), CallWayType.AddCurrencyByClientGM)),
            ["cc"] = (2, 2, (role, a) => economy.Pay(role, Currency(a), CallWayType.CostCurrencyByClientGM)),
            ["ae"] = (1, 1, (role, a) => economy.AddExp(role, Count(a[0]))),
            ["lv"] = (0, 1, (role, a) => economy.AddLevels(role, a.Length == 0 ? 1 : Id(a[0]))),
            ["at"] = (2, 2, (role, a) => economy.Grant(role, new[] { new CostCell(CostRewardType.Item, Id(a[0]), Id(a[1])) }, CallWayType.AddItemByClientGM)),
            ["rt"] = (2, 2, (role, a) => economy.TakeFromLast(role, Id(a[0]), Id(a[1]), CallWayType.AddItemByClientGM)),
            ["bounty"] = (1, 1, (role, a) => changes.CompleteBounties(role, new[] { Id(a[0]) }, clock.GetUtcNow())),
            ["allBounty"] = (0, 0, (role, _) => changes.CompleteBounties(role, changes.AllBounties, clock.GetUtcNow())),
        };
        table.Add<CSClientGM>(Need.InGame, Run);
    }

    private Reply Run(SessionState session, CSClientGM request)
    {
        string text = request.Cmd;
        if (text.Length > MAX_COMMAND_LENGTH)
            return Failed(session, "a GM command of " + text.Length + " characters");
        string shown = "GM command \"" + Printable(text) + "\"";
        if (!allowed)
        {
            log.Warning(session.Who + ": refused " + shown + ": GM commands are not allowed on this server");
            return Reply.Info(InfoCodeType.ClientGMFailed);
        }
        string[] words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || !commands.TryGetValue(words[0], out var command))
            return Failed(session, shown + ": no such command");
        string[] args = words[1..];
        if (args.Length < command.MinArgs || args.Length > command.MaxArgs)
            return Failed(session, shown + ": wrong number of arguments");
        Change change;
        try
        {
            change = store.TransactInGame(session, role =>
            {
                var made = command.Run(role, args);
                return (made, made.Done);
            });
        }
        catch (FormatException)
        {
            return Failed(session, shown + ": arguments must be whole numbers of at least 1");
        }
        if (!change.Done)
        {
            log.Warning(session.Who + ": " + shown + " not carried out (code " + change.RefusedCode + ")");
            // A full bag is worth telling as such; any other refusal is the console's own "GM failed".
            return Reply.Info(change.RefusedCode == InfoCodeType.BagNotEnough ? InfoCodeType.BagNotEnough : InfoCodeType.ClientGMFailed);
        }
        log.Info(session.Who + ": " + shown + " carried out");
        return Reply.Of(change.Pushes.Append(new SCInfoCode { Code = InfoCodeType.ClientGMSuccess }).ToArray());
    }

    private Reply Failed(SessionState session, string what)
    {
        log.Warning(session.Who + ": " + what + " not carried out");
        return Reply.Info(InfoCodeType.ClientGMFailed);
    }

    /// <summary>The currency cell of "id num".</summary>
    private static CostCell[] Currency(string[] args) => new[] { new CostCell(CostRewardType.Currency, Id(args[0]), Count(args[1])) };

    /// <summary>A positive int argument (an id or a count).</summary>
    private static int Id(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) && value > 0 ? value : throw new FormatException();

    /// <summary>A positive amount that may pass the int range (currencies, experience).</summary>
    private static long Count(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value > 0 ? value : throw new FormatException();

    /// <summary>The text with control characters shown as '?', for the log.</summary>
    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
