// How a fight ends: the player's death and the revive answer, the result panels and the best wave kept.
using System.Globalization;
using Engine;

namespace OrvGame.Fight;

public sealed partial class Fight
{
    /// <summary>
    /// Counts accepted revives over the whole fight, not per wave; PlayerDied checks it against the
    /// dungeon's reviveNum.
    /// </summary>
    private int revivesUsed;

    private void PlayerDied()
    {
        if (revivesUsed < dungeon!.reviveNum)
        {
            // Step stands still in this phase and the strike loops leave once they see it, so
            // nothing moves until OnRevive gets the answer.
            Phase = FightPhase.Reviving;
            Ui.OpenRevivePanel();
            Record(FightLog.Kind.ReviveOffered);
            return;
        }
        Finish(won: false, cleared: Wave - 1);
    }

    private void OnRevive(object payload)
    {
        if (Phase != FightPhase.Reviving)
            return;
        // Only an int payload of 1 accepts; anything else, null included, declines and ends the
        // fight.
        if (payload is 1)
        {
            revivesUsed++;
            Player.Hp = Player.MaxHp;
            // The shield ages with the step, so hits take nothing for the first 3 seconds after
            // the revive.
            Player.Shield = ReviveShield;
            Ui.SetHp(Player.BarId, Player.Hp, Player.MaxHp);
            Phase = FightPhase.Fighting;
            Record(FightLog.Kind.Revived);
            return;
        }
        Record(FightLog.Kind.ReviveDeclined);
        Finish(won: false, cleared: Wave - 1);
    }

    private void Finish(bool won, int cleared)
    {
        Phase = won ? FightPhase.Won : FightPhase.Lost;
        var key = BestWaveKeyPrefix + dungeon!.sn;
        // Lost runs count too: death in wave 5 passes 4 here, and a stored 6 stays 6.
        var best = Math.Max(StoredSettings.GetInt(key, 0), cleared);
        StoredSettings.SetInt(key, best);
        StoredSettings.Save();
        var chapter = Chapter(dungeon);
        if (won)
        {
            if (setup.Story)
                Ui.OpenRunWinResultPanel();
            else
                Ui.OpenWinResultPanel(chapter, cleared, best);
        }
        else if (!setup.Story && dungeon.dungeonType == 2)
        {
            Ui.OpenWinResultPanel(chapter, cleared, best);
        }
        else
        {
            // Clearing 3 of 10 waves gives 0.3; without the cast the integer division would give
            // 0.
            Ui.OpenFailResultPanel(MaxWave > 0 ? (float)cleared / MaxWave : 0f);
        }
        Record(FightLog.Kind.Result, cleared, best, 0, won ? 1 : 0);
        Logman.Log("Fight: dungeon " + dungeon.sn + (won ? " won" : " lost") + ", " + cleared + " of " + MaxWave + " waves cleared");
        Unlisten();
    }

    /// <summary>The chapter of a dungeon, from its name "chapter-stage"; 1 when the name has none.</summary>
    public static int Chapter(dungeonTable row)
    {
        // "3-12" gives 3; a name without a dash is parsed whole, so "7" gives 7.
        var head = row.dungeonName1.Split('-')[0];
        if (int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out var chapter))
            return chapter;
        Logman.LogWarning("Fight: dungeon " + row.sn + " name \"" + row.dungeonName1 + "\" gives no chapter; chapter 1");
        return 1;
    }
}
