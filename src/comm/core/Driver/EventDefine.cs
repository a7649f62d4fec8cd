/// <summary>The event ids. Static fields, set once, not compile-time constants.</summary>
public class EventDefine
{
    /// <summary>
    /// The bus keys its listeners by the bare number, so two fields with the same value would share
    /// one listener list and a call for either would reach both sets. Keep values distinct across
    /// all the groups.
    /// </summary>
    public static int UI_EVENT_GUANKA_CHANGE = 1;
    public static int UI_EVENT_LEVEL_VIEW_SELECT = 2;

    /// <summary>
    /// This group runs from 1001 to 1014 without a gap.
    /// </summary>
    public static int UI_DATA_EVENT_RESOURCEBAR_REFRESH = 1001;
    public static int UI_DATA_EVENT_PLAYERINFO_REFRESH = 1002;
    public static int UI_DATA_EVENT_EQUIPSLOT_REFRESH = 1003;
    public static int UI_DATA_EVENT_BAG_REFRESH = 1004;
    public static int UI_DATA_EVENT_EQUIPSLOT_STRONG = 1005;
    public static int UI_DATA_EVENT_SHOP_REFRESH = 1006;
    public static int UI_DATA_EVENT_CURRENCY_BUY_REFRESH = 1007;
    public static int UI_DATA_EVENT_SECRET_REFRESH = 1008;
    public static int UI_DATA_EVENT_TALENT_REFRESH = 1009;
    public static int UI_DATA_EVENT_DAILYSIGN_REFRESH = 1010;
    public static int UI_DATA_EVENT_SKILL_REFRESH = 1011;
    public static int UI_DATA_EVENT_SKILL_UP_REFRESH = 1012;
    public static int UI_DATA_EVENT_SKILL_COLLECT_REFRESH = 1013;
    public static int UI_DATA_EVENT_EEUIP_WASH_REFRESH = 1014;

    /// <summary>
    /// Scene ids start at 20001 and the battle ones at 21001, so either group can grow without
    /// renumbering the other.
    /// </summary>
    public static int SCENE_EVENT_SCENE_LOADFINISH = 20001;
    public static int SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE = 20002;

    public static int SCENE_EVENT__BATTLE_BATTLEAGAIN = 21001;
    public static int SCENE_EVENT__BATTLE_SKILLCHOOSE = 21002;
    public static int SCENE_EVENT__BATTLE_SKILLUPDATE = 21003;
    public static int SCENE_EVENT__BATTLE_SKILLCLICK = 21004;
    public static int SCENE_EVENT__BATTLE_SKILLCAST = 21005;
    public static int SCENE_EVENT__BATTLE_SKILLLEARN = 21006;
    public static int SCENE_EVENT__BATTLE_SKILLCHOOSE_CLOSE = 21007;
    public static int SCENE_EVENT__BATTLE_REVIVE = 21008;
    /// <summary>
    /// The value 21009 is skipped, so an id cannot be worked out by counting fields.
    /// </summary>
    public static int SCENE_EVENT__BATTLE_DROPUPDATE = 21010;
    public static int SCENE_EVENT__BATTLE_PLAYSTORY = 21011;
    public static int SCENE_EVENT__BATTLE_START = 21098;
    public static int SCENE_EVENT__BATTLE_EXITSCENE = 21099;

    /// <summary>
    /// EventManager.Call runs the listeners on the calling thread and the bus is main thread only,
    /// so a network thread must hand the call over first, for example with MainThreadCalls.Post.
    /// </summary>
    public static int NET_MSG_EVENT_CONNECT_SUCCESS = 30001;
    public static int NET_MSG_EVENT_INIT_SUCCESS = 30002;
    public static int NET_MSG_EVENT_CALL_GM = 30003;
    /// <summary>The network or the login failed; the payload is a <c>Hotfix.NetFailure</c> with the reason.</summary>
    public static int NET_MSG_EVENT_NETWORK_FAILURE = 30004;

    public static int COMM_PLAYAUDIOCLICK = 50001;
}
