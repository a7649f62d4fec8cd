using System.Collections.Generic;
using OrvGame.Message;

namespace Utils
{
    /// <summary>
    /// The server messages that no part of the client handles. Nothing registers for them, so dispatch drops each
    /// unparsed with the "UnReg ParseILMesage" error line; what they would tell reaches the player model through
    /// other messages (a purchase through the bag and currency pushes) or is not shown by this client (quests,
    /// achievements, bounties). Every other server message has a handler once the game has started.
    /// </summary>
    public static class UnhandledMessages
    {
        public static readonly IReadOnlyList<int> Ids = new[]
        {
            MsgDef.SCSocketReconnect,
            MsgDef.SCGameExit,
            MsgDef.SCSetSetingArgs,
            MsgDef.SCBagUserItem,
            MsgDef.SCBagCleanUpItem,
            MsgDef.SCBagRefreshGridNum,
            MsgDef.SCAcceptQuest,
            MsgDef.SCRefreshTask,
            MsgDef.SCCommitQuest,
            MsgDef.SCGiveUpQuest,
            MsgDef.SCQuestFailed,
            MsgDef.SCRemoveAcceptQuest,
            MsgDef.SCClearAllQuestByGM,
            MsgDef.SCAcceptAchievement,
            MsgDef.SCAchievementComplete,
            MsgDef.SCGetAchievementReward,
            MsgDef.SCbuyShopItem,
            MsgDef.SCTakeEquip,
            MsgDef.SCChangeRoleName,
            MsgDef.SCLevelUp,
            MsgDef.SCDayLoginReward,
            MsgDef.SCRefreshDayLogin,
            MsgDef.SCGetBountyData,
            MsgDef.SCStartBounty,
            MsgDef.SCGetBountyReward,
        };
    }
}
