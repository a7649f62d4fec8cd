/// <summary>How a quest's steps run. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class QuestExecuteType
{
    public static readonly int All = 1;
    public static readonly int Serial = 2;
    public static readonly int Either = 3;

    public static readonly int[] list = { All, Serial, Either };
}
