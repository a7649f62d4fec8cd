/// <summary>Kinds of function tools. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class FuncToolType
{
    /// <summary>
    /// The values run from 1 to 12 without a gap, so each one is its index in list plus one: Match
    /// is 3 and sits at list[2].
    /// </summary>
    public static readonly int Rank = 1;
    public static readonly int PageShow = 2;
    public static readonly int Match = 3;
    public static readonly int ItemContainer = 4;
    public static readonly int SelfPageShow = 5;
    public static readonly int ItemDicContainer = 6;
    public static readonly int RoleSocialPool = 7;
    public static readonly int EquipContainer = 8;
    public static readonly int RoleGroup = 9;
    public static readonly int Auction = 10;
    public static readonly int SubsectionRank = 11;
    public static readonly int SubsectionPageShow = 12;

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below the fields; above them it
    /// would collect zeros.
    /// </summary>
    public static readonly int[] list = { Rank, PageShow, Match, ItemContainer, SelfPageShow, ItemDicContainer, RoleSocialPool, EquipContainer, RoleGroup, Auction, SubsectionRank, SubsectionPageShow };
}
