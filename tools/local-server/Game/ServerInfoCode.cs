namespace OrvGame.LocalServer.Game;

/// <summary>
/// Info codes this server sends beyond the client's named ones (1-34): the answer to a request it does not serve and
/// the equipment refusals. Like every code it sends, each is a key of the info-code table, whose row gives the tip.
/// The other services keep their refusal codes beside their rules.
/// </summary>
public static class ServerInfoCode
{
    /// <summary>A request whose feature the server does not serve yet.</summary>
    public const int FunctionNotAvailable = 35;

    public const int Equip_wear_itemNotExist = 50;
    public const int Equip_wear_wrongGrid = 51;
    public const int Equip_wear_levelTooLow = 52;
    public const int Equip_strong_gridEmpty = 53;
    public const int Equip_strong_maxLevel = 54;
    public const int Equip_strong_materialWrong = 55;
    public const int Equip_strong_levelTooLow = 56;
    public const int Equip_wash_notExist = 57;
    public const int Exchange_recipeWrong = 58;
}
