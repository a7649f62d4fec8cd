/*
 * Answers two requests of a role in the game, the daily sign-in and the currency purchase. The
 * constructor registers both handlers in the request table, so the requests are served once an
 * instance has been built. Each handler runs its work through RoleRequest.Serve as one account
 * transaction: it applies the daily reset, checks the role, moves the goods through RoleEconomy,
 * and only then records the sign-in or purchase on the role. Each result carries the reset's
 * outcome through After, so a refusal still delivers it.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>The role's own requests from the hub: the daily sign-in and the currency purchases.</summary>
public sealed class RoleService
{
    /// <summary>Today's sign-in is done already.</summary>
    public const int SIGNED_TODAY = 41;
    /// <summary>The next sign-in day has no reward row.</summary>
    public const int NO_SIGN_REWARD = 42;
    /// <summary>The purchase asked for is not the currency's next one today.</summary>
    public const int PURCHASE_NOT_AVAILABLE = 43;
    /// <summary>Stamina is above the cap of the role's level.</summary>
    public const int STAMINA_FULL = 44;

    private readonly ServerTables tables;
    private readonly RoleEconomy economy;
    private readonly DailyReset daily;
    private readonly RoleRequest requests;
    private readonly TimeProvider clock;

    public RoleService(RequestTable table, ServerTables tables, RoleEconomy economy, DailyReset daily, RoleRequest requests, TimeProvider clock)
    {
        this.tables = tables;
        this.economy = economy;
        this.daily = daily;
        this.requests = requests;
        this.clock = clock;
        table.Add<CSClickSign>(Need.InGame, Sign);
        table.Add<CSClickCurrency>(Need.InGame, Buy);
    }

    private Reply Sign(SessionState session, CSClickSign request)
    {
        var now = clock.GetUtcNow();
        return requests.Serve(session, "sign-in", role =>
        {
            // The reset must come before the check below, or a sign-in flag left from an earlier
            // day could refuse today's request.
            var reset = daily.Apply(role, now);
            if (role.IsDaySign)
                return (Change.Refused(SIGNED_TODAY).After(reset), Array.Empty<MessageBase>());
            // SignNum is the last day signed, so 0 asks for the reward row of day 1 and 6 for that
            // of day 7.
            int day = role.SignNum + 1;
            if (!tables.SignInRewards.TryGetValue(day, out var reward))
                return (Change.Refused(NO_SIGN_REWARD).After(reset), Array.Empty<MessageBase>());
            // Granted before the day is marked: if the grant is refused, SignNum and IsDaySign
            // stay as they were and the role can try again.
            var granted = economy.Grant(role, new[] { reward }, CallWayType.SignAddReward);
            if (!granted.Done)
                return (granted.After(reset), Array.Empty<MessageBase>());
            role.SignNum = day;
            role.IsDaySign = true;
            return (granted.After(reset), new MessageBase[]
            {
                new SCClickSign { NowSignNum = role.SignNum, IsDaySign = true },
                new SCRewardRequest { Way = CallWayType.SignAddReward, Level = role.Level, Num = 1, Reward = Reward(reward) },
            });
        });
    }

    private Reply Buy(SessionState session, CSClickCurrency request)
    {
        var now = clock.GetUtcNow();
        return requests.Serve(session, "currency purchase " + request.Id, role =>
        {
            var reset = daily.Apply(role, now);
            var row = tables.CurrencyBuys.FirstOrDefault(b => b.Sn == request.Id);
            // Purchases are counted per currency type; a type without an entry counts as 0 bought.
            var count = row == null ? null : role.CurrencyBuyNums.FirstOrDefault(b => b.Key == row.Type);
            int made = count?.Value ?? 0;
            // Purchases go strictly in order. With 2 made, only the row with BuyNum 3 passes, and
            // only if MaxBuys is at least 3; sending the same request again then finds 3 made and
            // is refused, so it is not paid twice.
            if (row == null || row.BuyNum != made + 1 || row.BuyNum > tables.MaxBuys(row.Type))
                return (Change.Refused(PURCHASE_NOT_AVAILABLE).After(reset), Array.Empty<MessageBase>());
            // Stamina exactly at the cap can still be bought.
            if (row.Type == CurrencyType.power && tables.StaminaCaps.TryGetValue(role.Level, out int cap)
                && (role.Currencies.FirstOrDefault(c => c.Type == CurrencyType.power)?.Value ?? 0) > cap)
                return (Change.Refused(STAMINA_FULL).After(reset), Array.Empty<MessageBase>());
            var bought = economy.Exchange(role, new[] { row.Cost }, CallWayType.RoleClickBuy, new[] { row.Reward }, CallWayType.RoleClickBuy);
            if (!bought.Done)
                return (bought.After(reset), Array.Empty<MessageBase>());
            // The entry is added only after the exchange succeeded, so a refused first purchase
            // leaves none behind.
            if (count == null)
                role.CurrencyBuyNums.Add(count = new PairState { Key = row.Type });
            // The check above makes this exactly one more than before.
            count.Value = row.BuyNum;
            return (bought.After(reset), new MessageBase[] { new SCClickCurrency { Id = row.Sn, Type = row.Type, Value = count.Value } });
        });
    }

    /// <summary>The reward notice's record of one granted cell.</summary>
    private static RewardMO Reward(CostCell cell) => cell.Kind == CostRewardType.Currency
        ? new RewardMO { CurrencysList = new List<DIntLongMO> { new() { Key = cell.Id, Value = cell.Num } } }
        : new RewardMO { ItemsList = new List<DIntMO> { new() { Key = cell.Id, Value = (int)cell.Num } } };
}
