/// <summary>Kinds of an unlock condition. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class RoleConditionType
{
    public static readonly int Level = 1;
    public static readonly int Dungeon = 2;
    public static readonly int FunctionOpen = 3;
    public static readonly int NeedUnion = 4;
    public static readonly int QuestComplete = 5;
    public static readonly int OnStatus = 6;
    public static readonly int OffStatus = 7;
    public static readonly int NeedTeam = 8;

    public static readonly int[] list = { Level, Dungeon, FunctionOpen, NeedUnion, QuestComplete, OnStatus, OffStatus, NeedTeam };
}
