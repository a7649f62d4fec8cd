/// <summary>Dungeon kinds. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class DungeonType
{
    public static readonly int ordinary = 1;
    public static readonly int history = 2;
    public static readonly int hell = 3;

    public static readonly int[] list = { ordinary, history, hell };
}
