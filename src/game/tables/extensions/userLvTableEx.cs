using Hotfix;

/// <summary>Role levels and the stamina cap.</summary>
public class userLvTableEx : userLvTable
{
    /// <summary>
    /// The first level after the role's current one whose stamina cap is higher; null when none, or when the
    /// current level has no row. Walks the rows in file order from the current row, whatever their keys.
    /// </summary>
    public static userLvTable? GetNextPow()
    {
        var player = HGameC.player;
        var current = player == null ? null : Get(player.rolePart.level);
        if (current == null)
            return null;
        for (var i = _SnList.IndexOf(current.sn) + 1; i < _SnList.Count; i++)
        {
            var row = Get(_SnList[i]);
            if (row != null && row.strengthMaximum > current.strengthMaximum)
                return row;
        }
        return null;
    }
}
