namespace Hotfix
{
    /// <summary>Kept for the panel catalogue's names; nothing makes or uses it.</summary>
    public class BattleDropPanel
    {
    }
}
