using System.Globalization;
using System.Numerics;
using System.Text;

namespace OrvGame.ArtKit;

/// <summary>
/// The stage map's meshes as OBJ text: unit primitives the dioramas scale and tint, and the globe: a round world
/// with a flat top where each stage's diorama stands, its rim rounded, its sides in gentle ledges of layered rock.
/// Numbers are written with five decimals in the invariant culture, so the bytes never depend on the machine.
/// </summary>
public static class StageMeshes
{
    public const string Folder = "Source/Model/Mesh/";
    public const string Box = Folder + "box.obj";
    public const string Cylinder = Folder + "cylinder.obj";
    public const string Cone = Folder + "cone.obj";
    public const string Pyramid = Folder + "pyramid.obj";
    public const string Sphere = Folder + "sphere.obj";
    public const string Disc = Folder + "disc.obj";
    public const string Quad = Folder + "quad.obj";
    public const string Globe = Folder + "globe.obj";
    public const float GlobeRadius = 2.4f;

    /// <summary>The height of the globe's flat top, where the dioramas and the hero stand.</summary>
    public const float PlateauHeight = 1.95f;

    /// <summary>The radius of the rounded edge between the flat top and the round sides.</summary>
    private const float RimRadius = 0.2f;

    /// <summary>How far out from the globe's axis the top is flat.</summary>
    public static readonly float PlateauRadius = MathF.Sqrt(
        (GlobeRadius - RimRadius) * (GlobeRadius - RimRadius) - (PlateauHeight - RimRadius) * (PlateauHeight - RimRadius));

    public static IEnumerable<KitFile> All() => new[]
    {
        new KitFile(Box, BoxObj()),
        new KitFile(Cylinder, Lathe(16, new[] { (0.5f, -0.5f), (0.5f, 0.5f) }, capBottom: true, capTop: true)),
        new KitFile(Cone, Lathe(16, new[] { (0.5f, -0.5f), (0f, 0.5f) }, capBottom: true, capTop: false)),
        new KitFile(Pyramid, Lathe(4, new[] { (0.7071f, -0.5f), (0f, 0.5f) }, capBottom: true, capTop: false)),
        new KitFile(Sphere, SphereObj(12, 16, _ => 0.5f)),
        new KitFile(Disc, Lathe(24, new[] { (0.5f, 0f) }, capBottom: false, capTop: true)),
        new KitFile(Quad, QuadObj()),
        new KitFile(Globe, GlobeObj(72)),
    };

    private sealed class Obj
    {
        private readonly StringBuilder v = new(), vt = new(), vn = new(), f = new();
        private int count;

        public int Add(Vector3 p, Vector2 uv, Vector3 n)
        {
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            v.Append("v ").Append(N(p.X)).Append(' ').Append(N(p.Y)).Append(' ').Append(N(p.Z)).Append('\n');
            vt.Append("vt ").Append(N(uv.X)).Append(' ').Append(N(uv.Y)).Append('\n');
            vn.Append("vn ").Append(N(n.X)).Append(' ').Append(N(n.Y)).Append(' ').Append(N(n.Z)).Append('\n');
            return ++count;
        }

        /// <summary>A triangle, corners counter-clockwise seen from outside.</summary>
        public void Face(int a, int b, int c) => f.Append($"f {a}/{a}/{a} {b}/{b}/{b} {c}/{c}/{c}\n");

        public byte[] Bytes() => Encoding.UTF8.GetBytes(v.ToString() + vt + vn + f);

        private static string N(float x) => (MathF.Abs(x) < 0.000005f ? 0f : x).ToString("0.00000", CultureInfo.InvariantCulture);
    }

