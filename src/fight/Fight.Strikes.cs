// Moving and striking: monsters walk in and strike, the player strikes the nearest one, and hits land.
using System.Numerics;

namespace OrvGame.Fight;

public sealed partial class Fight
{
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
            Player.AttackCooldown = PlayerAttackInterval / (1 + Player.AttackSpeed);
            Pose(Player, UnitPose.Lunge, 0.2f);
            var crit = random.Value() < Player.CritRate;
            Strike(Player, target, crit ? 3 : 1, crit ? 1.8f : 1f);
        }
    }

    /// <summary>
    /// One strike: a unit with a dodge rate draws whether it misses (the draw only then, so a fight without dodge
    /// keeps its draws); the damage is cut by the target's damage reduction; the striker heals its life steal's
    /// share of the hit points the strike took.
    /// </summary>
    private void Strike(FightUnit from, FightUnit to, int hurtType, float factor = 1f)
    {
        if (!to.Alive)
            return;
        if (to.DodgeRate > 0 && random.Value() < to.DodgeRate)
        {
            Record(FightLog.Kind.Dodge, to.BarId);
            return;
        }
        var raw = from.Attack * factor * 100f / (100f + Math.Max(0, to.Defence)) * (1 - to.DamageReduction);
        var damage = (int)MathF.Max(1, MathF.Round(raw));
        var taken = Hit(to, damage, hurtType);
        if (from.LifeSteal > 0 && taken > 0 && from.Alive)
            Heal(from, taken * from.LifeSteal);
    }

    /// <summary>Heals up to the unit's maximum; a unit already there is left as it is.</summary>
    private void Heal(FightUnit unit, float amount)
    {
        var hp = Math.Min(unit.MaxHp, unit.Hp + amount);
        if (hp <= unit.Hp)
            return;
        unit.Hp = hp;
        Ui.SetHp(unit.BarId, unit.Hp, unit.MaxHp);
        Log.Add(new FightLog.Event(Time, FightLog.Kind.Heal, unit.BarId, F: unit.Hp));
    }

    /// <summary>Lands a hit on a living unit; returns the hit points it took.</summary>
    private float Hit(FightUnit to, int damage, int hurtType)
    {
        if (to.Shield > 0)
            damage = 0;
        var before = to.Hp;
        to.Hp = Math.Max(0, to.Hp - damage);
        var taken = before - to.Hp;
        to.HitTime = 0.2f;
        Ui.AddHit(to.Head, damage, hurtType, 1);
        Ui.SetHp(to.BarId, to.Hp, to.MaxHp);
        effects.Add(new FightEffect { Position = to.Position + new Vector3(0, 0.9f * to.LookScale, 0), Life = 0.3f });
        Log.Add(new FightLog.Event(Time, FightLog.Kind.Hit, to.BarId, damage, hurtType, F: to.Hp));
        if (!to.Alive)
        {
            Record(FightLog.Kind.Death, to.BarId);
            if (to.IsPlayer)
                PlayerDied();
        }
        return taken;
    }

    private static void Pose(FightUnit unit, UnitPose pose, float time)
    {
        unit.Pose = pose;
        unit.PoseTime = time;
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
}
