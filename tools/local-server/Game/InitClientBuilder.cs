/*
 * Copies stored role state into the message objects sent to the client, changing nothing in the
 * role. Build assembles the whole init for a role login from the smaller converters, which other
 * code also calls alone: the role query uses RolePart, and the equipment requests use BagItem and
 * EquipGrid.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.Message;

namespace OrvGame.LocalServer.Game;

/// <summary>The messages the client reads a role from, built from the stored state.</summary>
public static class InitClientBuilder
{
    /// <summary>
    /// Lists are turned into new ones with ToList at once, so the role is read during this call and
    /// not later when the message is sent. LoginService calls it inside an account transaction for
    /// that reason to hold.
    /// </summary>
    public static InitClientMO Build(RoleState role) => new()
    {
        Role = RolePart(role),
        Bag = new BagPartMO { TemListList = role.Bag.Select(BagItem).ToList() },
        System = new SystemPartMO { CreateDate = role.CreateDate, SettingAgrsList = role.Settings.Select(Pair).ToList() },
        Quest = new QuestPartMO(),
        Achievement = new AchievementPartMO(),
        EquipList = role.Equips.Select(EquipGrid).ToList(),
        ShopList = role.Shops.Select(Shop).ToList(),
    };

    /// <summary>
    /// Also the entry of the role list before a role login, so it holds only the role's own values,
    /// without bag, grids or shops.
    /// </summary>
    public static RolePartMO RolePart(RoleState role) => new()
    {
        PlayerId = role.PlayerId,
        Level = role.Level,
        Name = role.Name,
        Profession = role.Profession,
        Sex = role.Sex,
        Power = role.Power,
        Portrait = role.Portrait,
        BagOpenNum = role.BagOpenNum,
        CurrencieList = role.Currencies.Select(c => new CurrencieMO { Type = c.Type, Value = c.Value }).ToList(),
        CurrencieByuNumList = role.CurrencyBuyNums.Select(Pair).ToList(),
        SignNum = role.SignNum,
        IsDaySign = role.IsDaySign,
        DayLoginNum = role.DayLoginNum,
        DayLoginRewardList = role.DayLoginRewards.ToList(),
    };

    /// <summary>
    /// The item is identified to the client by Index, its bag slot, and not by its position in the
    /// list.
    /// </summary>
    public static BagItemMO BagItem(BagItemState item) => new()
    {
        ItemId = item.ItemId,
        Num = item.Num,
        DisableTime = item.DisableTime,
        Index = item.Index,
        HasRedPoint = item.HasRedPoint,
        WashAttributesList = item.WashAttributes.Select(Wash).ToList(),
        BaseAttributesList = item.BaseAttributes.Select(Pair).ToList(),
    };

    /// <summary>
    /// Index carries the grid type. A grid with nothing on it is converted as well, with its level
    /// and experience.
    /// </summary>
    public static EquipGridMO EquipGrid(EquipGridState grid) => new()
    {
        Index = grid.GridType,
        StrongLevel = grid.StrongLevel,
        ItemId = grid.ItemId,
        WashAttributesList = grid.WashAttributes.Select(Wash).ToList(),
        BaseAttributesList = grid.BaseAttributes.Select(Pair).ToList(),
        Exp = grid.Exp,
    };

    /// <summary>
    /// Key is the offer's number.
    /// </summary>
    public static ShopMO Shop(ShopState shop) => new()
    {
        ShopType = shop.ShopType,
        NextTiem = shop.NextRefresh,
        // An offer's value is 1 once it was bought since the shop was stocked.
        ItemIdsList = shop.Offers.Select(sn => new DIntMO { Key = sn, Value = shop.Bought.Contains(sn) ? 1 : 0 }).ToList(),
        UseRefreshNum = shop.UseRefreshNum,
    };

    /// <summary>
    /// Build does not include bounties; they are converted only where a caller asks for one.
    /// </summary>
    public static BountyMO Bounty(BountyState bounty) => new()
    {
        Id = bounty.Id,
        IsStart = bounty.IsStart,
        EndTime = bounty.EndTime,
        AcceptTime = bounty.AcceptTime,
    };

    /// <summary>
    /// Shared by settings, purchase counts and base attributes, which are all stored as key and
    /// value.
    /// </summary>
    public static DIntMO Pair(PairState pair) => new() { Key = pair.Key, Value = pair.Value };

    /// <summary>
    /// The place goes in Key, the buff in Value1 and its rolled value in Value2.
    /// EquipmentService.Wash builds the same layout by hand for its answer, so a change here is
    /// needed there too.
    /// </summary>
    private static DInt3MO Wash(WashState wash) => new() { Key = wash.Slot, Value1 = wash.AttributeId, Value2 = wash.Value };
}
