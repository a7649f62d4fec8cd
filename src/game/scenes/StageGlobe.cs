using System;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Hotfix
{
    /// <summary>
    /// The rules of the stage globe that the stage map and the older city level share: a stage every 60 degrees
    /// about the vertical axis, a stage model placed on the globe facing out, the swipe that moves one stage, the
    /// hero's jump and idle draws. Touch points have y growing upwards.
    /// </summary>
    public static class StageGlobe
    {
        public const float STAGE_DEGREES = 60f;

        /// <summary>
        /// The globe's nodes: the globe itself, its rotation tween (added when it has none), the parent a tilt turns
        /// and the hero standing on it.
        /// </summary>
        public static (Transform Globe, ZVTween Tween, Transform? Parent, Transform? Hero) Nodes(SceneObject globe)
        {
            var node = globe.Transform;
            var tween = globe.GetComponent<ZVTween>() ?? globe.AddComponent<ZVTween>();
            return (node, tween, node.Parent, node.Find(MainScene.PLAYER_NODE));
        }

        /// <summary>Gives the model of the stage being left back to the loader that handed it out.</summary>
        public static void GiveBack(ref SceneObject? model, Zorvane.Asset.Runtime.AssetsLoader? loader)
        {
            if (model == null)
                return;
            loader?.UnLoadAsset(model);
            model = null;
        }

        /// <summary>The globe's yaw that shows a stage.</summary>
        public static float Yaw(int level, float degrees = STAGE_DEGREES) => ((level - 1) * degrees) % 360f;

        /// <summary>A loaded stage model on the globe, turned so that it faces out at its stage.</summary>
        public static void Place(SceneObject model, Transform? globe, int level, float degrees = STAGE_DEGREES)
        {
            model.Transform.SetParent(globe, worldPositionStays: true);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalScale = Vector3.One;
            model.Transform.LocalEulerAngles = new Vector3(0, (1 - level) * degrees, 0);
        }

        /// <summary>
        /// The stage a release leads to: faster than the threshold upwards goes back one (not below the first),
        /// downwards on one (not past the last), anything else stays. A press without time has no speed.
        /// </summary>
        public static int ReleaseTarget(Vector3 begin, Vector3 end, float touchTime, int current, int max)
        {
            var speed = touchTime > 0 ? (end.Y - begin.Y) / touchTime : 0;
            if (speed > MainScene.SWIPE_SPEED && current > 1)
                return current - 1;
            if (speed < -MainScene.SWIPE_SPEED)
                return current < max ? current + 1 : current;
            return current;
        }

        /// <summary>The hero jumps to a new stage: no longer idle, one of the two jumps, turned to face it.</summary>
        public static void Jump(Animator? animator, RandomSource? random, Transform? hero, int level, float degrees = STAGE_DEGREES)
        {
            if (animator != null && random != null)
            {
                animator.SetBool(MainScene.IDLE_FLAG, false);
                animator.Play(random.Range(1, 1000) <= 900 ? MainScene.JUMP_STATE_OFTEN : MainScene.JUMP_STATE, 0, 0f);
            }
            if (hero != null)
                hero.LocalEulerAngles = new Vector3(0, (1 - level) * degrees, 0);
        }

        /// <summary>Counts the idle time; every few seconds a draw below 500 sets the hero idle (when it has an animator).</summary>
        public static void IdleCheck(ref float idleTime, Animator? animator, RandomSource? random)
        {
            if (random == null)
                return;
            idleTime += Time.DeltaTime;
            if (idleTime < MainScene.IDLE_CHECK_SECONDS)
                return;
            idleTime = 0;
            if (random.Range(1, 1000) < 500)
                animator?.SetBool(MainScene.IDLE_FLAG, true);
        }

        /// <summary>Turns a node at once by minus the angles, unless a rotation tween runs.</summary>
        public static void TurnAtOnce(Transform node, int rotating, float dx, float dy, float dz)
        {
            if (rotating > 0)
                return;
            node.LocalEulerAngles -= new Vector3(dx, dy, dz);
        }

        /// <summary>
        /// Starts a rotation tween to the target angles and counts it in <paramref name="rotating"/>; nothing
        /// without a tween or a node.
        /// </summary>
        public static void Turn(ZVTween? tween, Transform? node, Vector3 target, ref int rotating, Action<object?> complete)
        {
            if (tween == null || node == null)
                return;
            rotating++;
            tween.DoRotation(node, node.LocalEulerAngles, target, EaseType.slerp, MainScene.ROTATE_SECONDS, 0, complete);
        }
    }
}
