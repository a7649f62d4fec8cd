using Hotfix;

/// <summary>Role levels and the stamina cap.</summary>
public class userLvTableEx : userLvTable
{
    /// <summary>
    /// The first level after the role's current one whose stamina cap is higher; null when none, or when the
    /// current level has no row. The walk starts at the position named by the current row's key (rows stand in
    /// level order with the key equal to the position), so it begins with the current row itself.
    /// </summary>
    public static userLvTable? GetNextPow()
    {
        var player = HGameC.player;
        var current = player == null ? null : Get(player.rolePart.level);
        if (current == null)
            return null;
        // No row stands below position 1: a key of 0 or less starts there.
        for (var position = System.Math.Max(current.sn, 1); position <= Count; position++)
        {
            var row = GetByIndex(position);
            if (row != null && row.strengthMaximum > current.strengthMaximum)
                return row;
        }
        return null;
    }
}
