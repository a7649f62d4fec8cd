using System.Numerics;
using static OrvGame.ArtKit.StageMeshes;
using Part = OrvGame.ArtKit.StageScene.Part;

namespace OrvGame.ArtKit;

/// <summary>
/// The ten stage dioramas, in dungeon table order, each after its stage's name: a few primitives scaled, turned
/// and tinted. Positions are from the globe's top (x across, y up, z away from the camera).
/// </summary>
public static class Dioramas
{
    public static IReadOnlyList<Part> For(int index, string name) => index switch
    {
        0 => BambooPath(),
        1 => RuinedTemple(),
        2 => BanditFort(),
        3 => GeeseGorge(),
        4 => MountainAltar(),
        5 => NetherRoad(),
        6 => SnakeCave(),
        7 => SoulCliff(),
        8 => BloodMoonValley(),
        9 => CultHall(),
        _ => throw new ArtKitException($"dungeonTable row {index + 1} ({name}): no diorama is drawn for it"),
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // 竹林小径: a winding path between bamboo stalks.
    private static IReadOnlyList<Part> BambooPath()
    {
        var parts = new List<Part>
        {
            new("Ground", Disc, "moss", V(0, 0, 0), V(2.6f, 1, 1.8f)),
            new("Path1", Box, "path", V(-0.3f, 0.02f, -0.3f), V(0.35f, 0.04f, 0.9f), Yaw: 25),
            new("Path2", Box, "path", V(0.1f, 0.02f, 0.45f), V(0.35f, 0.04f, 0.9f), Yaw: -20),
        };
        float[][] stalks = { new[] { -0.9f, -0.2f, 1.4f }, new[] { -0.7f, 0.4f, 1.1f }, new[] { 0.7f, -0.1f, 1.5f }, new[] { 0.9f, 0.5f, 1.2f }, new[] { 0.55f, 0.8f, 0.9f } };
        for (var i = 0; i < stalks.Length; i++)
        {
            var (x, z, h) = (stalks[i][0], stalks[i][1], stalks[i][2]);
            parts.Add(new($"Bamboo{i + 1}", Cylinder, "bamboo", V(x, h / 2, z), V(0.08f, h, 0.08f)));
            parts.Add(new($"Leaves{i + 1}", Cone, "leaf", V(x, h, z), V(0.4f, 0.3f, 0.4f)));
        }
        return parts;
    }

    // 荒山破庙: a bare hill, a broken temple and a still pond before it.
    private static IReadOnlyList<Part> RuinedTemple() => new Part[]
    {
        new("Hill", Cone, "earth", V(0.6f, 0.35f, 0.6f), V(1.6f, 0.7f, 1.2f)),
        new("Base", Box, "stone", V(-0.2f, 0.08f, 0.2f), V(1.2f, 0.16f, 0.8f)),
        new("PillarLeft", Cylinder, "redwall", V(-0.65f, 0.45f, 0), V(0.1f, 0.6f, 0.1f)),
        new("PillarRight", Cylinder, "redwall", V(0.25f, 0.3f, 0), V(0.1f, 0.3f, 0.1f), Tilt: 12),
        new("Roof", Pyramid, "roof", V(-0.35f, 0.85f, 0.25f), V(1.1f, 0.35f, 0.9f), Yaw: 45, Tilt: -8),
        new("Pond", Disc, "jade", V(-0.8f, 0.03f, -0.5f), V(0.9f, 1, 0.6f), Water: true),
        new("PondRim", Cylinder, "rock", V(-0.8f, 0.01f, -0.5f), V(1.0f, 0.02f, 0.7f)),
    };

    // 黑风寨: a palisade round a watchtower with a black flag.
    private static IReadOnlyList<Part> BanditFort()
    {
        var parts = new List<Part> { new("Yard", Disc, "earth", V(0, 0, 0), V(2.2f, 1, 1.6f)) };
        for (var i = 0; i < 9; i++)
        {
            var a = MathF.PI * (0.1f + 0.8f * i / 8f);
            parts.Add(new($"Stake{i + 1}", Cylinder, "wood", V(-MathF.Cos(a) * 0.95f, 0.25f, MathF.Sin(a) * 0.65f), V(0.1f, 0.5f, 0.1f)));
        }
        parts.Add(new("Tower", Box, "wood", V(0.2f, 0.55f, 0.25f), V(0.4f, 1.1f, 0.4f)));
        parts.Add(new("TowerRoof", Pyramid, "straw", V(0.2f, 1.25f, 0.25f), V(0.6f, 0.3f, 0.6f), Yaw: 45));
        parts.Add(new("FlagPole", Cylinder, "deadwood", V(0.45f, 1.5f, 0.25f), V(0.03f, 0.7f, 0.03f)));
        parts.Add(new("Flag", Box, "black", V(0.6f, 1.7f, 0.25f), V(0.3f, 0.18f, 0.02f)));
        return parts;
    }

    // 落雁峡: two cliffs over a narrow gorge, geese passing above.
    private static IReadOnlyList<Part> GeeseGorge() => new Part[]
    {
        new("CliffLeft", Box, "rock", V(-0.75f, 0.6f, 0.2f), V(0.7f, 1.2f, 1.2f), Yaw: 8),
        new("CliffRight", Box, "rock", V(0.75f, 0.5f, 0.1f), V(0.7f, 1.0f, 1.3f), Yaw: -6),
        new("Gorge", Box, "path", V(0, 0.02f, 0), V(0.5f, 0.04f, 1.4f)),
        new("Goose1", Cone, "goose", V(-0.2f, 1.5f, 0), V(0.12f, 0.25f, 0.12f), Tilt: 90),
        new("Goose2", Cone, "goose", V(0.05f, 1.6f, 0.2f), V(0.12f, 0.25f, 0.12f), Tilt: 90),
        new("Goose3", Cone, "goose", V(0.3f, 1.7f, 0.4f), V(0.12f, 0.25f, 0.12f), Tilt: 90),
    };

    // 山神祭坛: a stepped altar, the mountain god's stone and two braziers.
    private static IReadOnlyList<Part> MountainAltar() => new Part[]
    {
        new("Step1", Box, "stone", V(0, 0.08f, 0.2f), V(1.6f, 0.16f, 1.2f)),
        new("Step2", Box, "stone", V(0, 0.24f, 0.3f), V(1.1f, 0.16f, 0.8f)),
        new("Step3", Box, "rock", V(0, 0.4f, 0.35f), V(0.6f, 0.16f, 0.5f)),
        new("Idol", Sphere, "gold", V(0, 0.75f, 0.35f), V(0.45f, 0.6f, 0.45f)),
        new("BrazierLeft", Cylinder, "darkrock", V(-0.65f, 0.35f, -0.35f), V(0.2f, 0.4f, 0.2f)),
        new("FireLeft", Cone, "fire", V(-0.65f, 0.68f, -0.35f), V(0.18f, 0.28f, 0.18f)),
        new("BrazierRight", Cylinder, "darkrock", V(0.65f, 0.35f, -0.35f), V(0.2f, 0.4f, 0.2f)),
        new("FireRight", Cone, "fire", V(0.65f, 0.68f, -0.35f), V(0.18f, 0.28f, 0.18f)),
    };

    // 幽冥古道: an old road between grave posts with ghost lights.
    private static IReadOnlyList<Part> NetherRoad()
    {
        var parts = new List<Part> { new("Road", Box, "darkrock", V(0, 0.02f, 0.2f), V(0.6f, 0.04f, 1.8f)) };
        for (var i = 0; i < 3; i++)
        {
            var z = -0.5f + 0.6f * i;
            parts.Add(new($"PostLeft{i + 1}", Box, "stone", V(-0.55f, 0.3f, z), V(0.14f, 0.6f, 0.14f)));
            parts.Add(new($"PostRight{i + 1}", Box, "stone", V(0.55f, 0.3f, z + 0.3f), V(0.14f, 0.6f, 0.14f)));
            parts.Add(new($"Wisp{i + 1}", Sphere, "ghost", V(i % 2 == 0 ? -0.3f : 0.3f, 0.8f + 0.15f * i, z + 0.15f), V(0.16f, 0.16f, 0.16f)));
        }
        return parts;
    }

    // 万蛇窟: a cave mouth in a mossy mound, snakes coiled before it.
    private static IReadOnlyList<Part> SnakeCave()
    {
        var parts = new List<Part>
        {
            new("Mound", Sphere, "moss", V(0, 0.3f, 0.5f), V(2.0f, 1.2f, 1.2f)),
            new("CaveMouth", Sphere, "black", V(0, 0.3f, -0.05f), V(0.7f, 0.6f, 0.1f)),
        };
        for (var s = 0; s < 2; s++)
            for (var i = 0; i < 6; i++)
            {
                var a = MathF.Tau * i / 6f;
                var cx = s == 0 ? -0.55f : 0.55f;
                parts.Add(new($"Snake{s + 1}_{i + 1}", Sphere, i % 2 == 0 ? "snake" : "snakeskin",
                    V(cx + MathF.Cos(a) * 0.2f, 0.06f + 0.03f * i, -0.45f + MathF.Sin(a) * 0.2f), V(0.13f, 0.13f, 0.13f)));
            }
        return parts;
    }

    // 断魂崖: a cliff edge, a lone pine and the planks of a broken bridge.
    private static IReadOnlyList<Part> SoulCliff() => new Part[]
    {
        new("Cliff", Box, "rock", V(-0.4f, 0.4f, 0.3f), V(1.2f, 0.8f, 1.4f), Yaw: 12),
        new("Trunk", Cylinder, "deadwood", V(-0.6f, 1.05f, 0.4f), V(0.08f, 0.5f, 0.08f), Tilt: 10),
        new("Pine", Cone, "moss", V(-0.62f, 1.45f, 0.45f), V(0.5f, 0.6f, 0.5f)),
        new("Plank1", Box, "wood", V(0.35f, 0.76f, 0.1f), V(0.3f, 0.04f, 0.35f), Tilt: 5),
        new("Plank2", Box, "wood", V(0.62f, 0.7f, 0.1f), V(0.22f, 0.04f, 0.35f), Tilt: 18),
        new("Rope", Cylinder, "straw", V(0.45f, 0.8f, -0.1f), V(0.02f, 0.6f, 0.02f), Tilt: 80),
    };

    // 血月谷: a valley of red hills and dead trees under a blood moon.
    private static IReadOnlyList<Part> BloodMoonValley() => new Part[]
    {
        new("HillLeft", Cone, "blood", V(-0.8f, 0.4f, 0.5f), V(1.0f, 0.8f, 0.9f)),
        new("HillRight", Cone, "earth", V(0.8f, 0.3f, 0.6f), V(0.9f, 0.6f, 0.8f)),
        new("Valley", Disc, "darkrock", V(0, 0.01f, 0), V(1.6f, 1, 1.2f)),
        new("DeadTree1", Cylinder, "deadwood", V(-0.3f, 0.35f, -0.2f), V(0.06f, 0.7f, 0.06f), Tilt: -12),
        new("DeadTree2", Cylinder, "deadwood", V(0.35f, 0.3f, -0.4f), V(0.05f, 0.6f, 0.05f), Tilt: 15),
        new("Moon", Sphere, "moon", V(0.2f, 1.6f, 1.0f), V(0.6f, 0.6f, 0.6f)),
    };

    // 魔教总坛: the cult's great hall with a pagoda and purple banners.
    private static IReadOnlyList<Part> CultHall()
    {
        var parts = new List<Part>
        {
            new("Terrace", Box, "black", V(0, 0.1f, 0.3f), V(1.9f, 0.2f, 1.3f)),
            new("Hall", Box, "purple", V(-0.35f, 0.45f, 0.4f), V(0.9f, 0.5f, 0.6f)),
            new("HallRoof", Pyramid, "black", V(-0.35f, 0.85f, 0.4f), V(1.2f, 0.3f, 0.85f), Yaw: 45),
        };
        for (var i = 0; i < 3; i++)
        {
            var w = 0.5f - 0.12f * i;
            parts.Add(new($"Pagoda{i + 1}", Box, "redwall", V(0.6f, 0.35f + 0.35f * i, 0.3f), V(w, 0.25f, w)));
            parts.Add(new($"PagodaEave{i + 1}", Pyramid, "gold", V(0.6f, 0.52f + 0.35f * i, 0.3f), V(w + 0.2f, 0.1f, w + 0.2f), Yaw: 45));
        }
        parts.Add(new("BannerLeft", Box, "purple", V(-0.85f, 0.6f, -0.2f), V(0.12f, 0.8f, 0.02f)));
        parts.Add(new("BannerRight", Box, "purple", V(0.2f, 0.6f, -0.25f), V(0.12f, 0.8f, 0.02f)));
        return parts;
    }
}