    private static byte[] BoxObj()
    {
        var o = new Obj();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so that u x w points along the normal.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            int C(float a, float b) => o.Add(n * 0.5f + u * (a - 0.5f) + w * (b - 0.5f), new Vector2(a, b), n);
            int p00 = C(0, 0), p10 = C(1, 0), p11 = C(1, 1), p01 = C(0, 1);
            o.Face(p00, p10, p11);
            o.Face(p00, p11, p01);
        }
        return o.Bytes();
    }

    private static byte[] QuadObj()
    {
        // Facing -Z, towards a camera that looks along +Z. The engine's textures keep a picture's first row at v 0,
        // so the top edge takes v 0: the picture stands upright.
        var o = new Obj();
        var n = -Vector3.UnitZ;
        int a = o.Add(new(-0.5f, -0.5f, 0), new(0, 1), n), b = o.Add(new(0.5f, -0.5f, 0), new(1, 1), n);
        int c = o.Add(new(0.5f, 0.5f, 0), new(1, 0), n), d = o.Add(new(-0.5f, 0.5f, 0), new(0, 0), n);
        o.Face(a, c, b);
        o.Face(a, d, c);
        return o.Bytes();
    }

    /// <summary>A solid of revolution about Y through the (radius, height) profile, with flat caps where asked.</summary>
    private static byte[] Lathe(int sides, (float R, float Y)[] profile, bool capBottom, bool capTop)
    {
        var o = new Obj();
        Vector3 Dir(int i) => new(MathF.Cos(i * MathF.Tau / sides), 0, MathF.Sin(i * MathF.Tau / sides));
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var (r0, y0) = profile[k];
            var (r1, y1) = profile[k + 1];
            for (var i = 0; i < sides; i++)
            {
                // Flat shading per side keeps a four-sided pyramid looking like one.
                var d0 = Dir(i); var d1 = Dir(i + 1);
                var mid = Vector3.Normalize(d0 + d1);
                var n = mid * (y1 - y0) + Vector3.UnitY * (r0 - r1);
                var s = sides > 8 ? (Vector3?)null : n;
                var a = o.Add(d0 * r0 + Vector3.UnitY * y0, new((float)i / sides, 0), s ?? d0 * (y1 - y0) + Vector3.UnitY * (r0 - r1));
                var b = o.Add(d1 * r0 + Vector3.UnitY * y0, new((float)(i + 1) / sides, 0), s ?? d1 * (y1 - y0) + Vector3.UnitY * (r0 - r1));
                var c = o.Add(d1 * r1 + Vector3.UnitY * y1, new((float)(i + 1) / sides, 1), s ?? d1 * (y1 - y0) + Vector3.UnitY * (r0 - r1));
                var d = o.Add(d0 * r1 + Vector3.UnitY * y1, new((float)i / sides, 1), s ?? d0 * (y1 - y0) + Vector3.UnitY * (r0 - r1));
                o.Face(a, c, b);
                if (r1 > 0)
                    o.Face(a, d, c);
            }
        }
        void Cap(float r, float y, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = o.Add(new(0, y, 0), new(0.5f, 0.5f), n);
            for (var i = 0; i < sides; i++)
            {
                var d0 = Dir(i); var d1 = Dir(i + 1);
                var a = o.Add(d0 * r + Vector3.UnitY * y, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2), n);
                var b = o.Add(d1 * r + Vector3.UnitY * y, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2), n);
                if (up)
                    o.Face(centre, b, a);
                else
                    o.Face(centre, a, b);
            }
        }
        if (capBottom)
            Cap(profile[0].R, profile[0].Y, up: false);
        if (capTop)
            Cap(profile[^1].R, profile[^1].Y, up: true);
        return o.Bytes();
    }

    /// <summary>
    /// The globe, turned about its vertical axis from a profile: the flat top out to <see cref="PlateauRadius"/>,
    /// the rounded rim, then the sphere down to the bottom. Below the rim the sides swell and recede a little, more
    /// so towards the middle, in lobes round the axis (so a turn shows) and in ledges up the height (layered rock).
    /// </summary>
    private static byte[] GlobeObj(int segments)
    {
        var profile = new List<(float R, float Y, float Relief)>();
        const int flat = 6, rim = 6, sides = 40;
        for (var i = 0; i <= flat; i++)
            profile.Add((PlateauRadius * i / flat, PlateauHeight, 0));
        // The rim: a quarter-ish turn round a circle touching the top and the sphere.
        var centre = new Vector2(PlateauRadius, PlateauHeight - RimRadius);
        var touch = MathF.Atan2(centre.Y, centre.X);
        for (var i = 1; i <= rim; i++)
        {
            var a = MathF.PI / 2 + (touch - MathF.PI / 2) * i / rim;
            profile.Add((centre.X + RimRadius * MathF.Cos(a), centre.Y + RimRadius * MathF.Sin(a), 0));
        }
        // The sides: from where the rim meets the sphere down to the bottom pole.
        var from = MathF.PI / 2 - touch;
        for (var i = 1; i <= sides; i++)
        {
            var theta = from + (MathF.PI - from) * i / sides;
            var relief = MathF.Sin(MathF.PI * i / sides);
            profile.Add((GlobeRadius * MathF.Sin(theta), GlobeRadius * MathF.Cos(theta), relief * relief));
        }

        Vector3 P(int ring, int seg)
        {
            var (r, y, weight) = profile[ring];
            var phi = MathF.Tau * (seg % segments) / segments;
            var lobes = 0.026f * MathF.Sin(3 * phi + 1.1f + 1.7f * y) + 0.014f * MathF.Sin(5 * phi - 0.6f - 2.3f * y);
            // The layers dip and rise round the globe, as rock strata do.
            var layer = y * 1.35f + 0.2f + 0.18f * MathF.Sin(2 * phi + 0.4f) + 0.08f * MathF.Sin(5 * phi + 2f);
            var ledge = 0.016f * Smooth(0.55f, 0.9f, Fraction(layer));
            var scale = 1 + weight * (lobes + ledge);
            return new Vector3(r * scale * MathF.Cos(phi), y, r * scale * MathF.Sin(phi));
        }

        var o = new Obj();
        var rings = profile.Count - 1;
        var index = new int[rings + 1, segments + 1];
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                var p = P(r, s);
                Vector3 n;
                if (r <= flat)
                    n = Vector3.UnitY;
                else if (r == rings)
                    n = -Vector3.UnitY;
                else
                {
                    // From the surface's slope across the ring and down the profile.
                    var across = P(r, s + 1) - P(r, s + segments - 1);
                    var along = P(r + 1, s) - P(r - 1, s);
                    n = Vector3.Cross(across, along);
                }
                index[r, s] = o.Add(p, new((float)s / segments, 1f - (float)r / rings), n);
            }
        GridFaces(o, index);
        return o.Bytes();
    }

    /// <summary>
    /// The faces between rings of vertices from a pole (row 0) to a pole (the last row), each row closed by a
    /// repeated seam vertex; the rows at the poles are single points, so their side of each quad is left out.
    /// </summary>
    private static void GridFaces(Obj o, int[,] index)
    {
        var rings = index.GetLength(0) - 1;
        var segments = index.GetLength(1) - 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = index[r, s], b = index[r, s + 1], c = index[r + 1, s + 1], d = index[r + 1, s];
                if (r > 0)
                    o.Face(a, b, c);
                if (r < rings - 1)
                    o.Face(a, c, d);
            }
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    private static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A UV sphere whose radius in each direction is given; normals from the neighbouring surface.</summary>
    private static byte[] SphereObj(int rings, int segments, Func<Vector3, float> radius)
    {
        var o = new Obj();
        Vector3 Dir(int ring, int seg)
        {
            var theta = MathF.PI * ring / rings;
            var phi = MathF.Tau * seg / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        Vector3 P(int ring, int seg) => Dir(ring, seg) * radius(Dir(ring, seg));
        var index = new int[rings + 1, segments + 1];
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                // The normal from the surface's slope across the ring and the segment, falling back to the direction at the poles.
                var across = P(r, s + 1) - P(r, s == 0 ? segments - 1 : s - 1);
                var along = P(Math.Min(r + 1, rings), s) - P(Math.Max(r - 1, 0), s);
                var n = Vector3.Cross(across, along);
                if (r == 0 || r == rings || Vector3.Dot(n, Dir(r, s)) <= 0)
                    n = Dir(r, s);
                index[r, s] = o.Add(P(r, s), new((float)s / segments, 1f - (float)r / rings), n);
            }
        GridFaces(o, index);
        return o.Bytes();
    }
}
