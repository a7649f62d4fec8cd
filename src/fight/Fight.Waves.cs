// Waves and their groups: when each group starts, where and how its monsters spawn, when a wave ends.
using System.Numerics;

namespace OrvGame.Fight;

public sealed partial class Fight
{
    /// <summary>
    /// Progress of one group in the current wave. Its index in groups is what FightUnit.Group
    /// holds, so the list must keep its order while the wave runs.
    /// </summary>
    private sealed class GroupState
    {
        public npcGroupRefreshTable Row = null!;
        public float StartAt = -1; // -1: once the earlier groups are spent
        public bool Started;
        public int Spawned;
        public float NextSpawn;
        public bool Boss;
    }

    /// <summary>
    /// Set by StartWave and read by Spawn and EndWave without a check: when it is null the fight
    /// has already finished, so neither runs.
    /// </summary>
    private npcWaveRefreshTable? waveRow;
    private int nextBarId = 1;

    private void StartWave(int wave)
    {
        Wave = wave;
        waveTime = 0;
        phaseTime = 0;
        groups.Clear();
        // Wave rows lie 10 apart: with an initialWave of 101, wave 3 reads row 121.
        waveRow = npcWaveRefreshTable.Get(dungeon!.initialWave + 10 * (wave - 1));
        if (waveRow == null)
        {
            Logman.LogError("Fight: dungeon " + dungeon.sn + " has no row for wave " + wave + "; the run ends there");
            // A missing first wave loses the run; a gap later on wins it, so no row for wave 4
            // means won with 3 cleared.
            Finish(won: wave > 1, cleared: wave - 1);
            return;
        }
        Phase = FightPhase.Fighting;
        Banner = waveRow.waveStarTips;
        BannerLeft = Banner.Length > 0 ? BannerTime : 0;
        Log.Add(new FightLog.Event(Time, FightLog.Kind.WaveStart, wave, Text: Banner));
        Logman.Log("Fight: dungeon " + dungeon.sn + " wave " + wave + " of " + MaxWave);
        foreach (var condition in waveRow.groupCondition)
        {
            if (condition.key == 0)
                continue;
            var row = npcGroupRefreshTable.Get(condition.key);
            if (row == null)
            {
                Logman.LogError("Fight: wave row " + waveRow.sn + " names group " + condition.key + ", which npcGroupRefreshTable lacks");
                continue;
            }
            var list = condition.valueArray ?? Array.Empty<int>();
            // Exactly two values with a leading 0 give a start time: [0, 5] starts 5 seconds into
            // the wave. Any other list waits for the earlier groups. A negative time becomes 0,
            // since -1 means waiting.
            groups.Add(new GroupState { Row = row, StartAt = list is [0, var s] ? Math.Max(0, s) : -1 });
        }
        if (waveRow.boss && groups.Count > 0)
            groups[^1].Boss = true;
    }

