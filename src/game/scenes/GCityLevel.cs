using System;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Hotfix
{
    /// <summary>
    /// The older stage world's city: the stage globe of <see cref="MainScene"/> without its looks and panels. It
    /// starts on stage 1 of 50, loads stage models from a fixed folder of templates ("guanka" + stage), announces
    /// nothing and listens to no level choice. A horizontal drag also tilts the globe's parent about its z axis.
    /// Touch points have y growing upwards. Not live: nothing in the client makes it; the stage map is
    /// <see cref="MainScene"/>.
    /// </summary>
    public class GCityLevel : GLevel
    {
        /// <summary>The folder of the stage templates.</summary>
        public const string STAGE_FOLDER = "Source/Model/Guanka/";
        public const string STAGE_FILE = "guanka";
        public const float TILT_DEGREES = 0.5f;

        public float rotationDetal = StageGlobe.STAGE_DEGREES;
        public Transform? VNode;
        public Transform? HNode;
        public Transform? PlayerNode;
        public Animator? PlayerAnimator;
        public float playIdeTime;
        public bool isDraging;
        public int RorationingCount;
        public Vector3 vBegingPosition;
        public Vector3 vMovingPosition;
        public float touchTime = 1000;
        public ZVTween? zvTween;
        public SceneObject? curGuanka;
        public int curGuankaLevel = 1;
        public int MaxGuankaLevel = 50;
        public RandomSource? random;
        public Transform? transform;

        // Each stage load carries the number current when it began, so a model of a stage already left is given
        // back instead of shown.
        private int stageLoad;

        /// <summary>The template of a stage's model.</summary>
        public static string StagePath(int level) =>
            STAGE_FOLDER + STAGE_FILE + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + BundleFormat.TemplateExtension;

        public override void OnEnterLevel() => Init();

        public void Init()
        {
            var globe = SceneObject.Find(MainScene.ROTATE_NODE);
            if (globe == null)
                Logman.LogError("city level: no \"" + MainScene.ROTATE_NODE + "\", no stage is shown");
            else
            {
                (VNode, zvTween, HNode, PlayerNode) = StageGlobe.Nodes(globe);
                transform = VNode;
            }
            PlayerAnimator = PlayerNode?.SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
            random = EngineRuntime.RequireCurrent().NewTimeSeededRandom();
            LoadGuanka(curGuankaLevel);
        }

        public void LoadGuanka(int level)
        {
            var loader = mAssetLoader;
            if (VNode == null || loader == null)
                return;
            var token = ++stageLoad;
            var path = StagePath(level);
            loader.LoadAssetASync(path, obj =>
            {
                if (token == stageLoad && obj is SceneObject model)
                {
                    StageGlobe.Place(model, VNode, level, rotationDetal);
                    curGuanka = model;
                    return;
                }
                if (obj == null)
                    Logman.LogError("city level: the model of stage " + level + " failed to load: " + path);
                else
                    loader.UnLoadAsset(obj);
            }, true);
        }

        public override void OnUpdate()
        {
            if (isDraging)
                touchTime += Time.DeltaTime;
            StageGlobe.IdleCheck(ref playIdeTime, PlayerAnimator, random);
        }

        public override void OnTouchBeging(Vector3 position)
        {
            vBegingPosition = vMovingPosition = position;
            isDraging = true;
            touchTime = 0;
        }

        public override void OnTouchMove(Vector3 position)
        {
            if (!isDraging)
                return;
            var d = position.Y - vMovingPosition.Y;
            if (d != 0 && VNode != null)
                WorldRotate(VNode, 0, d * MainScene.DRAG_DEGREES_PER_PIXEL, 0);
            var dx = position.X - vMovingPosition.X;
            if (dx != 0 && HNode != null)
                HNode.LocalEulerAngles += new Vector3(0, 0, dx / Math.Max(0.0001f, Math.Abs(position.X - vBegingPosition.X)) * TILT_DEGREES);
            vMovingPosition = position;
        }

        public override void OnTouchEnd(Vector3 position)
        {
            if (!isDraging)
                return;
            isDraging = false;
            MoveToLevel(StageGlobe.ReleaseTarget(vBegingPosition, position, touchTime, curGuankaLevel, MaxGuankaLevel));
        }

        public void MoveToLevel(int level)
        {
            if (level < 1 || level > MaxGuankaLevel || RorationingCount > 0)
                return;
            if (level != curGuankaLevel)
            {
                StageGlobe.GiveBack(ref curGuanka, mAssetLoader);
                LoadGuanka(level);
                StageGlobe.Jump(PlayerAnimator, random, PlayerNode, level, rotationDetal);
                playIdeTime = 0;
            }
            WorldRotate(VNode, new Vector3(0, StageGlobe.Yaw(level, rotationDetal), 0));
            WorldRotate(HNode, Vector3.Zero);
            curGuankaLevel = level;
        }

        /// <summary>Turns a node to the target Euler angles over the rotation time.</summary>
        public void WorldRotate(Transform? node, Vector3 target) => StageGlobe.Turn(zvTween, node, target, ref RorationingCount, RotateComplete);

        /// <summary>Turns a node at once, unless a rotation tween runs.</summary>
        public void WorldRotate(Transform node, float dx, float dy, float dz) => StageGlobe.TurnAtOnce(node, RorationingCount, dx, dy, dz);

        public void RotateComplete(object? obj)
        {
            if (RorationingCount > 0)
                RorationingCount--;
        }
    }
}
