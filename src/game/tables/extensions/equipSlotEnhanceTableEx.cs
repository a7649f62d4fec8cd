/// <summary>Equipment grid enhancement; nothing in the client asks it for the next level.</summary>
public class equipSlotEnhanceTableEx : equipSlotEnhanceTable
{
    public static int getNextLevel(int _level, int _curExp, int _AddExp) => 0;
}
