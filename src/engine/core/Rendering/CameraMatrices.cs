using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Camera matrices in the column-vector convention (a point is transformed as M × p, M_ij being row i,
/// column j), camera space looking down −Z, clip space z in [−1, 1].
/// </summary>
public static class CameraMatrices
{
    /// <summary>The world-to-camera matrix of a transform whose local +Z is the view direction.</summary>
    public static Matrix4x4 WorldToCamera(Transform transform)
    {
        var worldToLocal = Matrix4x4.Transpose(transform.WorldToLocalMatrix);
        return Matrix4x4.CreateScale(1, 1, -1) * worldToLocal;
    }

    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var a = aspect == 0 ? 1 : aspect;
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, -(far + near) / (far - near), -2 * far * near / (far - near),
            0, 0, -1, 0);
    }

    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var a = aspect == 0 ? 1 : aspect;
        return new Matrix4x4(
            1 / (size * a), 0, 0, 0,
            0, 1 / size, 0, 0,
            0, 0, -2 / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
    }

    /// <summary>M × v.</summary>
    public static Vector4 Multiply(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>The point M × (p, 1), divided by w when w is not 1.</summary>
    public static Vector3 MultiplyPoint(Matrix4x4 m, Vector3 p)
    {
        var r = Multiply(m, new Vector4(p, 1));
        return r.W == 0 || r.W == 1 ? new Vector3(r.X, r.Y, r.Z) : new Vector3(r.X, r.Y, r.Z) / r.W;
    }

    public static Vector4 Row(Matrix4x4 m, int row) => row switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
        3 => new Vector4(m.M41, m.M42, m.M43, m.M44),
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    public static Matrix4x4 WithRow(Matrix4x4 m, int row, Vector4 v)
    {
        switch (row)
        {
            case 0: m.M11 = v.X; m.M12 = v.Y; m.M13 = v.Z; m.M14 = v.W; break;
            case 1: m.M21 = v.X; m.M22 = v.Y; m.M23 = v.Z; m.M24 = v.W; break;
            case 2: m.M31 = v.X; m.M32 = v.Y; m.M33 = v.Z; m.M34 = v.W; break;
            case 3: m.M41 = v.X; m.M42 = v.Y; m.M43 = v.Z; m.M44 = v.W; break;
            default: throw new ArgumentOutOfRangeException(nameof(row));
        }
        return m;
    }
}
