using Engine;
using Zorvane.Core.Runtime;

/// <summary>
/// The battle-run state, one object for the client. Today it holds the clearance progress: the highest dungeon
/// serial reached, stored at once so it outlives the session.
/// </summary>
public class BattleData
{
    public const string CLEARANCE_PROGRESS_KEY = "QSK_BATTLE_CLEARANCE_PROGRESS";

    private const int NotRead = -1;

    private static BattleData? instance;

    // Read from the store on first use; -1 until then.
    private int battleClearanceProgress = NotRead;

    static BattleData()
    {
        RuntimeStatics.Register(() => instance = null);
    }

    public static BattleData Instance => instance ??= new BattleData();

    /// <summary>
    /// Only ever raised: a value at or below the current one changes nothing. The store is read before the first
    /// comparison, so a raise in a fresh session never lowers what an earlier one stored.
    /// </summary>
    public int BattleClearanceProgress
    {
        get
        {
            if (battleClearanceProgress == NotRead)
                battleClearanceProgress = StoredSettings.GetInt(CLEARANCE_PROGRESS_KEY, 0);
            return battleClearanceProgress;
        }
        set
        {
            if (value <= BattleClearanceProgress)
                return;
            battleClearanceProgress = value;
            StoredSettings.SetInt(CLEARANCE_PROGRESS_KEY, value);
            StoredSettings.Save();
        }
    }
}
