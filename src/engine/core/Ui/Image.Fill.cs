/*
 * Builds the mesh of a partly filled image. AddFilled turns the fill amount into either one
 * cropped quad (horizontal, vertical) or a triangle fan (radial). Both routes work in a unit
 * square with (0,0) at the bottom-left and y up, and only Vertex converts such a point to a place
 * in the rectangle and a matching uv, so the sprite is cut and not squeezed. For the fan,
 * RadialSetup gives the centre, start angle and span, and RayToEdge finds where the two bounding
 * rays leave the square.
 */
using System.Numerics;

namespace Engine.Ui;

public sealed partial class Image
{
    private void AddFilled(VertexHelper vh, RectF r, Vector4 uv)
    {
        var amount = m_FillAmount;
        // Nothing is added at zero, so the mesh stays as it was handed in.
        if (amount <= 0)
            return;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Origin 0 keeps the left part, 1 the right part.
                var lo = m_FillOrigin == 1 ? 1 - amount : 0;
                // With amount 0.3, origin 1 gives the range 0.7..1, and other origins give 0..0.3.
                var hi = m_FillOrigin == 1 ? 1 : amount;
                AddNormalisedQuad(vh, r, uv, new Vector2(lo, 0), new Vector2(hi, 1));
                break;
            }
            case FillMethod.Vertical:
            {
                // Origin 0 keeps the bottom part, 1 the top part.
                var lo = m_FillOrigin == 1 ? 1 - amount : 0;
                var hi = m_FillOrigin == 1 ? 1 : amount;
                AddNormalisedQuad(vh, r, uv, new Vector2(0, lo), new Vector2(1, hi));
                break;
            }
            default:
                AddRadial(vh, r, uv, amount);
                break;
        }
    }

    private void AddNormalisedQuad(VertexHelper vh, RectF r, Vector4 uv, Vector2 min, Vector2 max)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        // Top-left, top-right, bottom-right, bottom-left: y is up here, so max.Y is the top edge.
        q[0] = Vertex(r, uv, new Vector2(min.X, max.Y));
        q[1] = Vertex(r, uv, new Vector2(max.X, max.Y));
        q[2] = Vertex(r, uv, new Vector2(max.X, min.Y));
        q[3] = Vertex(r, uv, new Vector2(min.X, min.Y));
        vh.AddUIVertexQuad(q);
    }

    /// <summary>
    /// The part of the rectangle inside a circular sector around the fill centre, as a triangle fan. Works in the
    /// unit square: the fan runs from the start ray through every corner the sweep passes to the end ray.
    /// </summary>
    private void AddRadial(VertexHelper vh, RectF r, Vector4 uv, float amount)
    {
        var (centre, start, span) = RadialSetup();
        // For example Radial360 from the bottom, clockwise, amount 0.25: start -90, sweep 90.
        // Corner (0,0) lies at -135 degrees, progress 45, so the fan is (0.5,0.5), (0.5,0), (0,0),
        // (0,0.5): two triangles.
        var sweep = span * amount;
        var dir = m_FillClockwise ? -1f : 1f;

        var points = new List<Vector2> { centre, RayToEdge(centre, start) };
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        var passed = new List<(float Progress, Vector2 Point)>();
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // In Radial90 the centre is itself a corner; it has no direction from itself and is
            // already the first point.
            if (d.LengthSquared() < 1e-8f)
                continue;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees travelled from the start ray in the fill direction, brought into one turn.
            var progress = Mod((angle - start) * dir, 360f);
            // Corners on the start or end ray are left out, because RayToEdge already supplies
            // those points and repeats would make empty triangles.
            if (progress > 1e-4f && progress < sweep - 1e-4f)
                passed.Add((progress, corner));
        }
        // The corners were tested in a fixed order; the fan needs them in the order the sweep
        // meets them, or its triangles would overlap.
        passed.Sort((a, b) => a.Progress.CompareTo(b.Progress));
        foreach (var p in passed)
            points.Add(p.Point);
        points.Add(RayToEdge(centre, start + dir * sweep));

        // Indices count from here, so the fan stays right when the helper already holds vertices.
        var baseIndex = vh.currentVertCount;
        foreach (var p in points)
            vh.AddVert(Vertex(r, uv, p));
        for (var i = 1; i + 1 < points.Count; i++)
            vh.AddTriangle(baseIndex, baseIndex + i, baseIndex + i + 1);
    }

    /// <summary>Centre (unit square), start angle (degrees, counter-clockwise from +x) and span for the clockwise fill.</summary>
    private (Vector2 Centre, float Start, float Span) RadialSetup()
    {
        // Keeps the index within the four-entry tables: 4 becomes 0 and -1 becomes 3.
        var o = m_FillOrigin & 3;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
            {
                Vector2[] c = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
                float[] inward = { 45, -45, -135, 135 };
                // The table holds the direction through the middle of the quarter; half the span
                // is added to reach the starting edge. Origin 0 clockwise starts at 90 (the left
                // edge) and ends at 0 (the bottom edge).
                return (c[o], inward[o] + (m_FillClockwise ? 45 : -45), 90);
            }
            case FillMethod.Radial180:
            {
                Vector2[] c = { new(0.5f, 0), new(0, 0.5f), new(0.5f, 1), new(1, 0.5f) };
                float[] inward = { 90, 0, -90, 180 };
                // Same scheme with half of 180: origin 0 clockwise starts at 180, passes 90 (up)
                // and ends at 0.
                return (c[o], inward[o] + (m_FillClockwise ? 90 : -90), 180);
            }
            default:
            {
                float[] start = { -90, 0, 90, 180 };
                return (new Vector2(0.5f, 0.5f), start[o], 360);
            }
        }
    }

    private static Vector2 RayToEdge(Vector2 c, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Distance along the ray to the side it heads for on each axis. A nearly zero component
        // gives infinity, so the other axis decides and nothing is divided by zero.
        var tx = d.X > 1e-6f ? (1 - c.X) / d.X : d.X < -1e-6f ? -c.X / d.X : float.PositiveInfinity;
        var ty = d.Y > 1e-6f ? (1 - c.Y) / d.Y : d.Y < -1e-6f ? -c.Y / d.Y : float.PositiveInfinity;
        var p = c + d * MathF.Min(tx, ty);
        // Removes rounding overshoot, which would otherwise reach past the rectangle and the
        // sprite's uv.
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    /// <summary>A vertex at a point of the unit square over <paramref name="r"/>, with the matching sprite uv.</summary>
    private UIVertex Vertex(RectF r, Vector4 uv, Vector2 n) =>
        new(new Vector2(r.X + n.X * r.Width, r.Y + n.Y * r.Height), color, new Vector2(uv.X + n.X * (uv.Z - uv.X), uv.W - n.Y * (uv.W - uv.Y)));

    /// <summary>
    /// The % operator keeps the sign of its left operand, so m is added to get a non-negative
    /// result: -90 over 360 gives 270.
    /// </summary>
    private static float Mod(float a, float m) => ((a % m) + m) % m;
}
