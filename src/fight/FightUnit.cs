using System.Numerics;

namespace OrvGame.Fight;

/// <summary>What a unit is doing, for its drawing.</summary>
public enum UnitPose
{
    Idle,
    Walk,
    Lunge,
    Cast,
}

/// <summary>One fighter: the player (bar id -1) or a monster (the boss has bar id -999).</summary>
public sealed class FightUnit
{
    public int BarId;
    public bool IsPlayer;
    public bool IsBoss;
    public int MonsterId;
    /// <summary>The look: a picture path of the unit model table, without its extension.</summary>
    public string Look = "";
    public float LookScale = 1;
    public Vector3 Position;
    public float Hp;
    public float MaxHp;
    public float Attack;
    public float Defence;
    public float Speed;
    public float AttackCooldown;
    public float CritRate;
    /// <summary>The chance that a hit on the unit misses it, 0 to 1.</summary>
    public float DodgeRate;
    /// <summary>The share by which the unit strikes faster: its attack interval is divided by one plus it.</summary>
    public float AttackSpeed;
    /// <summary>The share of the damage the unit deals that heals it.</summary>
    public float LifeSteal;
    /// <summary>The share of the damage the unit takes that is cut, 0 to 1.</summary>
    public float DamageReduction;
    public int Group = -1;
    public UnitPose Pose;
    /// <summary>Seconds left of the lunge or cast pose.</summary>
    public float PoseTime;
    /// <summary>Seconds left of the hit flash and recoil.</summary>
    public float HitTime;
    /// <summary>Seconds left of the shield after a revive (no damage taken).</summary>
    public float Shield;
    /// <summary>Seconds since death; the unit fades out and is then removed.</summary>
    public float DeadTime;

    public bool Alive => Hp > 0;

    /// <summary>The world point above the unit's head, where its bar and damage numbers go.</summary>
    public Vector3 Head => Position + new Vector3(0, 1.9f * LookScale, 0);
}
