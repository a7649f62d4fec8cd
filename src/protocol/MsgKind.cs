namespace OrvGame.Message
{
    /// <summary>Which side sends a message, told by its id.</summary>
    public static class MsgKind
    {
        /// <summary>
        /// True for the ids of requests, which the client sends: odd ids, except two server messages that
        /// carry odd ids.
        /// </summary>
        public static bool IsRequest(int msgid) =>
            (msgid & 1) == 1 && msgid != MsgDef.SCQuestFailed && msgid != MsgDef.SCRefreshDayLogin;
    }
}
