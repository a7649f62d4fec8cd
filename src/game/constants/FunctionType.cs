/// <summary>Game functions. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class FunctionType
{
    public static readonly int MainBag = 1;
    public static readonly int Quest = 2;
    public static readonly int Mail = 3;
    public static readonly int Achievement = 4;
    public static readonly int Friend = 5;
    public static readonly int Equip = 6;
    public static readonly int Union = 7;
    public static readonly int Team = 8;
    public static readonly int UnitItem = 9;
    public static readonly int Auction = 10;

    public static readonly int[] list = { MainBag, Quest, Mail, Achievement, Friend, Equip, Union, Team, UnitItem, Auction };
}
