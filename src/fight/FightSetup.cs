// What a fight is started with.
using System.Numerics;

namespace OrvGame.Fight;

/// <summary>Where a fight begins: the dungeon, whether it is the story battle, and the spawn points of the scenery.</summary>
public sealed record FightSetup(int DungeonSn, bool Story, Vector3 PlayerSpawn, IReadOnlyList<Vector3> EnemySpawns);
