using System.Globalization;
using System.Numerics;
using Engine;
using Hotfix;

namespace OrvGame.Fight;

/// <summary>Where a fight begins: the dungeon, whether it is the story battle, and the spawn points of the scenery.</summary>
public sealed record FightSetup(int DungeonSn, bool Story, Vector3 PlayerSpawn, IReadOnlyList<Vector3> EnemySpawns);

/// <summary>A short-lived thing to draw: a hit spark or a skill's burst.</summary>
public sealed class FightEffect
{
    public bool Skill;
    public Vector3 Position;
    public float Age;
    public float Life;
}

/// <summary>
/// The fight stand-in's simulation: it plays a dungeon's waves from the tables, stepped with a time step and the
/// battle random source. Monsters walk in and strike; the player strikes the nearest one and casts skills. It
/// talks to the client only through the run state, the battle UI object, the event bus and the tables.
/// </summary>
public sealed class Fight : IDisposable
{
    public enum FightPhase
    {
        Intro,
        Fighting,
        BetweenWaves,
        Reviving,
        Won,
        Lost,
        Stopped,
    }

    public const string BestWaveKeyPrefix = "QSK_FIGHT_BEST_WAVE_";
    public const float IntroTime = 2f;
    public const float WavePause = 1.5f;
    public const float ReviveShield = 3f;
    public const float PlayerReach = 3.2f;
    public const float MonsterReach = 1.6f;
    public const float SkillRadius = 4.5f;
    public const float PlayerAttackInterval = 0.5f;
    public const float MonsterAttackInterval = 1.6f;
    public const float DeathFade = 0.6f;
    public const float BannerTime = 2f;
    public static readonly Color WarningRed = new(1f, 0.1f, 0.1f, 0.6f);
    public const string PlayerLook = "Source/Model/Hero/hero";

    private sealed class GroupState
    {
        public npcGroupRefreshTable Row = null!;
        public float StartAt = -1; // -1: once the earlier groups are spent
        public bool Started;
        public int Spawned;
        public float NextSpawn;
        public bool Boss;
    }

    private readonly FightSetup setup;
    private readonly IBattleRandom random;
    private readonly dungeonTable? dungeon;
    private readonly List<FightUnit> units = new();
    private readonly List<FightEffect> effects = new();
    private readonly List<GroupState> groups = new();
    private readonly HashSet<int> appliedPassives = new();
    private readonly List<(int Id, Action<object> Listener)> listening = new();
    private readonly List<FightUnit> castTargets = new();
    private readonly List<BattleData.BattleSkillParam> runSkills = new();
    private npcWaveRefreshTable? waveRow;
    private float waveTime;
    private float phaseTime;
    private int nextBarId = 1;
    private int revivesUsed;
    private bool started;

    public Fight(FightSetup setup, IBattleRandom random)
    {
        this.setup = setup;
        this.random = random;
        dungeon = dungeonTable.Get(setup.DungeonSn);
        Player = new FightUnit { BarId = -1, IsPlayer = true, Position = setup.PlayerSpawn, Look = PlayerLook };
    }

    public FightPhase Phase { get; private set; } = FightPhase.Intro;
    public FightUnit Player { get; }
    public IReadOnlyList<FightUnit> Units => units;
    public IReadOnlyList<FightEffect> Effects => effects;
    public int Wave { get; private set; }
    public int MaxWave => dungeon?.maxWave ?? 0;
    /// <summary>The wave's opening words, while they show; empty otherwise.</summary>
    public string Banner { get; private set; } = "";
    public float BannerLeft { get; private set; }
    /// <summary>Seconds the fight has run (it does not run while held or waiting for the revive answer).</summary>
    public float Time { get; private set; }
    /// <summary>One line per thing that happened, the same for the same seed and steps (the latest ones, written out when read).</summary>
    public FightLog Log { get; } = new();
    public bool Over => Phase is FightPhase.Won or FightPhase.Lost or FightPhase.Stopped;