    private void RunGroups()
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!g.Started)
            {
                // A timed group starts whatever the earlier ones do; an untimed first group has
                // none before it and starts at once.
                var due = g.StartAt >= 0 ? waveTime >= g.StartAt : SpentBefore(i);
                if (!due)
                    continue;
                g.Started = true;
                g.NextSpawn = waveTime + g.Row.refreshDelayTime;
                Record(FightLog.Kind.GroupStarts, g.Row.sn);
            }
            // At least one may live at a time; with 0 the group would never spawn and the wave
            // never end.
            var keep = Math.Max(1, g.Row.keepMonsterNum);
            // waveTime stands still inside this loop, so a positive spacing lets one monster in
            // per step, while a spacing of 0 fills the group up to keep at once.
            while (g.Spawned < g.Row.groupMonsterNum && waveTime >= g.NextSpawn && AliveIn(i) < keep)
            {
                Spawn(g, i);
                g.NextSpawn = waveTime + g.Row.refreshSpacingTime;
            }
        }
    }

    private void Spawn(GroupState g, int groupIndex)
    {
        // Counted before the lookup, so a missing monster still uses up its place; otherwise the
        // group could never be spent.
        var index = g.Spawned++;
        var monster = monsterTable.Get(g.Row.monsterId);
        if (monster == null)
        {
            Logman.LogError("Fight: group " + g.Row.sn + " names monster " + g.Row.monsterId + ", which monsterTable lacks");
            return;
        }
        var model = characteModelTable.Get(monster.monsterModel);
        // Only the last monster of the marked group is the boss: index 4 in a group of 5.
        var boss = g.Boss && index == g.Row.groupMonsterNum - 1;
        // The first cooldown takes a draw from the battle random source, so adding or moving draws
        // here changes the course of a fight with the same seed.
        var unit = new FightUnit
        {
            BarId = boss ? -999 : nextBarId++,
            IsBoss = boss,
            MonsterId = monster.sn,
            Look = model?.filename ?? "",
            LookScale = monster.monsterBodyScale > 0 ? monster.monsterBodyScale : 1,
            Position = SpawnPoint(g.Row, index),
            Attack = monster.monsterAttack * waveRow!.atkRatio,
            Defence = monster.monsterDefence,
            Speed = 1.6f * (monster.moveSpeedMultiples > 0 ? monster.moveSpeedMultiples : 1),
            AttackCooldown = MonsterAttackInterval * random.Value(),
            Group = groupIndex,
        };
        unit.MaxHp = unit.Hp = Math.Max(1, monster.monsterHp * waveRow.hpRatio);
        units.Add(unit);
        var layers = boss ? Math.Max(1, monster.monsterHpStick) : 1;
        Ui.CreateHp(unit.BarId, unit.Hp, unit.MaxHp, Vector3.One * unit.LookScale, layers);
        Log.Add(new FightLog.Event(Time, FightLog.Kind.Spawn, unit.BarId, g.Row.sn, monster.sn, boss ? layers : 0, unit.Hp, unit.Position));
        if (boss)
        {
            Ui.ShowWaring(WarningRed, 3);
            Record(FightLog.Kind.Warning);
        }
    }

    /// <summary>On the line from the player to the group's spawn point, at the group's distance, spread sideways.</summary>
    private Vector3 SpawnPoint(npcGroupRefreshTable row, int index)
    {
        var spawns = setup.EnemySpawns;
        // refreshPosition counts from 1, so 1 is the first spawn; values out of range take the
        // nearest end of the list.
        var point = spawns.Count == 0 ? setup.PlayerSpawn + new Vector3(6, 0, 0)
            : spawns[Math.Clamp(row.refreshPosition - 1, 0, spawns.Count - 1)];
        var away = point - setup.PlayerSpawn;
        away.Y = 0;
        // Normalizing a zero vector gives NaN, so a spawn point on top of the player falls back to
        // the X axis.
        var direction = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitX;
        var distance = row.refreshPositionProtagonistDistance > 0 ? row.refreshPositionProtagonistDistance : away.Length();
        var side = new Vector3(-direction.Z, 0, direction.X);
        // Monsters cycle through three columns: with an interval of 2, indexes 0, 1 and 2 stand at
        // -2, 0 and 2, and index 3 is back at -2.
        var spread = ((index % 3) - 1) * row.refreshPositionIntervalDistance;
        return setup.PlayerSpawn + direction * distance + side * spread + new Vector3(0, point.Y - setup.PlayerSpawn.Y, 0);
    }

    /// <summary>
    /// Step calls this once every group is spent. The drop and the skill offer come before the
    /// check for the last wave, so the final wave gives them too.
    /// </summary>
    private void EndWave()
    {
        var drop = Data.GetBattleDrop(Wave);
        Data.AddDrop(drop);
        Record(FightLog.Kind.WaveEnd, Wave, drop.coinValue, drop.coinHeap, drop.dropItemNum);
        if (waveRow!.lvUp)
        {
            Ui.OpenSKillChoosePanel(Wave);
            Record(FightLog.Kind.Offer, Wave);
        }
        if (Wave >= MaxWave)
        {
            Finish(won: true, cleared: Wave);
            return;
        }
        Phase = FightPhase.BetweenWaves;
        // Step measures WavePause from this zero before it starts the next wave.
        phaseTime = 0;
    }

    private int AliveIn(int group)
    {
        var alive = 0;
        // Dead units stay in the list while they fade, even into the next wave where group indexes
        // repeat, so Alive must be tested.
        foreach (var u in units)
            if (u.Group == group && u.Alive)
                alive++;
        return alive;
    }

    private bool Spent(int group)
    {
        var g = groups[group];
        // Started matters for a group of 0 monsters, which would otherwise count as spent before
        // its time.
        return g.Started && g.Spawned >= g.Row.groupMonsterNum && AliveIn(group) == 0;
    }

    // Every group before this one is spent.
    private bool SpentBefore(int group)
    {
        // Step passes groups.Count to ask about the whole wave; a wave without groups is therefore
        // over at once.
        for (var i = 0; i < group; i++)
            if (!Spent(i))
                return false;
        return true;
    }
}
