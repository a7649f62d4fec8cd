using System.Numerics;

namespace Hotfix
{
    /// <summary>What follows the one touch of the scenes: its begin, move and end, as window points.</summary>
    public interface ITouchTarget
    {
        void TouchBegin(Vector3 position);
        void TouchMove(Vector3 position);
        void TouchEnd(Vector3 position);
    }
}
