using Zorvane.Core.Runtime;

/// <summary>
/// The door through which the fight reaches the battle panels. Every object made becomes the current one, so
/// the one the application's factory makes is the one in use.
/// </summary>
public class BattleUIUtil
{
    private static BattleUIUtil? _instance;

    static BattleUIUtil()
    {
        RuntimeStatics.Register(() => _instance = null);
    }

    public BattleUIUtil()
    {
        _instance = this;
    }

    /// <summary>The current object; a plain one is made (and becomes current) when there is none.</summary>
    public static BattleUIUtil Instance => _instance ?? new BattleUIUtil();
}
