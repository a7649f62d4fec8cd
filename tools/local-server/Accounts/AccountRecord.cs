using System.Text.Json.Serialization;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// One account as it is stored: its name, its password hash and its roles. The fields marked required must be in the
/// file; others missing take their defaults (files written before them); none may be null unless marked so
/// (<see cref="AccountCheck"/>).
/// </summary>
public sealed class AccountRecord
{
    [JsonRequired]
    public string Account { get; set; } = "";
    [JsonRequired]
    public PasswordHash Password { get; set; } = new();
    /// <summary>Creation time, milliseconds since 1970 UTC.</summary>
    public long CreateDate { get; set; }
    [JsonRequired]
    public List<RoleState> Roles { get; set; } = new();
}

/// <summary>A salted password hash; the password itself is never kept.</summary>
public sealed class PasswordHash
{
    [JsonRequired]
    public string Algorithm { get; set; } = "";
    [JsonRequired]
    public int Iterations { get; set; }
    [JsonRequired]
    public string Salt { get; set; } = "";
    [JsonRequired]
    public string Hash { get; set; } = "";
}

/// <summary>One role and everything the player owns with it.</summary>
public sealed class RoleState
{
    [JsonRequired]
    public long PlayerId { get; set; }
    [JsonRequired]
    public string Name { get; set; } = "";
    public int Level { get; set; } = 1;
    /// <summary>Experience gathered towards the next level.</summary>
    public long Exp { get; set; }
    public int Profession { get; set; }
    public int Sex { get; set; }
    public int Power { get; set; }
    public int Portrait { get; set; }
    public int BagOpenNum { get; set; }
    public List<CurrencyState> Currencies { get; set; } = new();
    /// <summary>Currency type and how often it was bought today.</summary>
    public List<PairState> CurrencyBuyNums { get; set; } = new();
    public int SignNum { get; set; }
    public bool IsDaySign { get; set; }
    /// <summary>The day (days since 1970, UTC) of the last daily reset; a file without it resets once.</summary>
    public int ResetDay { get; set; }
    public int DayLoginNum { get; set; }
    public List<int> DayLoginRewards { get; set; } = new();
    public List<BagItemState> Bag { get; set; } = new();
    public List<EquipGridState> Equips { get; set; } = new();
    public List<ShopState> Shops { get; set; } = new();
    public List<BountyState> Bounties { get; set; } = new();
    /// <summary>Skills, collection and secret books; null for a role stored before it had them.</summary>
    public SkillBookState? SkillBook { get; set; }
    /// <summary>The client's settings: setting type and value.</summary>
    public List<PairState> Settings { get; set; } = new();
    public long CreateDate { get; set; }
}

/// <summary>A bounty task of the role, by its bounty table key; times in milliseconds since 1970 UTC.</summary>
public sealed class BountyState
{
    public int Id { get; set; }
    public bool IsStart { get; set; }
    public long AcceptTime { get; set; }
    public long EndTime { get; set; }
}

public sealed class CurrencyState
{
    public int Type { get; set; }
    public long Value { get; set; }
}

public sealed class PairState
{
    public int Key { get; set; }
    public int Value { get; set; }
}

/// <summary>A rerolled attribute: its place in the item's list, the attribute and its value in thousandths.</summary>
public sealed class WashState
{
    public int Slot { get; set; }
    public int AttributeId { get; set; }
    public int Value { get; set; }
}

/// <summary>One stack in the bag, under its slot index.</summary>
public sealed class BagItemState
{
    public int Index { get; set; }
    public int ItemId { get; set; }
    public int Num { get; set; }
    public long DisableTime { get; set; }
    public bool HasRedPoint { get; set; }
    public List<PairState> BaseAttributes { get; set; } = new();
    public List<WashState> WashAttributes { get; set; } = new();
}

/// <summary>One equipment grid, keyed by its grid type; an empty grid holds item -1.</summary>
public sealed class EquipGridState
{
    public int GridType { get; set; }
    public int StrongLevel { get; set; } = 1;
    public int Exp { get; set; }
    public int ItemId { get; set; } = -1;
    public List<PairState> BaseAttributes { get; set; } = new();
    public List<WashState> WashAttributes { get; set; } = new();
}

/// <summary>One shop: the goods on offer (shop item keys), its next refresh and the refreshes used today.</summary>
public sealed class ShopState
{
    public int ShopType { get; set; }
    /// <summary>Milliseconds since 1970 UTC.</summary>
    public long NextRefresh { get; set; }
    public List<int> Offers { get; set; } = new();
    /// <summary>The goods bought since the shop was last stocked; a file without them has none.</summary>
    public List<int> Bought { get; set; } = new();
    public int UseRefreshNum { get; set; }
}
