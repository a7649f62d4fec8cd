using System;
using System.Numerics;

namespace Hotfix
{
    /// <summary>
    /// The geometry of a prerequisite line between two cells of the talent tree: where it starts and ends beside
    /// the cells, and the turn and length of a line that hangs from its start.
    /// </summary>
    public static class TalentLines
    {
        /// <summary>How far beside a cell's centre a line starts or ends.</summary>
        public const float Offset = 100f;

        /// <summary>
        /// The offsets from the prerequisite's centre (start) and the talent's centre (end): 100 below and above
        /// between layers; 100 towards each other between positions.
        /// </summary>
        public static (Vector3 Start, Vector3 End) Offsets(int preLayer, int prePosition, int layer, int position)
        {
            float dy = preLayer == layer ? 0 : Offset;
            float dx = prePosition == position ? 0 : prePosition < position ? Offset : -Offset;
            return (new Vector3(dx, -dy, 0), new Vector3(-dx, dy, 0));
        }

        /// <summary>
        /// The turn in degrees about z from hanging straight down to pointing from start to end (positive when the
        /// end lies to the right), and the distance between them.
        /// </summary>
        public static (float Angle, float Length) Hang(Vector3 start, Vector3 end)
        {
            var d = end - start;
            var length = d.Length();
            if (length <= 0)
                return (0, 0);
            var down = new Vector3(0, -1, 0);
            var cos = Math.Clamp(Vector3.Dot(down, d) / length, -1f, 1f);
            var angle = MathF.Acos(cos) * 180f / MathF.PI;
            // The z of down × d is d.x.
            return (d.X > 0 ? angle : -angle, length);
        }
    }
}
