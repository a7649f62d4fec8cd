namespace Hotfix
{
    /// <summary>The game's battle UI object; it drives the battle panels once they exist.</summary>
    public class HBattleUIUtil : BattleUIUtil
    {
    }
}
