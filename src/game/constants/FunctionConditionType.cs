/// <summary>Kinds of a function's opening condition. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class FunctionConditionType
{
    public static readonly int level = 1;
    public static readonly int functionOpen = 2;
    public static readonly int needUnion = 3;
    public static readonly int questComplete = 4;

    public static readonly int[] list = { level, functionOpen, needUnion, questComplete };
}
