/// <summary>How often a quest repeats. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class QuestRepeatType
{
    public static readonly int Repeat = 1;
    public static readonly int Once = 2;
    public static readonly int Cycle = 3;

    public static readonly int[] list = { Repeat, Once, Cycle };
}
