// The fight's state and phases: its start and stop, the step that drives the rest, and the timers it ages.
using System.Numerics;
using Engine;
using Hotfix;

namespace OrvGame.Fight;

/// <summary>
/// The fight stand-in's simulation: it plays a dungeon's waves from the tables, stepped with a time step and the
/// battle random source. Monsters walk in and strike; the player strikes the nearest one and casts skills. It
/// plays through the run state, the battle UI object, the event bus and the tables, and reads the player model
/// once, at the start, for what the player brings (<see cref="FightStrength"/>).
/// </summary>
public sealed partial class Fight : IDisposable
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

    private readonly FightSetup setup;
    private readonly IBattleRandom random;
    private readonly dungeonTable? dungeon;
    private readonly List<FightUnit> units = new();
    private readonly List<FightEffect> effects = new();
    private readonly List<GroupState> groups = new();
    private float waveTime;
    private float phaseTime;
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
    /// <summary>What the player brought in, before the run's passives; set at the start.</summary>
    public FightStrength Strength { get; private set; } = FightStrength.NewRole;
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

    /// <summary>
    /// The player's attributes with what it built (worn equipment, its enhancement and washes, talents), on the fight's scale;
    /// the dungeon's recommendation is only shown, never a floor, so a built role is stronger than a new one.
    /// </summary>
    private void SetPlayerStats()
    {
        Strength = FightStrength.Of(HGameC.player);
        Player.MaxHp = Player.Hp = Strength.Hp;
        Player.Attack = Strength.Attack;
        Player.Defence = Strength.Defence;
        Player.CritRate = Strength.CritRate;
        Player.DodgeRate = Strength.DodgeRate;
        Player.AttackSpeed = Strength.AttackSpeed;
        Player.LifeSteal = Strength.LifeSteal;
        Player.DamageReduction = Strength.DamageReduction;
        Logman.Log(FormattableString.Invariant($"Fight: the player fights with {Player.MaxHp:0} hp, {Player.Attack:0} attack, {Player.Defence:0} defence, {Player.CritRate:0.###} critical rate, {Player.DodgeRate:0.###} dodge rate, {Player.AttackSpeed:0.###} attack speed, {Player.LifeSteal:0.###} life steal, {Player.DamageReduction:0.###} damage reduction"));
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

    private static void Age(FightUnit unit, float dt)
    {
        unit.PoseTime -= dt;
        unit.HitTime -= dt;
        unit.Shield -= dt;
        if (!unit.Alive && !unit.IsPlayer)
            unit.DeadTime += dt;
    }

    private void Record(FightLog.Kind what, int a = 0, int b = 0, int c = 0, int d = 0) => Log.Add(new FightLog.Event(Time, what, a, b, c, d));
}
