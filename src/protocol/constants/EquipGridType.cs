/// <summary>The six worn-equipment grids. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class EquipGridType
{
    public static readonly int weapon = 1;
    public static readonly int hat = 2;
    public static readonly int clothing = 3;
    public static readonly int shoes = 4;
    public static readonly int decorations = 5;
    public static readonly int gem = 6;

    public static readonly int[] list = { weapon, hat, clothing, shoes, decorations, gem };
}
