/// <summary>
/// The server's info codes 1-34 (InfoCodeTable keys). Static fields, not compile-time constants; <c>list</c> holds every
/// value in declaration order. Codes a particular server adds are its own; the client shows any code by its table row.
/// </summary>
public static class InfoCodeType
{
    /// <summary>
    /// Codes start at 1, so 0 is none of them and a code's index in list is one less than its
    /// value: Quest_accept_accepted is 13 and stands at list[12].
    /// </summary>
    public static readonly int LackOfPhysicaStrength = 1;
    /// <summary>
    /// One of three separate bag codes, with Quest_accept_bagNotEnough (18) and
    /// Achievement_bagNotEnough (28); code that reacts to a lack of bag room has to test all three.
    /// </summary>
    public static readonly int BagNotEnough = 2;
    public static readonly int RemoveItemRedPoint_itemNotExist = 3;
    public static readonly int MoveItem_FromItemNotExist = 4;
    public static readonly int MoveItem_toIndexDisabled = 5;
    public static readonly int MoveItem_IndexEqual = 6;
    public static readonly int SplitItem_FromItemNotExist = 7;
    public static readonly int SplitItem_CountNotAllowed = 8;
    public static readonly int SplitItem_GridFull = 9;
    public static readonly int Bag_sellItem_itemNotExist = 10;
    public static readonly int Bag_sellItem_wrongID = 11;
    public static readonly int Bag_sellItem_removeItemFailed = 12;
    /// <summary>
    /// The quest codes fill 13 to 25 by operation: accept 13 to 18, giveUp 19 and 20, commit 21 to
    /// 23, clientTaskEvent 24 and 25. As the next group starts at 26, a further quest code can't
    /// join the run without renumbering.
    /// </summary>
    public static readonly int Quest_accept_accepted = 13;
    public static readonly int Quest_accept_completed = 14;
    public static readonly int Quest_accept_failed = 15;
    public static readonly int Quest_accept_preQuestNotFinish = 16;
    public static readonly int Quest_accept_conditionNotMet = 17;
    public static readonly int Quest_accept_bagNotEnough = 18;
    public static readonly int Quest_giveUp_questNotExist = 19;
    public static readonly int Quest_giveUp_questCanNotGiveUp = 20;
    public static readonly int Quest_commit_questNotExist = 21;
    public static readonly int Quest_commit_failed = 22;
    public static readonly int Quest_commit_questNotComplete = 23;
    public static readonly int Quest_clientTaskEvent_canNotFindConfig = 24;
    public static readonly int Quest_clientTaskEvent_clientNotAllowed = 25;
    public static readonly int Achievement_achievementNotExist = 26;
    public static readonly int Achievement_alreadyGet = 27;
    public static readonly int Achievement_bagNotEnough = 28;
    public static readonly int CreatePlayerFailed_nameIsSensitive = 29;
    public static readonly int CreatePlayerFailed_nameTooLong = 30;
    public static readonly int CreatePlayerFailed_nameNotAllowed = 31;
    public static readonly int ClientGMFailed = 32;
    /// <summary>
    /// By its name a success, between a failure (32) and a help code (34), so receiving an info
    /// code does not by itself mean that a request was refused.
    /// </summary>
    public static readonly int ClientGMSuccess = 33;
    public static readonly int ClientGMHelp = 34;

    /// <summary>
    /// Filled from the fields above, which must be declared first: static initialisers run in
    /// textual order, and a later field would be copied as 0. Keep the order by value, so that code
    /// n stays at index n - 1.
    /// </summary>
    public static readonly int[] list = { LackOfPhysicaStrength, BagNotEnough, RemoveItemRedPoint_itemNotExist, MoveItem_FromItemNotExist, MoveItem_toIndexDisabled, MoveItem_IndexEqual, SplitItem_FromItemNotExist, SplitItem_CountNotAllowed, SplitItem_GridFull, Bag_sellItem_itemNotExist, Bag_sellItem_wrongID, Bag_sellItem_removeItemFailed, Quest_accept_accepted, Quest_accept_completed, Quest_accept_failed, Quest_accept_preQuestNotFinish, Quest_accept_conditionNotMet, Quest_accept_bagNotEnough, Quest_giveUp_questNotExist, Quest_giveUp_questCanNotGiveUp, Quest_commit_questNotExist, Quest_commit_failed, Quest_commit_questNotComplete, Quest_clientTaskEvent_canNotFindConfig, Quest_clientTaskEvent_clientNotAllowed, Achievement_achievementNotExist, Achievement_alreadyGet, Achievement_bagNotEnough, CreatePlayerFailed_nameIsSensitive, CreatePlayerFailed_nameTooLong, CreatePlayerFailed_nameNotAllowed, ClientGMFailed, ClientGMSuccess, ClientGMHelp };
}
