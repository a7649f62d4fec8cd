/// <summary>How a quest is handed in. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class QuestCommitType
{
    public static readonly int Passive = 1;
    public static readonly int ByNPC = 2;
    public static readonly int Auto = 3;
    public static readonly int ServerAuto = 4;
    public static readonly int Client = 5;

    public static readonly int[] list = { Passive, ByNPC, Auto, ServerAuto, Client };
}
