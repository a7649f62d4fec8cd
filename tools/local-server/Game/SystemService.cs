using OrvGame.LocalServer.Accounts;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>Exit codes of <see cref="SCGameExit"/>.</summary>
public static class ExitType
{
    /// <summary>The player asked to leave.</summary>
    public const int LEFT = 0;
}

/// <summary>The connection's own requests: the keep-alive, leaving the game and the client's settings.</summary>
public sealed class SystemService
{
    /// <summary>The most settings a role keeps; a new type beyond them is refused.</summary>
    public const int MAX_SETTINGS = 32;

    private readonly AccountStore store;
    private readonly ServerLog log;

    public SystemService(RequestTable table, AccountStore store, ServerLog log)
    {
        this.store = store;
        this.log = log;
        // Served and dropped: a connection's windows do not depend on it (ClientSession).
        table.Add<CSPingKeep>(Need.Nothing, (_, _) => Reply.None);
        table.Add<CSGameExit>(Need.Nothing, Exit);
        table.Add<CSSetSetingArgs>(Need.InGame, SetSetting);
    }

    private Reply Exit(SessionState session, CSGameExit request)
    {
        log.Info(session.Who + ": leaves the game");
        return new Reply(new MessageBase[] { new SCGameExit { ExitType = ExitType.LEFT } }, Close: true);
    }

    private Reply SetSetting(SessionState session, CSSetSetingArgs request)
    {
        bool stored = store.TransactInGame(session, role =>
        {
            var setting = role.Settings.FirstOrDefault(s => s.Key == request.Type);
            if (setting == null)
            {
                if (role.Settings.Count >= MAX_SETTINGS)
                    return (false, false);
                role.Settings.Add(setting = new PairState { Key = request.Type });
            }
            bool changed = setting.Value != request.Value;
            setting.Value = request.Value;
            return (true, changed);
        });
        if (!stored)
        {
            log.Warning(session.Who + ": setting " + request.Type + " refused, the role keeps " + MAX_SETTINGS + " settings at most");
            return Reply.None;
        }
        return Reply.Of(new SCSetSetingArgs { Type = request.Type, Value = request.Value });
    }
}
