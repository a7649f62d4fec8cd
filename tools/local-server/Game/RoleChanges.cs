using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>
/// The outcome of a change to a role: the pushes that tell the client, or the info code of a refusal. A refusal
/// carries pushes only of what happened before the request was looked at (a daily reset that was due).
/// </summary>
public readonly record struct Change(bool Done, int RefusedCode, IReadOnlyList<MessageBase> Pushes)
{
    public static Change Made(params MessageBase[] pushes) => new(true, 0, pushes);

    /// <summary>Nothing was changed.</summary>
    public static Change Refused(int code) => new(false, code, Array.Empty<MessageBase>());

    /// <summary>This outcome after the pushes of changes made before it.</summary>
    public Change After(IReadOnlyList<MessageBase> before) =>
        before.Count == 0 ? this : this with { Pushes = before.Concat(Pushes).ToArray() };

    /// <summary>Whether the role changed at all, so the account must be saved.</summary>
    public bool Changed => Done || Pushes.Count > 0;
}

/// <summary>
/// Changes to a role beyond its economy (<see cref="RoleEconomy"/> holds currencies, bag stacks, experience and
/// level): bounties. Each is checked in whole before anything is applied and answers the pushes the client reads.
/// Run them inside an account transaction.
/// </summary>
public sealed class RoleChanges
{
    private readonly ServerTables tables;

    public RoleChanges(ServerTables tables) => this.tables = tables;

    /// <summary>Completes bounty tasks (the role takes one it lacks as started), answered with the role's bounties.</summary>
    public Change CompleteBounties(RoleState role, IEnumerable<int> ids, DateTimeOffset now)
    {
        var infos = new List<BountyInfo>();
        foreach (int id in ids)
        {
            if (!tables.Bounties.TryGetValue(id, out var info))
                return Change.Refused(InfoCodeType.ClientGMFailed);
            infos.Add(info);
        }
        if (infos.Count == 0)
            return Change.Refused(InfoCodeType.ClientGMFailed);
        long nowMs = now.ToUnixTimeMilliseconds();
        foreach (var info in infos)
        {
            var bounty = role.Bounties.FirstOrDefault(b => b.Id == info.Sn);
            if (bounty == null)
            {
                bounty = new BountyState { Id = info.Sn, AcceptTime = nowMs - (long)info.LastTime.TotalMilliseconds };
                role.Bounties.Add(bounty);
            }
            bounty.IsStart = true;
            bounty.EndTime = nowMs;
        }
        return Change.Made(new SCGetBountyData { DataListList = role.Bounties.Select(InitClientBuilder.Bounty).ToList() });
    }

    /// <summary>Every bounty task of the table, in table order.</summary>
    public IEnumerable<int> AllBounties => tables.Bounties.Keys.OrderBy(k => k);
}
