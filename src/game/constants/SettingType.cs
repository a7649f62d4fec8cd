/// <summary>Kinds of a stored setting. Static fields, not compile-time constants; <c>list</c> holds every value in declaration order.</summary>
public static class SettingType
{
    public static readonly int bgm = 1;

    public static readonly int[] list = { bgm };
}
