using System.Numerics;

namespace Zorvane.Core.Runtime.Expansion
{
    public static class Matrix4x4Expansion
    {
        /// <summary>The translation of a transform matrix.</summary>
        public static Vector3 GetPosition(this Matrix4x4 matrix) => new Vector3(matrix.M41, matrix.M42, matrix.M43);

        /// <summary>The rotation part of a transform matrix (identity when it cannot be taken apart).</summary>
        public static Quaternion GetRotation(this Matrix4x4 matrix) =>
            Matrix4x4.Decompose(matrix, out _, out var rotation, out _) ? rotation : Quaternion.Identity;
    }
}
