namespace OrvGame.LocalServer.Game;

/// <summary>The info codes the server sends in <c>SCInfoCode</c>: keys of the info-code table.</summary>
public static class InfoCode
{
    public const int BAG_NOT_ENOUGH = 2;
    public const int CLIENT_GM_FAILED = 32;
    public const int CLIENT_GM_SUCCESS = 33;
    /// <summary>A request whose feature this server does not serve yet.</summary>
    public const int FUNCTION_NOT_AVAILABLE = 35;
}

/// <summary>The causes of a bag change that the server puts in the bag messages' <c>Way</c>.</summary>
public static class CallWay
{
    public const int ADD_ITEM_BY_CLIENT_GM = 3;
}
