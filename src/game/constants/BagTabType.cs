/// <summary>Bag tabs (ItemTable.bagTab). Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class BagTabType
{
    public static readonly int Tab1 = 1;
    public static readonly int Tab2 = 2;
    public static readonly int Tab3 = 3;

    public static readonly int[] list = { Tab1, Tab2, Tab3 };
}
