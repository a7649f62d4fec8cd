/// <summary>Actions applied to the role. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class RoleActionType
{
    public static readonly int HeroAddAttribute = 1;
    public static readonly int HeroAddAttributeVar = 2;
    public static readonly int HeroAddBuff = 3;
    public static readonly int AddCurrency = 4;
    public static readonly int AddReward = 5;
    public static readonly int RemoveItem = 6;

    public static readonly int[] list = { HeroAddAttribute, HeroAddAttributeVar, HeroAddBuff, AddCurrency, AddReward, RemoveItem };
}
