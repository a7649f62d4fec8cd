/// <summary>Currency ids (currencyTable sn). Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class CurrencyType
{
    public static readonly int coin = 1000001;
    public static readonly int cash = 1000002;
    public static readonly int exp = 1000003;
    public static readonly int ability = 1000004;
    public static readonly int power = 1000005;
    public static readonly int godGas = 1000006;
    public static readonly int godWood = 1000007;

    public static readonly int[] list = { coin, cash, exp, ability, power, godGas, godWood };
}
