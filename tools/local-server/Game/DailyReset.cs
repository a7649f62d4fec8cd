using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// The new day at 00:00 UTC of the server's clock: today unsigned, the day's currency purchases back to 0, and the
/// sign-in cycle back to day 1 once its last day was claimed. Applied at role login and before each sign-in or
/// purchase (by the role's stored day stamp), and for the roles in the game by the day timer, pushed to them.
/// </summary>
public sealed class DailyReset
{
    private readonly ServerTables tables;

    public DailyReset(ServerTables tables, RoleRequest requests, DayTimer timer)
    {
        this.tables = tables;
        timer.At(TimeSpan.Zero, "daily reset", now => requests.PushToRoles("daily reset", role => Apply(role, now)));
    }

    /// <summary>The day of a moment: days since 1970, UTC.</summary>
    public static int Day(DateTimeOffset now) => (int)(now.ToUnixTimeMilliseconds() / TimeSpan.MillisecondsPerDay);

    /// <summary>
    /// Resets the role when its stamp is of an earlier day, answering the pushes that tell the client; nothing when
    /// it was reset today already.
    /// </summary>
    public IReadOnlyList<MessageBase> Apply(RoleState role, DateTimeOffset now)
    {
        int today = Day(now);
        if (role.ResetDay >= today)
            return Array.Empty<MessageBase>();
        role.ResetDay = today;
        role.IsDaySign = false;
        if (!tables.SignInRewards.ContainsKey(role.SignNum + 1))
            role.SignNum = 0;
        var pushes = new List<MessageBase>
        {
            new SCDailyRefresh(),
            new SCClickSign { NowSignNum = role.SignNum, IsDaySign = false },
        };
        foreach (var bought in role.CurrencyBuyNums.Where(b => b.Value != 0))
        {
            int first = tables.CurrencyBuys.Where(b => b.Type == bought.Key).Select(b => b.Sn).FirstOrDefault();
            pushes.Add(new SCClickCurrency { Id = first, Type = bought.Key, Value = 0 });
        }
        role.CurrencyBuyNums = PurchaseCounts();
        return pushes;
    }

    /// <summary>
    /// One count per currency that can be bought, 0 each: the client counts a currency without an entry as having
    /// no purchases left (a new role gets them from its first login's reset).
    /// </summary>
    private List<PairState> PurchaseCounts() =>
        tables.CurrencyBuys.Select(b => b.Type).Distinct().Select(type => new PairState { Key = type, Value = 0 }).ToList();
}
