/// <summary>Item kinds (ItemTable.type). Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class ItemType
{
    public static readonly int Tool = 1;
    public static readonly int Equip = 2;
    public static readonly int Stuff = 3;

    public static readonly int[] list = { Tool, Equip, Stuff };
}
