/// <summary>The cause of a bag change, carried in the way of the bag messages. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class CallWayType
{
    /// <summary>
    /// Values run from 0 to 28 without a gap, so each one equals its index in list: CommitQuest is
    /// 6 and list[6] is 6. Since 0 is a real cause here, an int left at its default reads as this
    /// one and not as "no cause".
    /// </summary>
    public static readonly int AddCurrencyByClientGM = 0;
    public static readonly int AddRoleExpByClientGM = 1;
    public static readonly int ChargeByClientGM = 2;
    public static readonly int AddItemByClientGM = 3;
    public static readonly int ItemTimeOut = 4;
    public static readonly int UseItem = 5;
    public static readonly int CommitQuest = 6;
    public static readonly int TakeMail = 7;
    public static readonly int GetAchievementReward = 8;
    public static readonly int InitCreate = 9;
    /// <summary>
    /// The causes named ClientGM are 0 to 3, 10 and 11, so a range test can't pick them out;
    /// compare them one by one.
    /// </summary>
    public static readonly int CostCurrencyByClientGM = 10;
    public static readonly int CommitQuestByClientGM = 11;
    public static readonly int SellItem = 12;
    public static readonly int Exchange = 13;
    public static readonly int MoveItem = 14;
    public static readonly int SplitItem = 15;
    public static readonly int PickUpItem = 16;
    public static readonly int PutOnEquip = 17;
    public static readonly int PutOffEquip = 18;
    public static readonly int AcceptQuest = 19;
    public static readonly int TaskRemove = 20;
    public static readonly int EquipStrongRemove = 21;
    public static readonly int ShopAdd = 22;
    public static readonly int ShopRemove = 23;
    public static readonly int RoleClickBuy = 24;
    public static readonly int RoleLevelAdd = 25;
    public static readonly int TalentUPLevel = 26;
    public static readonly int SignAddReward = 27;
    public static readonly int DayLogin = 28;

    /// <summary>
    /// Must stay below the fields it reads: static initialisers run in textual order, and a field
    /// declared after this array would still be 0 when copied into it. A new cause has to be
    /// entered here too, at the index equal to its value.
    /// </summary>
    public static readonly int[] list = { AddCurrencyByClientGM, AddRoleExpByClientGM, ChargeByClientGM, AddItemByClientGM, ItemTimeOut, UseItem, CommitQuest, TakeMail, GetAchievementReward, InitCreate, CostCurrencyByClientGM, CommitQuestByClientGM, SellItem, Exchange, MoveItem, SplitItem, PickUpItem, PutOnEquip, PutOffEquip, AcceptQuest, TaskRemove, EquipStrongRemove, ShopAdd, ShopRemove, RoleClickBuy, RoleLevelAdd, TalentUPLevel, SignAddReward, DayLogin };
}
