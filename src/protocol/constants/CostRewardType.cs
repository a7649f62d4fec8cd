/// <summary>Kinds of a cost or reward entry. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class CostRewardType
{
    public static readonly int Currency = 1;
    public static readonly int Item = 2;
    public static readonly int RandomList = 3;

    public static readonly int[] list = { Currency, Item, RandomList };
}
