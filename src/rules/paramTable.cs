/// <summary>Built-in game constants; no file stands behind them.</summary>
public static class paramTable
{
    public static readonly string system_uesr_initialName = "江湖大侠";
    public static readonly string system_uesr_nameHeadPicture = "";
    public static readonly int system_uesr_initialMobility = 30;
    /// <summary>
    /// The three initial capacities are 50 each and the three maxima below 100 each. The maxima add
    /// up to 300, so system_bag_maxCapacity, at 500, is a figure of its own and not their sum.
    /// </summary>
    public static readonly int system_bag_initialequipCapacity = 50;
    public static readonly int system_bag_initialItemCapacity = 50;
    public static readonly int system_bag_initialMaterialCapacity = 50;
    public static readonly int system_bag_maxEquipCapacity = 100;
    public static readonly int system_bag_maxItemCapacity = 100;
    public static readonly int system_bag_maxMaterialCapacity = 100;
    public static readonly int system_bag_maxCapacity = 500;
    /// <summary>
    /// The 50 between an initial capacity and its maximum is ten times this 5; values that don't
    /// divide evenly would make the last addition overshoot or fall short.
    /// </summary>
    public static readonly int system_bag_additionEquipCapacityNum = 5;
    public static readonly int system_bag_additionItemCapacityNum = 5;
    public static readonly int system_bag_additionMaterialCapacityNum = 5;
    public static readonly int system_pvp_requireMobilityNum = 10;
    public static readonly int system_adverShop_buyGoldNum = 10000;
    public static readonly int system_adverShop_buyGoldWatchAdverNumDay = 10;
    public static readonly int system_adverShop_buyGemNum = 10;
    public static readonly int system_adverShop_buyGemWatchAdverNumDay = 5;
    public static readonly int system_adverShop_buyMobilityNumDay = 5;
    public static readonly int system_adverShop_buyMobilityNum = 20;
    public static readonly int system_gemShop_buyMobilityNumDay = 5;
    public static readonly int system_gemShop_buyMobilityNum = 1;
    public static readonly int system_gemShop_buyMobilityRequireGem = 20;
    public static readonly int system_mobility_RestoreTime = 600;
    /// <summary>
    /// Comma-separated key:value pairs whose values may have a fraction (104:0.01, 107:7.5), so
    /// they need a parse as floating point with a culture that takes the point as decimal sign.
    /// </summary>
    public static readonly string roleI_suoyike_initialAttribute = "101:100,102:50,103:60,104:0.01,105:100,106:0.15,107:7.5";
    /// <summary>
    /// The bars divide the text into five pieces; the last ends without punctuation, in the middle
    /// of a sentence.
    /// </summary>
    public static readonly string titleAndSubtitle = "中华武林，人人习武。江湖门派、百家齐放。|本应匡扶正道，却对立相轻，竞逐权势地位。|此时却有一人，无名无姓、无门无派，|他到处行侠仗义、惩奸除恶，赢得了极高的声望，|世人因不知其名，只能凭其外表将他称呼为";
    /// <summary>
    /// The keys are CurrencyType ids: coin 100000, cash 10 and ability 100000. Exp, power, godGas
    /// and godWood have no entry.
    /// </summary>
    public static readonly string init_cyrrency = "1000001:100000,1000002:10,1000004:100000";
    public static readonly string init_item = "2015001:2,2025001:2,2035001:2,2045001:2,2055001:2,2065001:2";
    public static readonly bool system_uesr_isLevelPowerMax = true;
    public static readonly int system_uesr_nameLength = 7;
    public static readonly int skill_levelGridNum = 4;
    public static readonly int skill_collectNum = 6;
    /// <summary>
    /// Last of the 33 constants that size counts. That number is written by hand, so adding or
    /// removing a constant means changing it as well.
    /// </summary>
    public static readonly string bounty_Num = "1:6,2:6,3:6,4:6,5:6";

    /// <summary>The number of constants above.</summary>
    public static readonly int size = 33;
}
