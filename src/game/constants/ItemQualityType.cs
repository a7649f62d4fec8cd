/// <summary>Item qualities. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class ItemQualityType
{
    public static readonly int green = 1;
    public static readonly int blue = 2;
    public static readonly int purple = 3;
    public static readonly int orange = 4;
    public static readonly int red = 5;
    public static readonly int rainbow = 6;

    public static readonly int[] list = { green, blue, purple, orange, red, rainbow };
}
