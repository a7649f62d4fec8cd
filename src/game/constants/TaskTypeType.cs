/// <summary>Task kinds. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class TaskTypeType
{
    public static readonly int winBattle = 101;
    /// <summary>
    /// Differs from TotalAddCurrency (106) only in the case of its first letter, as 103 does from
    /// 107; the wrong case still compiles and selects another kind.
    /// </summary>
    public static readonly int totalAddCurrency = 102;
    public static readonly int totalCostCurrency = 103;
    public static readonly int dailyLanding = 104;
    public static readonly int activityGem = 105;
    public static readonly int TotalAddCurrency = 106;
    public static readonly int TotalCostCurrency = 107;
    public static readonly int Level = 201;
    public static readonly int FriendNum = 202;
    public static readonly int BountyTime = 301;
    public static readonly int KillMonster = 401;

    /// <summary>
    /// The values have gaps, so an index says nothing about a value: list[7] is 201.
    /// </summary>
    public static readonly int[] list = { winBattle, totalAddCurrency, totalCostCurrency, dailyLanding, activityGem, TotalAddCurrency, TotalCostCurrency, Level, FriendNum, BountyTime, KillMonster };
}
