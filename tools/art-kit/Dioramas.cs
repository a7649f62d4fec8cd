using System.Numerics;
using static OrvGame.ArtKit.StageMeshes;
using Part = OrvGame.ArtKit.StageScene.Part;

namespace OrvGame.ArtKit;

/// <summary>
/// The ten stage dioramas, in dungeon table order, each after its stage's name: primitives scaled, turned and
/// tinted into small scenes. Positions are from the globe's flat top (x across, y up, z away from the camera); all
/// that stands on the ground stands within the top's edge, and the front middle is left for the hero.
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

    // A ground cover just above the globe's top, so that the two surfaces do not fight over the same pixels.
    private const float Lift = 0.012f;

    /// <summary>Parts with names numbered where a kind repeats.</summary>
    private sealed class Scene
    {
        private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);

        public List<Part> Parts { get; } = new();

        public void Add(string name, string mesh, string colour, Vector3 at, Vector3 size, float yaw = 0, float tilt = 0, float roll = 0, bool water = false) =>
            Parts.Add(new Part(name, mesh, colour, at, size, yaw, tilt, water, roll));

        /// <summary>A part whose name takes the next number of its kind.</summary>
        public void Many(string kind, string mesh, string colour, Vector3 at, Vector3 size, float yaw = 0, float tilt = 0, float roll = 0)
        {
            var n = counts.GetValueOrDefault(kind) + 1;
            counts[kind] = n;
            Add(kind + n, mesh, colour, at, size, yaw, tilt, roll);
        }

        /// <summary>A rock half sunk into the ground.</summary>
        public void Rock(float x, float z, float size, string colour = "rock", float yaw = 0) =>
            Many("Rock", Sphere, colour, V(x, size * 0.18f, z), V(size, size * 0.6f, size * 0.8f), yaw);

        /// <summary>A bamboo stalk with a joint and two tufts of leaves at its top.</summary>
        public void Bamboo(float x, float z, float height)
        {
            Many("Bamboo", Cylinder, "bamboo", V(x, height / 2, z), V(0.07f, height, 0.07f));
            Many("Joint", Cylinder, "bamboodark", V(x, height * 0.55f, z), V(0.085f, 0.025f, 0.085f));
            Many("Leaves", Cone, "leaf", V(x, height, z), V(0.38f, 0.3f, 0.38f));
            Many("Leaves", Cone, "bamboodark", V(x + 0.06f, height - 0.24f, z - 0.04f), V(0.3f, 0.22f, 0.3f));
        }

        /// <summary>A pine: a trunk under three tiers of needles.</summary>
        public void Pine(float x, float z, float height, float baseY = 0)
        {
            Many("Trunk", Cylinder, "deadwood", V(x, baseY + height * 0.2f, z), V(0.07f, height * 0.4f, 0.07f));
            for (var i = 0; i < 3; i++)
            {
                var w = height * (0.55f - 0.13f * i);
                Many("Needles", Cone, "pine", V(x, baseY + height * (0.45f + 0.2f * i), z), V(w, height * 0.32f, w));
            }
        }

        /// <summary>A bare tree: a leaning trunk and two branches.</summary>
        public void DeadTree(float x, float z, float height, float lean)
        {
            Many("DeadTrunk", Cylinder, "deadwood", V(x, height / 2, z), V(0.07f, height, 0.07f), roll: lean);
            var top = V(x - MathF.Sin(lean * MathF.PI / 180) * height * 0.35f, height * 0.75f, z);
            Many("Branch", Cylinder, "deadwood", top + V(0.12f, 0.05f, 0), V(0.035f, height * 0.45f, 0.035f), roll: -40);
            Many("Branch", Cylinder, "deadwood", top + V(-0.1f, 0.1f, 0.02f), V(0.03f, height * 0.35f, 0.03f), roll: 35);
        }

        /// <summary>A stone lantern: foot, post, lit box and a pointed cap.</summary>
        public void Lantern(float x, float z, string light = "paper")
        {
            Many("LanternFoot", Box, "stone", V(x, 0.03f, z), V(0.16f, 0.06f, 0.16f));
            Many("LanternPost", Box, "stone", V(x, 0.17f, z), V(0.07f, 0.22f, 0.07f));
            Many("LanternLight", Box, light, V(x, 0.34f, z), V(0.14f, 0.12f, 0.14f));
            Many("LanternCap", Pyramid, "stone", V(x, 0.44f, z), V(0.24f, 0.08f, 0.24f), yaw: 45);
        }

        /// <summary>A stone slab standing up with a pointed top, as on a grave.</summary>
        public void Stele(float x, float z, float height, float yaw = 0, string colour = "stone")
        {
            Many("Stele", Box, colour, V(x, height / 2, z), V(0.18f, height, 0.07f), yaw);
            Many("SteleCap", Pyramid, colour, V(x, height + 0.04f, z), V(0.22f, 0.08f, 0.1f), yaw + 45);
        }

        /// <summary>A brazier: a stone bowl on a foot with a fire in it.</summary>
        public void Brazier(float x, float z, string fire = "fire")
        {
            Many("BrazierFoot", Cylinder, "darkrock", V(x, 0.15f, z), V(0.12f, 0.3f, 0.12f));
            Many("BrazierBowl", Cylinder, "darkrock", V(x, 0.33f, z), V(0.26f, 0.07f, 0.26f));
            Many("Fire", Cone, fire, V(x, 0.48f, z), V(0.2f, 0.26f, 0.2f));
        }
    }

    // 竹林小径: stepping stones winding between two groves of bamboo, a stone lantern by the way.
    private static IReadOnlyList<Part> BambooPath()
    {
        var s = new Scene();
        s.Add("Ground", Disc, "moss", V(0, Lift, 0), V(2.45f, 1, 1.9f));
        float[][] stones = { new[] { 0.05f, -0.6f, 10 }, new[] { 0.2f, -0.3f, -15 }, new[] { 0.16f, 0.02f, 20 }, new[] { -0.02f, 0.32f, -10 }, new[] { -0.12f, 0.62f, 25 } };
        foreach (var st in stones)
            s.Many("Stone", Cylinder, "path", V(st[0], 0.03f, st[1]), V(0.26f, 0.04f, 0.2f), st[2]);
        float[][] left = { new[] { -0.72f, -0.35f, 1.25f }, new[] { -0.95f, 0.02f, 1.6f }, new[] { -0.58f, 0.3f, 1.85f }, new[] { -0.85f, 0.55f, 1.4f }, new[] { -0.4f, 0.72f, 1.15f } };
        float[][] right = { new[] { 0.68f, -0.35f, 1.15f }, new[] { 0.92f, -0.05f, 1.7f }, new[] { 0.55f, 0.28f, 1.5f }, new[] { 0.8f, 0.5f, 1.95f }, new[] { 0.38f, 0.78f, 1.3f } };
        foreach (var b in left.Concat(right))
            s.Bamboo(b[0], b[1], b[2]);
        s.Rock(0.42f, -0.55f, 0.22f);
        s.Rock(-0.3f, 0.02f, 0.16f, "stone", 30);
        s.Rock(0.5f, 0.58f, 0.2f, yaw: -20);
        s.Lantern(0.4f, -0.1f);
        return s.Parts;
    }

    // 荒山破庙: a bare hill, a broken temple on its stone base and a still pond before it, reeds at its edge.
    private static IReadOnlyList<Part> RuinedTemple()
    {
        var s = new Scene();
        s.Add("Hill", Cone, "earth", V(0.55f, 0.35f, 0.55f), V(1.0f, 0.7f, 0.75f));
        s.Add("HillSmall", Cone, "rock", V(-0.78f, 0.22f, 0.5f), V(0.55f, 0.45f, 0.45f));
        s.Add("Base", Box, "stone", V(-0.15f, 0.08f, 0.25f), V(1.1f, 0.16f, 0.75f));
        s.Add("Step", Box, "stone", V(-0.15f, 0.04f, -0.2f), V(0.5f, 0.08f, 0.2f));
        // Three pillars stand, the fourth is broken off.
        s.Add("PillarFrontLeft", Cylinder, "redwall", V(-0.55f, 0.46f, -0.02f), V(0.1f, 0.6f, 0.1f));
        s.Add("PillarFrontRight", Cylinder, "redwall", V(0.25f, 0.3f, -0.02f), V(0.1f, 0.28f, 0.1f), tilt: 10);
        s.Add("PillarBackLeft", Cylinder, "redwall", V(-0.55f, 0.46f, 0.5f), V(0.1f, 0.6f, 0.1f));
        s.Add("PillarBackRight", Cylinder, "redwall", V(0.25f, 0.46f, 0.5f), V(0.1f, 0.6f, 0.1f));
        s.Add("Beam", Box, "wood", V(-0.15f, 0.8f, 0.5f), V(0.95f, 0.07f, 0.09f));
        s.Add("Roof", Pyramid, "roof", V(-0.25f, 0.98f, 0.3f), V(1.15f, 0.35f, 0.9f), yaw: 45, tilt: -8, roll: 6);
        s.Many("Tile", Box, "roof", V(0.42f, 0.025f, -0.15f), V(0.18f, 0.05f, 0.12f), yaw: 30);
        s.Many("Tile", Box, "roof", V(0.58f, 0.02f, 0.08f), V(0.14f, 0.04f, 0.1f), yaw: -25);
        s.Many("Block", Box, "stone", V(0.15f, 0.05f, -0.4f), V(0.14f, 0.1f, 0.12f), yaw: 15);
        s.DeadTree(0.78f, -0.2f, 0.75f, 8);
        s.Add("Pond", Disc, "jade", V(-0.7f, 0.03f, -0.55f), V(0.8f, 1, 0.55f), water: true);
        s.Add("PondRim", Cylinder, "rock", V(-0.7f, 0.01f, -0.55f), V(0.9f, 0.02f, 0.65f));
        s.Many("Reed", Cylinder, "grass", V(-1.02f, 0.14f, -0.4f), V(0.02f, 0.28f, 0.02f), roll: 8);
        s.Many("Reed", Cylinder, "grass", V(-0.98f, 0.11f, -0.72f), V(0.02f, 0.22f, 0.02f), roll: -6);
        s.Many("Reed", Cylinder, "grass", V(-0.34f, 0.12f, -0.78f), V(0.02f, 0.24f, 0.02f), tilt: 8);
        return s.Parts;
    }

    // 黑风寨: a palisade of sharpened stakes round a yard: a watchtower with a black flag, a tent and a campfire.
    private static IReadOnlyList<Part> BanditFort()
    {
        var s = new Scene();
        s.Add("Yard", Disc, "earth", V(0, Lift, 0), V(2.2f, 1, 1.65f));
        for (var i = 0; i < 11; i++)
        {
            var a = MathF.PI * (0.04f + 0.92f * i / 10f);
            var (x, z) = (-MathF.Cos(a) * 0.95f, MathF.Sin(a) * 0.68f + 0.02f);
            var h = 0.5f + 0.06f * (i % 3);
            s.Many("Stake", Cylinder, "wood", V(x, h / 2, z), V(0.09f, h, 0.09f));
            s.Many("StakeTip", Cone, "wood", V(x, h + 0.06f, z), V(0.09f, 0.12f, 0.09f));
        }
        // The gate: two tall posts and a bar across, the way in behind the hero.
        s.Add("GatePostLeft", Cylinder, "wood", V(-0.55f, 0.38f, -0.45f), V(0.11f, 0.76f, 0.11f));
        s.Add("GatePostRight", Cylinder, "wood", V(0.55f, 0.38f, -0.45f), V(0.11f, 0.76f, 0.11f));
        s.Add("GateBar", Box, "deadwood", V(0, 0.7f, -0.45f), V(1.2f, 0.07f, 0.07f));
        // The watchtower on four legs.
        foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            s.Many("TowerLeg", Cylinder, "wood", V(0.3f + 0.15f * dx, 0.42f, 0.35f + 0.15f * dz), V(0.06f, 0.84f, 0.06f));
        s.Add("TowerFloor", Box, "wood", V(0.3f, 0.86f, 0.35f), V(0.46f, 0.07f, 0.46f));
        s.Add("TowerHut", Box, "deadwood", V(0.3f, 1.0f, 0.35f), V(0.34f, 0.22f, 0.34f));
        s.Add("TowerRoof", Pyramid, "straw", V(0.3f, 1.22f, 0.35f), V(0.62f, 0.26f, 0.62f), yaw: 45);
        s.Add("FlagPole", Cylinder, "deadwood", V(0.46f, 1.5f, 0.35f), V(0.03f, 0.6f, 0.03f));
        s.Add("Flag", Box, "black", V(0.62f, 1.7f, 0.35f), V(0.3f, 0.18f, 0.02f));
        s.Add("Tent", Pyramid, "cloth", V(-0.5f, 0.24f, 0.28f), V(0.62f, 0.48f, 0.55f), yaw: 45);
        s.Add("TentDoor", Box, "black", V(-0.5f, 0.1f, 0.02f), V(0.14f, 0.2f, 0.02f));
        foreach (var yaw in new[] { 0f, 60f, 120f })
            s.Many("Log", Cylinder, "deadwood", V(-0.05f, 0.03f, -0.1f), V(0.05f, 0.3f, 0.05f), yaw, tilt: 90);
        s.Add("Campfire", Cone, "fire", V(-0.05f, 0.15f, -0.1f), V(0.16f, 0.24f, 0.16f));
        s.Many("Barrel", Cylinder, "wood", V(0.72f, 0.11f, -0.05f), V(0.16f, 0.22f, 0.16f));
        s.Many("Barrel", Cylinder, "deadwood", V(0.86f, 0.09f, 0.15f), V(0.14f, 0.18f, 0.14f));
        return s.Parts;
    }

    // 落雁峡: two crags of layered rock over a narrow gorge with a stream, wild geese flying over in a wedge.
    private static IReadOnlyList<Part> GeeseGorge()
    {
        var s = new Scene();
        s.Add("Gorge", Box, "path", V(0, 0.01f, 0.1f), V(0.62f, 0.02f, 1.45f));
        s.Add("Stream", Box, "stream", V(0.02f, 0.025f, 0.1f), V(0.26f, 0.02f, 1.45f));
        void Crag(string side, float x, float sign, float height)
        {
            s.Add(side + "Foot", Box, "rock", V(x, height * 0.3f, 0.15f), V(0.58f, height * 0.6f, 0.95f), yaw: 8 * sign);
            s.Add(side + "Middle", Box, "darkrock", V(x + 0.03f * sign, height * 0.72f, 0.2f), V(0.44f, height * 0.26f, 0.7f), yaw: -6 * sign);
            s.Add(side + "Top", Box, "rock", V(x - 0.02f * sign, height * 0.93f, 0.12f), V(0.3f, height * 0.18f, 0.42f), yaw: 14 * sign);
            s.Add(side + "Moss", Sphere, "moss", V(x - 0.02f * sign, height * 1.02f, 0.12f), V(0.34f, 0.1f, 0.44f));
        }
        Crag("CragLeft", -0.66f, 1, 1.45f);
        Crag("CragRight", 0.66f, -1, 1.2f);
        s.Rock(0.2f, -0.3f, 0.16f);
        s.Rock(-0.18f, 0.45f, 0.13f, "darkrock");
        s.Pine(-0.95f, -0.45f, 0.55f);
        // The wedge: a leader and two on each side behind it.
        float[][] geese = { new[] { 0f, 1.95f, -0.1f }, new[] { -0.24f, 1.88f, 0.08f }, new[] { 0.24f, 1.9f, 0.06f }, new[] { -0.48f, 1.8f, 0.26f }, new[] { 0.48f, 1.84f, 0.24f } };
        foreach (var g in geese)
        {
            var at = V(g[0], g[1], g[2]);
            s.Many("Goose", Sphere, "goose", at, V(0.1f, 0.08f, 0.24f));
            s.Many("WingLeft", Box, "goose", at + V(-0.12f, 0.02f, 0), V(0.22f, 0.012f, 0.08f), roll: 18);
            s.Many("WingRight", Box, "goose", at + V(0.12f, 0.02f, 0), V(0.22f, 0.012f, 0.08f), roll: -18);
        }
        return s.Parts;
    }

    // 山神祭坛: a stepped altar with the mountain god's golden stone, braziers, standing stones and banners.
    private static IReadOnlyList<Part> MountainAltar()
    {
        var s = new Scene();
        s.Add("Step1", Box, "stone", V(0, 0.08f, 0.25f), V(1.5f, 0.16f, 1.1f));
        s.Add("Step2", Box, "stone", V(0, 0.24f, 0.35f), V(1.05f, 0.16f, 0.75f));
        s.Add("Step3", Box, "rock", V(0, 0.4f, 0.4f), V(0.6f, 0.16f, 0.45f));
        s.Add("Stair", Box, "stone", V(0, 0.12f, -0.36f), V(0.4f, 0.08f, 0.14f));
        s.Add("Pedestal", Cylinder, "darkrock", V(0, 0.55f, 0.4f), V(0.3f, 0.14f, 0.3f));
        s.Add("Idol", Sphere, "gold", V(0, 0.84f, 0.4f), V(0.42f, 0.56f, 0.42f));
        s.Add("IdolCrown", Cone, "fire", V(0, 1.16f, 0.4f), V(0.14f, 0.16f, 0.14f));
        s.Brazier(-0.6f, -0.32f);
        s.Brazier(0.6f, -0.32f);
        s.Stele(-0.95f, 0.2f, 0.7f, yaw: 10);
        s.Stele(0.95f, 0.25f, 0.62f, yaw: -12);
        s.Stele(-0.62f, 0.82f, 0.8f, yaw: 25);
        s.Stele(0.6f, 0.84f, 0.75f, yaw: -20);
        foreach (var x in new[] { -0.42f, 0.42f })
        {
            s.Many("BannerPole", Cylinder, "deadwood", V(x, 0.62f, 0.72f), V(0.03f, 0.95f, 0.03f));
            s.Many("Banner", Box, "cloth", V(x, 0.82f, 0.72f), V(0.16f, 0.44f, 0.015f));
        }
        return s.Parts;
    }

    // 幽冥古道: an old paved road through a black gate between graves, ghost lights drifting over it.
    private static IReadOnlyList<Part> NetherRoad()
    {
        var s = new Scene();
        s.Add("Road", Box, "darkrock", V(0, 0.02f, 0.15f), V(0.6f, 0.04f, 1.6f));
        for (var i = 0; i < 4; i++)
            s.Many("Paving", Box, "stone", V(0.06f * (i % 2 == 0 ? 1 : -1), 0.045f, -0.45f + 0.4f * i), V(0.42f, 0.02f, 0.22f), yaw: 8 * (i % 2 == 0 ? 1 : -1));
        s.Add("GatePostLeft", Box, "black", V(-0.45f, 0.52f, 0.5f), V(0.1f, 1.04f, 0.1f));
        s.Add("GatePostRight", Box, "black", V(0.45f, 0.52f, 0.5f), V(0.1f, 1.04f, 0.1f));
        s.Add("GateBeam", Box, "black", V(0, 1.06f, 0.5f), V(1.25f, 0.08f, 0.13f));
        s.Add("GateBeamLow", Box, "deadwood", V(0, 0.88f, 0.5f), V(0.95f, 0.06f, 0.09f));
        s.Add("GateSign", Box, "cloth", V(0, 0.97f, 0.45f), V(0.22f, 0.12f, 0.02f));
        s.Stele(-0.75f, -0.35f, 0.5f, yaw: 12);
        s.Stele(-0.85f, 0.15f, 0.62f, yaw: -8);
        s.Stele(0.78f, -0.15f, 0.55f, yaw: -15);
        s.Stele(0.7f, 0.4f, 0.45f, yaw: 20);
        s.Add("Mound", Sphere, "earth", V(-0.55f, 0.02f, 0.75f), V(0.5f, 0.24f, 0.36f));
        s.Lantern(0.4f, -0.55f, "ghost");
        float[][] wisps = { new[] { -0.3f, 0.75f, -0.2f }, new[] { 0.32f, 0.95f, 0.15f }, new[] { -0.18f, 1.2f, 0.7f }, new[] { 0.55f, 1.3f, 0.75f } };
        foreach (var w in wisps)
            s.Many("Wisp", Sphere, "ghost", V(w[0], w[1], w[2]), V(0.15f, 0.15f, 0.15f));
        s.DeadTree(-1.0f, 0.45f, 0.6f, -10);
        return s.Parts;
    }

    // 万蛇窟: a cave mouth in a mossy mound among fangs of rock, snakes coiled before it, heads raised.
    private static IReadOnlyList<Part> SnakeCave()
    {
        var s = new Scene();
        s.Add("Mound", Sphere, "moss", V(0, 0.3f, 0.5f), V(2.0f, 1.2f, 1.2f));
        s.Add("CaveMouth", Sphere, "black", V(0, 0.3f, -0.05f), V(0.7f, 0.6f, 0.1f));
        s.Add("Lintel", Box, "rock", V(0, 0.62f, -0.06f), V(0.7f, 0.08f, 0.12f), roll: 4);
        foreach (var (x, z, h) in new[] { (-0.75f, -0.1f, 0.45f), (-0.95f, 0.3f, 0.6f), (0.78f, -0.05f, 0.5f), (0.98f, 0.35f, 0.4f), (-0.45f, -0.45f, 0.25f) })
            s.Many("Fang", Cone, "rock", V(x, h / 2, z), V(0.16f, h, 0.16f));
        for (var k = 0; k < 2; k++)
        {
            var cx = k == 0 ? -0.5f : 0.52f;
            for (var i = 0; i < 7; i++)
            {
                var a = MathF.Tau * i / 7f;
                s.Many("Coil", Sphere, i % 2 == 0 ? "snake" : "snakeskin", V(cx + MathF.Cos(a) * 0.18f, 0.05f + 0.02f * i, -0.45f + MathF.Sin(a) * 0.16f), V(0.12f, 0.11f, 0.12f));
            }
            s.Many("Neck", Cylinder, "snake", V(cx, 0.3f, -0.45f), V(0.07f, 0.28f, 0.07f), tilt: -12);
            s.Many("Head", Sphere, "snakeskin", V(cx, 0.46f, -0.5f), V(0.13f, 0.09f, 0.17f));
            s.Many("Tongue", Box, "blood", V(cx, 0.45f, -0.61f), V(0.015f, 0.01f, 0.07f));
        }
        s.Rock(0.2f, -0.55f, 0.16f, "darkrock");
        return s.Parts;
    }

    // 断魂崖: a cliff of stacked rock with a lone pine, the posts and last planks of a broken bridge, a sword in a grave.
    private static IReadOnlyList<Part> SoulCliff()
    {
        var s = new Scene();
        s.Add("Cliff", Box, "rock", V(-0.35f, 0.4f, 0.2f), V(1.0f, 0.8f, 1.1f), yaw: 12);
        s.Add("CliffLedge", Box, "darkrock", V(-0.42f, 0.92f, 0.25f), V(0.7f, 0.24f, 0.75f), yaw: 4);
        s.Add("CliffCrown", Box, "rock", V(-0.5f, 1.1f, 0.35f), V(0.4f, 0.14f, 0.4f), yaw: 20);
        s.Pine(-0.55f, 0.3f, 0.7f, baseY: 1.17f);
        s.Add("BridgePostLeft", Cylinder, "wood", V(0.2f, 0.98f, -0.05f), V(0.05f, 0.35f, 0.05f));
        s.Add("BridgePostRight", Cylinder, "wood", V(0.2f, 0.98f, 0.35f), V(0.05f, 0.35f, 0.05f));
        s.Many("Plank", Box, "wood", V(0.32f, 0.8f, 0.15f), V(0.16f, 0.03f, 0.38f), roll: -6);
        s.Many("Plank", Box, "wood", V(0.5f, 0.72f, 0.15f), V(0.14f, 0.03f, 0.36f), roll: -18);
        s.Many("Plank", Box, "deadwood", V(0.66f, 0.58f, 0.12f), V(0.12f, 0.03f, 0.34f), roll: -38);
        s.Many("Rope", Cylinder, "straw", V(0.45f, 0.9f, -0.05f), V(0.015f, 0.55f, 0.015f), roll: 72);
        s.Many("Rope", Cylinder, "straw", V(0.42f, 0.86f, 0.35f), V(0.015f, 0.5f, 0.015f), roll: 64);
        s.Add("Grave", Sphere, "earth", V(0.55f, 0.02f, -0.35f), V(0.4f, 0.18f, 0.3f));
        s.Add("Blade", Box, "steel", V(0.55f, 0.22f, -0.35f), V(0.03f, 0.36f, 0.01f), roll: 6);
        s.Add("Guard", Box, "gold", V(0.56f, 0.41f, -0.35f), V(0.12f, 0.025f, 0.03f), roll: 6);
        s.Rock(0.75f, 0.3f, 0.2f, "darkrock");
        return s.Parts;
    }

    // 血月谷: a valley between red hills and bare trees, bones on the ground, the blood moon risen behind.
    private static IReadOnlyList<Part> BloodMoonValley()
    {
        var s = new Scene();
        s.Add("HillLeft", Cone, "blood", V(-0.6f, 0.4f, 0.4f), V(0.8f, 0.8f, 0.7f));
        s.Add("HillRight", Cone, "earth", V(0.6f, 0.3f, 0.45f), V(0.75f, 0.6f, 0.7f));
        s.Add("HillBack", Cone, "blood", V(0.05f, 0.25f, 0.8f), V(0.6f, 0.5f, 0.45f));
        s.Add("Valley", Disc, "darkrock", V(0, Lift, 0), V(1.6f, 1, 1.2f));
        s.DeadTree(-0.3f, -0.2f, 0.75f, -12);
        s.DeadTree(0.38f, -0.4f, 0.62f, 15);
        s.DeadTree(0.95f, -0.05f, 0.5f, 6);
        s.Many("Bone", Cylinder, "bone", V(-0.05f, 0.02f, -0.5f), V(0.03f, 0.22f, 0.03f), yaw: 30, tilt: 90);
        s.Many("Bone", Cylinder, "bone", V(0.08f, 0.02f, -0.45f), V(0.03f, 0.18f, 0.03f), yaw: -40, tilt: 90);
        s.Add("Skull", Sphere, "bone", V(-0.65f, 0.06f, -0.35f), V(0.12f, 0.11f, 0.13f));
        s.Rock(-0.95f, -0.2f, 0.2f, "darkrock");
        s.Add("Moon", Sphere, "moon", V(0.2f, 1.6f, 1.0f), V(0.6f, 0.6f, 0.6f));
        return s.Parts;
    }

    // 魔教总坛: the cult's great hall on a black terrace, a pagoda of three eaves, purple banners and fires.
    private static IReadOnlyList<Part> CultHall()
    {
        var s = new Scene();
        s.Add("Terrace", Box, "black", V(0, 0.1f, 0.2f), V(1.7f, 0.2f, 1.1f));
        s.Add("Stairs", Box, "darkrock", V(-0.3f, 0.05f, -0.42f), V(0.42f, 0.1f, 0.16f));
        s.Add("Hall", Box, "purple", V(-0.32f, 0.45f, 0.4f), V(0.85f, 0.5f, 0.55f));
        s.Add("HallDoor", Box, "black", V(-0.32f, 0.36f, 0.12f), V(0.24f, 0.32f, 0.02f));
        foreach (var x in new[] { -0.68f, -0.46f, -0.18f, 0.04f })
            s.Many("Column", Cylinder, "black", V(x, 0.45f, 0.06f), V(0.06f, 0.5f, 0.06f));
        s.Add("HallRoof", Pyramid, "black", V(-0.32f, 0.86f, 0.35f), V(1.2f, 0.32f, 0.85f), yaw: 45);
        s.Add("Ridge", Box, "gold", V(-0.32f, 1.0f, 0.35f), V(0.5f, 0.04f, 0.05f));
        for (var i = 0; i < 3; i++)
        {
            var w = 0.46f - 0.1f * i;
            s.Add($"Pagoda{i + 1}", Box, "redwall", V(0.55f, 0.34f + 0.32f * i, 0.3f), V(w, 0.24f, w));
            s.Add($"PagodaEave{i + 1}", Pyramid, "gold", V(0.55f, 0.5f + 0.32f * i, 0.3f), V(w + 0.22f, 0.1f, w + 0.22f), yaw: 45);
        }
        s.Add("Spire", Cone, "gold", V(0.55f, 1.3f, 0.3f), V(0.06f, 0.3f, 0.06f));
        foreach (var (x, z) in new[] { (-0.9f, -0.15f), (0.28f, -0.3f) })
        {
            s.Many("BannerPole", Cylinder, "deadwood", V(x, 0.55f, z), V(0.03f, 1.1f, 0.03f));
            s.Many("Banner", Box, "purple", V(x + 0.09f, 0.78f, z), V(0.16f, 0.5f, 0.015f));
        }
        s.Brazier(-0.62f, -0.45f, "witchfire");
        s.Brazier(0.7f, -0.32f, "witchfire");
        return s.Parts;
    }
}
