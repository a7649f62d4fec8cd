/// <summary>Attribute kinds; attributeTableEx maps each to its attributeTable row by name. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class AttributeType
{
    public static readonly int Attack = 1;
    public static readonly int Defence = 2;
    public static readonly int HP = 3;
    public static readonly int CritRate = 4;
    public static readonly int CritDamage = 5;
    public static readonly int DodgeRate = 6;

    public static readonly int[] list = { Attack, Defence, HP, CritRate, CritDamage, DodgeRate };
}