    private static BattleData Data => BattleData.Instance;
    private static BattleUIUtil Ui => BattleUIUtil.Instance;

    /// <summary>Starts once: listens to the battle events, then the intro (story) or straight into the fight.</summary>
    public void Start()
    {
        if (started)
            return;
        started = true;
        if (dungeon == null)
        {
            Record(FightLog.Kind.NoDungeon, setup.DungeonSn);
            Logman.LogError("Fight: dungeon " + setup.DungeonSn + " is not in dungeonTable; no fight starts");
            Phase = FightPhase.Stopped;
            return;
        }
        Listen(EventDefine.SCENE_EVENT__BATTLE_SKILLCLICK, OnSkillClick);
        Listen(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, OnSkillCast);
        Listen(EventDefine.SCENE_EVENT__BATTLE_REVIVE, OnRevive);
        Listen(EventDefine.SCENE_EVENT__BATTLE_EXITSCENE, _ => Stop());
        SetPlayerStats();
        if (setup.Story)
        {
            Phase = FightPhase.Intro;
            Data.BattleStory = true;
            Record(FightLog.Kind.Intro);
            return;
        }
        Begin();
    }

    /// <summary>Ends the fight and every subscription; nothing happens afterwards.</summary>
    public void Stop()
    {
        if (Phase != FightPhase.Stopped)
            Record(FightLog.Kind.Stopped);
        Phase = FightPhase.Stopped;
        Unlisten();
    }

    public void Dispose() => Stop();

    /// <summary>
    /// One step. The bars follow their units every step; the rest stands still while a full-screen panel holds
    /// (the run is then not started, so cooldowns stand still too) or while the revive answer is awaited.
    /// </summary>
    public void Step(float dt)
    {
        SyncBars();
        if (!started || Over || dt <= 0)
            return;
        if (Data.bShowFullUI)
        {
            Data.battleStart = false;
            return;
        }
        if (Phase == FightPhase.Reviving)
            return;
        Time += dt;
        phaseTime += dt;
        Age(dt);
        switch (Phase)
        {
            case FightPhase.Intro:
                if (phaseTime >= IntroTime)
                {
                    Data.BattleStory = false;
                    Begin();
                }
                return;
            case FightPhase.BetweenWaves:
                Data.battleStart = true;
                MoveAndStrike(dt);
                if (phaseTime >= WavePause)
                    StartWave(Wave + 1);
                return;
            case FightPhase.Fighting:
                Data.battleStart = true;
                waveTime += dt;
                ApplyPassives();
                CastAutomatic();
                RunGroups();
                MoveAndStrike(dt);
                if (Phase == FightPhase.Fighting && SpentBefore(groups.Count))
                    EndWave();
                return;
        }
    }

    private void Begin()
    {
        Data.battleStart = true;
        Ui.CreateHp(Player.BarId, Player.Hp, Player.MaxHp, Vector3.One, 1);
        Log.Add(new FightLog.Event(Time, FightLog.Kind.PlayerBar, F: Player.Hp));
        Ui.OpenSKillChoosePanel(0);
        Record(FightLog.Kind.Offer, 0);
        StartWave(1);
    }

    private void SetPlayerStats()
    {
        var d = dungeon!;
        var player = HGameC.player;
        float Stat(int type, int floor) => Math.Max(player?.GetAttributeValue(type) ?? 0, floor);
        Player.MaxHp = Player.Hp = Stat(AttributeType.HP, d.recommendHp);
        Player.Attack = Stat(AttributeType.Attack, d.recommendAttack);
        Player.Defence = Stat(AttributeType.Defence, d.recommendDefense);
        Player.CritRate = 0.1f;
    }

