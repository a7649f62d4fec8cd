// A hit spark or a skill's burst, aged by the fight and drawn by its view.
using System.Numerics;

namespace OrvGame.Fight;

/// <summary>A short-lived thing to draw: a hit spark or a skill's burst.</summary>
public sealed class FightEffect
{
    public bool Skill;
    public Vector3 Position;
    public float Age;
    public float Life;
}
