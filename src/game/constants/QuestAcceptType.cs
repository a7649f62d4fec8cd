/// <summary>How a quest is accepted. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class QuestAcceptType
{
    public static readonly int Passive = 1;
    public static readonly int ByNPC = 2;
    public static readonly int Auto = 3;
    public static readonly int Manual = 4;

    public static readonly int[] list = { Passive, ByNPC, Auto, Manual };
}
