/*
 * Builds one fully populated client start message out of constants and loop counters. Nothing
 * random and no clock enters it, so repeated calls give equal content in newly made objects. The
 * three large lists are put together first, then placed into a single object tree beside the small
 * parts.
 */
using OrvGame.Message;

namespace ProtocolBench;

internal static class Samples
{
    /// <summary>A bag of 200 stacks with attributes, six equipment grids, four shops of eight offers.</summary>
    public static SCInitClient FullInit()
    {
        var bag = new List<BagItemMO>();
        for (int i = 0; i < 200; i++)
        {
            // The counter spreads the values: Num climbs from 1 to 99 and wraps (i = 98 gives 99,
            // i = 99 gives 1), and DisableTime is -1 at i = 0, 3, 6 and otherwise too large for 32
            // bits.
            bag.Add(new BagItemMO
            {
                ItemId = 100_000 + i, Num = 1 + i % 99, DisableTime = i % 3 == 0 ? -1 : 1_700_000_000_000 + i, Index = i,
                HasRedPoint = i % 5 == 0,
                WashAttributesList = Enumerable.Range(0, 3).Select(k => new DInt3MO { Key = k, Value1 = 10 + k, Value2 = 1500 * k }).ToList(),
                BaseAttributesList = new List<DIntMO> { new() { Key = 1, Value = 20 + i } },
            });
        }
        var equipment = Enumerable.Range(1, 6).Select(g => new EquipGridMO
        {
            Index = g, StrongLevel = g * 3, ItemId = 200_000 + g, Exp = g * 100,
            WashAttributesList = Enumerable.Range(0, 4).Select(k => new DInt3MO { Key = k, Value1 = 20 + k, Value2 = 2500 }).ToList(),
            BaseAttributesList = new List<DIntMO> { new() { Key = 2, Value = 50 * g } },
        }).ToList();
        // Offer keys stay distinct across shops because each shop has its own hundred: shop 2
        // holds 200 to 207.
        var shops = Enumerable.Range(1, 4).Select(s => new ShopMO
        {
            ShopType = s, NextTiem = 1_700_000_000_000 + s, UseRefreshNum = s % 2,
            ItemIdsList = Enumerable.Range(0, 8).Select(k => new DIntMO { Key = s * 100 + k, Value = 1 }).ToList(),
        }).ToList();
        // BagOpenNum repeats the bag loop's 200, so change the two together. PlayerId does not fit
        // in 32 bits, and Name mixes three non-ASCII characters with ASCII ones, so its UTF-8 form
        // is 14 bytes for 8 characters.
        return new SCInitClient
        {
            Data = new InitClientMO
            {
                Role = new RolePartMO
                {
                    PlayerId = 10_000_000_001, Level = 30, Name = "青蓑客_4821", Profession = 1, Sex = 1, Power = 12_345,
                    Portrait = 3, BagOpenNum = 200, SignNum = 5, IsDaySign = true, DayLoginNum = 12,
                    CurrencieList = Enumerable.Range(1, 5).Select(c => new CurrencieMO { Type = c, Value = 1_000_000L * c }).ToList(),
                    CurrencieByuNumList = Enumerable.Range(1, 3).Select(c => new DIntMO { Key = c, Value = c }).ToList(),
                    DayLoginRewardList = new List<int> { 1, 2, 3, 4, 5 },
                },
                Bag = new BagPartMO { TemListList = bag },
                System = new SystemPartMO { CreateDate = 1_690_000_000_000, ClientRandomSeedKey = 77, ConToken = 991 },
                Quest = new QuestPartMO { CompleteIDsList = Enumerable.Range(1, 20).ToList() },
                Achievement = new AchievementPartMO(),
                EquipList = equipment,
                ShopList = shops,
            },
        };
    }
}
