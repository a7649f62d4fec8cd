using System;
using System.Numerics;
using Engine;

namespace Hotfix
{
    /// <summary>
    /// Reads this frame's touch as the scenes follow it: off mobile the primary mouse button (pressed gives a
    /// begin, held a move, also in the frame it was pressed, released an end); on mobile the first touch only, a
    /// cancelled one giving nothing. The position is a window point with z = 0.
    /// </summary>
    public static class TouchRoute
    {
        /// <summary>The steps of the one touch a scene follows in a frame (several may fall in one frame).</summary>
        [Flags]
        private enum TouchSteps
        {
            None = 0,
            Begin = 1,
            Move = 2,
            End = 4,
        }

        /// <summary>Hands this frame's steps to the target, in the order begin, move, end.</summary>
        public static void Route(ITouchTarget target)
        {
            var steps = Read(out var position);
            if ((steps & TouchSteps.Begin) != 0)
                target.TouchBegin(position);
            if ((steps & TouchSteps.Move) != 0)
                target.TouchMove(position);
            if ((steps & TouchSteps.End) != 0)
                target.TouchEnd(position);
        }

        private static TouchSteps Read(out Vector3 position)
        {
            if (!Input.IsMobile)
            {
                position = new Vector3(Input.PointerPosition, 0);
                var steps = TouchSteps.None;
                if (Input.GetPointerButtonDown(0))
                    steps |= TouchSteps.Begin;
                if (Input.GetPointerButton(0))
                    steps |= TouchSteps.Move;
                if (Input.GetPointerButtonUp(0))
                    steps |= TouchSteps.End;
                return steps;
            }
            position = Vector3.Zero;
            if (Input.TouchCount == 0)
                return TouchSteps.None;
            var touch = Input.Touches[0];
            position = new Vector3(touch.Position, 0);
            return touch.Phase switch
            {
                TouchPhase.Began => TouchSteps.Begin,
                TouchPhase.Moved or TouchPhase.Stationary => TouchSteps.Move,
                TouchPhase.Ended => TouchSteps.End,
                _ => TouchSteps.None,
            };
        }
    }
}