    private void StartWave(int wave)
    {
        Wave = wave;
        waveTime = 0;
        phaseTime = 0;
        groups.Clear();
        waveRow = npcWaveRefreshTable.Get(dungeon!.initialWave + 10 * (wave - 1));
        if (waveRow == null)
        {
            Logman.LogError("Fight: dungeon " + dungeon.sn + " has no row for wave " + wave + "; the run ends there");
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
                var due = g.StartAt >= 0 ? waveTime >= g.StartAt : SpentBefore(i);
                if (!due)
                    continue;
                g.Started = true;
                g.NextSpawn = waveTime + g.Row.refreshDelayTime;
                Record(FightLog.Kind.GroupStarts, g.Row.sn);
            }
            var keep = Math.Max(1, g.Row.keepMonsterNum);
            while (g.Spawned < g.Row.groupMonsterNum && waveTime >= g.NextSpawn && AliveIn(i) < keep)
            {
                Spawn(g, i);
                g.NextSpawn = waveTime + g.Row.refreshSpacingTime;
            }
        }
    }

    private void Spawn(GroupState g, int groupIndex)
    {
        var index = g.Spawned++;
        var monster = monsterTable.Get(g.Row.monsterId);
        if (monster == null)
        {
            Logman.LogError("Fight: group " + g.Row.sn + " names monster " + g.Row.monsterId + ", which monsterTable lacks");
            return;
        }
        var model = characteModelTable.Get(monster.monsterModel);
        var boss = g.Boss && index == g.Row.groupMonsterNum - 1;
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
        var point = spawns.Count == 0 ? setup.PlayerSpawn + new Vector3(6, 0, 0)
            : spawns[Math.Clamp(row.refreshPosition - 1, 0, spawns.Count - 1)];
        var away = point - setup.PlayerSpawn;
        away.Y = 0;
        var direction = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitX;
        var distance = row.refreshPositionProtagonistDistance > 0 ? row.refreshPositionProtagonistDistance : away.Length();
        var side = new Vector3(-direction.Z, 0, direction.X);
        var spread = ((index % 3) - 1) * row.refreshPositionIntervalDistance;
        return setup.PlayerSpawn + direction * distance + side * spread + new Vector3(0, point.Y - setup.PlayerSpawn.Y, 0);
    }

    private void MoveAndStrike(float dt)
    {
        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.Alive)
                continue;
            unit.AttackCooldown -= dt;
            var toPlayer = Player.Position - unit.Position;
            toPlayer.Y = 0;
            var distance = toPlayer.Length();
            if (distance > MonsterReach)
            {
                var step = Math.Min(unit.Speed * dt, distance - MonsterReach);
                unit.Position += toPlayer / distance * step;
                if (unit.PoseTime <= 0)
                    unit.Pose = UnitPose.Walk;
            }
            else if (unit.AttackCooldown <= 0 && Player.Alive)
            {
                unit.AttackCooldown = MonsterAttackInterval;
                Pose(unit, UnitPose.Lunge, 0.25f);
                Strike(unit, Player, 1);
                if (Phase == FightPhase.Reviving || Over)
                    return;
            }
            else if (unit.PoseTime <= 0)
            {
                unit.Pose = UnitPose.Idle;
            }
        }
        Player.AttackCooldown -= dt;
        var target = Nearest();
        if (target != null && Player.AttackCooldown <= 0 && Distance(target) <= PlayerReach)
        {
            Player.AttackCooldown = PlayerAttackInterval;
            Pose(Player, UnitPose.Lunge, 0.2f);
            var crit = random.Value() < Player.CritRate;
            Strike(Player, target, crit ? 3 : 1, crit ? 1.8f : 1f);
        }
    }

    private void Strike(FightUnit from, FightUnit to, int hurtType, float factor = 1f)
    {
        var damage = (int)MathF.Max(1, MathF.Round(from.Attack * factor * 100f / (100f + Math.Max(0, to.Defence))));
        Hit(to, damage, hurtType);
    }

    private void Hit(FightUnit to, int damage, int hurtType)
    {
        if (!to.Alive)
            return;
        if (to.Shield > 0)
            damage = 0;
        to.Hp = Math.Max(0, to.Hp - damage);
        to.HitTime = 0.2f;
        Ui.AddHit(to.Head, damage, hurtType, 1);
        Ui.SetHp(to.BarId, to.Hp, to.MaxHp);
        effects.Add(new FightEffect { Position = to.Position + new Vector3(0, 0.9f * to.LookScale, 0), Life = 0.3f });
        Log.Add(new FightLog.Event(Time, FightLog.Kind.Hit, to.BarId, damage, hurtType, F: to.Hp));
        if (to.Alive)
            return;
        Record(FightLog.Kind.Death, to.BarId);
        if (to.IsPlayer)
            PlayerDied();
    }

    private void PlayerDied()
    {
        if (revivesUsed < dungeon!.reviveNum)
        {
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
        if (payload is 1)
        {
            revivesUsed++;
            Player.Hp = Player.MaxHp;
            Player.Shield = ReviveShield;
            Ui.SetHp(Player.BarId, Player.Hp, Player.MaxHp);
            Phase = FightPhase.Fighting;
            Record(FightLog.Kind.Revived);
            return;
        }
        Record(FightLog.Kind.ReviveDeclined);
        Finish(won: false, cleared: Wave - 1);
    }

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
        phaseTime = 0;
    }

    private void Finish(bool won, int cleared)
    {
        Phase = won ? FightPhase.Won : FightPhase.Lost;
        var key = BestWaveKeyPrefix + dungeon!.sn;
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
            Ui.OpenFailResultPanel(MaxWave > 0 ? (float)cleared / MaxWave : 0f);
        }
        Record(FightLog.Kind.Result, cleared, best, 0, won ? 1 : 0);
        Logman.Log("Fight: dungeon " + dungeon.sn + (won ? " won" : " lost") + ", " + cleared + " of " + MaxWave + " waves cleared");
        Unlisten();
    }

    /// <summary>The chapter of a dungeon, from its name "chapter-stage"; 1 when the name has none.</summary>
    public static int Chapter(dungeonTable row)
    {
        var head = row.dungeonName1.Split('-')[0];
        if (int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out var chapter))
            return chapter;
        Logman.LogWarning("Fight: dungeon " + row.sn + " name \"" + row.dungeonName1 + "\" gives no chapter; chapter 1");
        return 1;
    }

    private void OnSkillClick(object payload)
    {
        if (payload is int && !Over)
            Pose(Player, UnitPose.Cast, 0.4f);
    }

    /// <summary>An active or automatic skill of the run hits the enemies around the player.</summary>
    private void OnSkillCast(object payload)
    {
        if (payload is not int id || Phase != FightPhase.Fighting && Phase != FightPhase.BetweenWaves)
            return;
        var row = skillTable.Get(id);
        if (row == null || row.pauseUISkillDisplay == 3 || Data.GetSKillParam(id) == null)
            return;
        Pose(Player, UnitPose.Cast, 0.4f);
        var factor = Math.Max(1f, row.skillAttack / 100f * 2f);
        var targets = castTargets;
        targets.Clear();
        foreach (var u in units)
            if (u.Alive && Distance(u) <= SkillRadius)
                targets.Add(u);
        Record(FightLog.Kind.Cast, id, targets.Count);
        foreach (var target in targets)
        {
            effects.Add(new FightEffect { Skill = true, Position = target.Position + new Vector3(0, 0.6f, 0), Life = 0.5f });
            Strike(Player, target, 2, factor);
            if (Over || Phase == FightPhase.Reviving)
                return;
        }
    }

    private void CastAutomatic()
    {
        if (Nearest() == null)
            return;
        // A cast may change the run's skills: go through the ones there were.
        var skills = RunSkills();
        foreach (var skill in skills)
            if (skill.skillDisplay == 2 && skill.cd <= 0)
                GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_SKILLCAST, skill.id);
        skills.Clear();
    }

    // The run's slotted skills, then its list.
    private List<BattleData.BattleSkillParam> RunSkills()
    {
        var skills = runSkills;
        skills.Clear();
        foreach (var skill in Data.skillSlots)
            if (skill != null)
                skills.Add(skill);
        foreach (var skill in Data.skillList)
            if (skill != null)
                skills.Add(skill);
        return skills;
    }

    private void ApplyPassives()
    {
        var skills = RunSkills();
        foreach (var skill in skills)
        {
            if (skill.skillDisplay != 3 || !appliedPassives.Add(skill.id))
                continue;
            var buff = buffTable.Get(skillTable.Get(skill.id)?.buffID ?? 0);
            if (buff == null)
                continue;
            // The row names its attribute by the attribute table's key (or by its kind).
            var kind = attributeTableEx.GetTypeOfRow(buff.attributeType);
            if (kind == 0)
                kind = buff.attributeType;
            if (kind == AttributeType.Attack)
                Player.Attack *= 1 + buff.attributeNum;
            else if (kind == AttributeType.Defence)
                Player.Defence *= 1 + buff.attributeNum;
            else if (kind == AttributeType.HP)
            {
                Player.MaxHp *= 1 + buff.attributeNum;
                Player.Hp *= 1 + buff.attributeNum;
                Ui.SetHp(Player.BarId, Player.Hp, Player.MaxHp);
            }
            else if (kind == AttributeType.CritRate)
                Player.CritRate += buff.attributeNum;
            Record(FightLog.Kind.Passive, skill.id, buff.sn);
        }
        skills.Clear();
    }

    private void Age(float dt)
    {
        foreach (var unit in units)
            Age(unit, dt);
        Age(Player, dt);
        units.RemoveAll(u => !u.Alive && u.DeadTime >= DeathFade);
        foreach (var effect in effects)
            effect.Age += dt;
        effects.RemoveAll(e => e.Age >= e.Life);
        BannerLeft = Math.Max(0, BannerLeft - dt);
        if (BannerLeft == 0)
            Banner = "";
    }

    private void SyncBars()
    {
        if (!started || Phase == FightPhase.Stopped)
            return;
        Ui.SetWorldPos(Player.BarId, Player.Head);
        foreach (var unit in units)
            if (unit.Alive)
                Ui.SetWorldPos(unit.BarId, unit.Head);
    }

    private static void Pose(FightUnit unit, UnitPose pose, float time)
    {
        unit.Pose = pose;
        unit.PoseTime = time;
    }

    private static void Age(FightUnit unit, float dt)
    {
        unit.PoseTime -= dt;
        unit.HitTime -= dt;
        unit.Shield -= dt;
        if (!unit.Alive && !unit.IsPlayer)
            unit.DeadTime += dt;
    }

    /// <summary>The living monster nearest the player (the first of equals), found in one pass.</summary>
    private FightUnit? Nearest()
    {
        FightUnit? nearest = null;
        var best = float.MaxValue;
        foreach (var u in units)
        {
            if (!u.Alive)
                continue;
            var d = Distance(u);
            if (nearest == null || d < best)
            {
                nearest = u;
                best = d;
            }
        }
        return nearest;
    }

    private float Distance(FightUnit unit)
    {
        var d = unit.Position - Player.Position;
        d.Y = 0;
        return d.Length();
    }

    private int AliveIn(int group)
    {
        var alive = 0;
        foreach (var u in units)
            if (u.Group == group && u.Alive)
                alive++;
        return alive;
    }

    private bool Spent(int group)
    {
        var g = groups[group];
        return g.Started && g.Spawned >= g.Row.groupMonsterNum && AliveIn(group) == 0;
    }

    // Every group before this one is spent.
    private bool SpentBefore(int group)
    {
        for (var i = 0; i < group; i++)
            if (!Spent(i))
                return false;
        return true;
    }

    private void Listen(int id, Action<object> listener)
    {
        listening.Add((id, listener));
        GameC.eventManager?.Add(id, listener);
    }

    private void Unlisten()
    {
        foreach (var (id, listener) in listening)
            GameC.eventManager?.Remove(id, listener);
        listening.Clear();
    }

    private void Record(FightLog.Kind what, int a = 0, int b = 0, int c = 0, int d = 0) => Log.Add(new FightLog.Event(Time, what, a, b, c, d));
}
