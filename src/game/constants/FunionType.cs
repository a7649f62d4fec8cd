/// <summary>Game functions, the later numbering. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class FunionType
{
    public static readonly int mainBag = 1;
    public static readonly int quest = 2;
    public static readonly int mail = 3;
    public static readonly int achievement = 4;
    public static readonly int equip = 5;
    public static readonly int union = 6;
    public static readonly int team = 7;
    public static readonly int dayLogin = 8;

    public static readonly int[] list = { mainBag, quest, mail, achievement, equip, union, team, dayLogin };
}
