/// <summary>Why a player left. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class LeaveType
{
    public static readonly int meOut = 1;
    public static readonly int squeeze = 2;
    public static readonly int other = 3;

    public static readonly int[] list = { meOut, squeeze, other };
}
