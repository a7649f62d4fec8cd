using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The stage map: a globe with one stage every 60 degrees about its vertical axis, turned to the player's
    /// progress at entry. A fast vertical swipe moves one stage (upwards goes back), a slow one snaps back, and
    /// the chapter list jumps to a stage. Only the current stage's model is held; stages 1-3 also set the globe
    /// colour, the backdrop and the fog. Touch points have y growing upwards.
    /// </summary>
    public class MainScene : SceneBase
    {
        public const string ROTATE_NODE = "RotateNode";
        public const string BACKDROP_NODE = "moxing_bj1";
        public const string PLAYER_NODE = "PlayerNode";
        public const string MAIN_COLOR = "_MainColor";
        public const string MAIN_TEX = "_MainTex";
        public const string IDLE_FLAG = "xiuxian";
        public const string JUMP_STATE = "tiaoru";
        public const string JUMP_STATE_OFTEN = "tiaoru1";

        public const float SWIPE_SPEED = 1000f;
        public const float DRAG_DEGREES_PER_PIXEL = 0.01f;
        public const float ROTATE_SECONDS = 0.5f;
        public const float IDLE_CHECK_SECONDS = 3f;

        /// <summary>The look of the first stages: globe colour, backdrop picture, fog colour.</summary>
        public static readonly (Color Globe, string Backdrop, Color Fog)[] StageLooks =
        {
            (Color.FromBytes(168, 119, 33), "Source/UIImage/Scene/CJ11/yunhai_bj.tga", Color.FromBytes(197, 157, 69)),
            (Color.FromBytes(38, 40, 53), "Source/UIImage/Scene/CJ11/shuimian_bj.tga", Color.FromBytes(227, 173, 152)),
            (Color.FromBytes(14, 13, 31), "Source/UIImage/Scene/CJ11/dongxue_bj.tga", Color.FromBytes(212, 144, 255)),
        };

        public float rotationDetal = 60;
        public Transform? VNode;
        public Transform? HNode;
        public Transform? PlayerNode;
        public Material? yuanqiuMaterial;
        public Material? yuanqiubjMaterial;
        public Animator? PlayerAnimator;
        public float playIdeTime;
        public bool isDraging;
        public int RorationingCount;
        public Vector3 vBegingPosition;
        public Vector3 vMovingPosition;
        public float touchTime = 1000;
        public ZVTween? zvTween;
        public SceneObject? curGuanka;
        public int curLevelIndex = 1;
        public int MaxGuankaLevel = 50;
        public RandomSource? random;
        public Transform? transform;

        // Each stage load carries the number current when it began; a later change or leaving the scene moves it
        // on, so whatever arrives for an abandoned stage is given back instead of shown.
        private int stageLoad;
        private bool entered;
        // The backdrop picture this scene's loader handed out and the backdrop shows; given back when replaced.
        private Texture2D? backdropPicture;

        /// <summary>The globe can be turned: it, its material and at least one stage exist.</summary>
        public bool HasGlobe => VNode != null && yuanqiuMaterial != null && MaxGuankaLevel > 0;

        public override void OnEnterScene(object[]? param)
        {
            entered = true;
            HGameC.uiManager?.OpenUI(UIPanelID.uiMainPanel, null, null);
            AddEvent(EventDefine.UI_EVENT_LEVEL_VIEW_SELECT, LevelSelect);
            AddEvent(EventDefine.NET_MSG_EVENT_INIT_SUCCESS, OnLoginInit);
            Init();
        }

        /// <summary>
        /// A login made over this scene (after the first play, or after a lost connection took the player back to
        /// the login panel) changes no scene: the hub, closed for the login panel, opens again once the role's
        /// init is in, so that it shows the role from its first frame.
        /// </summary>
        private void OnLoginInit(object _)
        {
            var ui = HGameC.uiManager;
            if (ui == null || ui.IsOpen(UIPanelID.uiMainPanel) || ui.IsLoading(UIPanelID.uiMainPanel))
                return;
            ui.OpenUI(UIPanelID.uiMainPanel, null, null);
        }

        public override void OnExitScene()
        {
            // The scene's loader has given back the model and pictures by now.
            entered = false;
            stageLoad++;
            curGuanka = null;
            backdropPicture = null;
        }

        public void Init()
        {
            var globe = SceneObject.Find(ROTATE_NODE);
            if (globe == null)
                Logman.LogError("main scene: no \"" + ROTATE_NODE + "\", no stage is shown");
            else
            {
                (VNode, zvTween, HNode, PlayerNode) = StageGlobe.Nodes(globe);
                transform = VNode;
                yuanqiuMaterial = globe.GetComponent<Renderer>()?.material;
                if (yuanqiuMaterial == null)
                    Logman.LogError("main scene: \"" + ROTATE_NODE + "\" has no renderer with a material, no stage is shown");
            }

            yuanqiubjMaterial = SceneObject.Find(BACKDROP_NODE)?.GetComponent<Renderer>()?.material;
            if (yuanqiubjMaterial == null)
                Logman.LogWarning("main scene: no \"" + BACKDROP_NODE + "\" with a material, the backdrop look is skipped");

            PlayerAnimator = PlayerNode?.SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
            if (PlayerAnimator == null)
                Logman.LogWarning("main scene: no \"" + PLAYER_NODE + "\" with an animator, the hero steps are skipped");
            PlayerNode?.SceneObject.SetActive(false);

            random = EngineRuntime.RequireCurrent().NewTimeSeededRandom();

            MaxGuankaLevel = dungeonTable.Count;
            if (MaxGuankaLevel == 0)
                Logman.LogError("main scene: dungeonTable is empty, no stage is shown");
            // A stored progress below 0 (a damaged store) starts on the first stage.
            curLevelIndex = System.Math.Min(MaxGuankaLevel, System.Math.Max(1, BattleData.Instance.BattleClearanceProgress + 1));
            if (!HasGlobe)
                return;
            VNode!.LocalEulerAngles = new Vector3(0, Yaw(curLevelIndex), 0);
            LoadGuanka(curLevelIndex);
        }

        /// <summary>Loads the current stage; nothing calls it.</summary>
        public void InitGuanka()
        {
            if (HasGlobe)
                LoadGuanka(curLevelIndex);
        }

        public void LoadGuanka(int level)
        {
            var row = dungeonTable.GetByIndex(level);
            if (row == null || VNode == null || mAssetLoader == null)
                return;
            var loader = mAssetLoader;
            var token = ++stageLoad;
            var path = row.resourcePath;
            loader.LoadAssetASync(path, obj =>
            {
                if (token != stageLoad || !entered)
                {
                    if (obj != null)
                        loader.UnLoadAsset(obj);
                    return;
                }
                if (obj is SceneObject model)
                {
                    StageGlobe.Place(model, VNode, level, rotationDetal);
                    curGuanka = model;
                }
                else
                {
                    Logman.LogError("main scene: the model of stage " + level + " failed to load: " + path);
                    if (obj != null)
                        loader.UnLoadAsset(obj);
                }
                ApplyLook(level, token, loader);
                GameC.eventManager?.Call(EventDefine.UI_EVENT_GUANKA_CHANGE, row.sn);
            }, true);
        }

        private void ApplyLook(int level, int token, Zorvane.Asset.Runtime.AssetsLoader loader)
        {
            if (level < 1 || level > StageLooks.Length)
                return;
            var look = StageLooks[level - 1];
            yuanqiuMaterial!.SetColor(MAIN_COLOR, look.Globe);
            yuanqiuMaterial.Color = look.Globe;
            RenderSettings.fogColor = look.Fog;
            if (yuanqiubjMaterial == null)
                return;
            loader.LoadTextureASync(look.Backdrop, obj =>
            {
                if (obj == null)
                {
                    Logman.LogError("main scene: the backdrop of stage " + level + " failed to load: " + look.Backdrop);
                    return;
                }
                if (token != stageLoad || !entered || obj is not Texture2D texture)
                {
                    loader.UnLoadAsset(obj);
                    return;
                }
                yuanqiubjMaterial.SetTexture(MAIN_TEX, texture);
                // One hand-out held at a time: the one it replaces goes back to the loader (the same picture
                // handed out again keeps one).
                if (backdropPicture != null)
                    loader.UnLoadAsset(backdropPicture);
                backdropPicture = texture;
            });
        }

        public override void OnUpdate()
        {
            if (isDraging)
                touchTime += Time.DeltaTime;
            if (PlayerAnimator != null)
                StageGlobe.IdleCheck(ref playIdeTime, PlayerAnimator, random);
        }

        public override void OnTouchBeging(Vector3 position)
        {
            if (!HasGlobe)
                return;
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
                WorldRotate(VNode, 0, d * DRAG_DEGREES_PER_PIXEL, 0);
            vMovingPosition = position;
        }

        public override void OnTouchEnd(Vector3 position)
        {
            if (!isDraging || !HasGlobe)
                return;
            isDraging = false;
            MoveToLevel(StageGlobe.ReleaseTarget(vBegingPosition, position, touchTime, curLevelIndex, MaxGuankaLevel));
        }

        public void MoveToLevel(int level)
        {
            if (!HasGlobe || level < 1 || level > MaxGuankaLevel || RorationingCount > 0)
                return;
            if (level != curLevelIndex)
            {
                StageGlobe.GiveBack(ref curGuanka, mAssetLoader);
                LoadGuanka(level);
                StageGlobe.Jump(PlayerAnimator, random, PlayerNode, level, rotationDetal);
                playIdeTime = 0;
            }
            WorldRotate(VNode!, new Vector3(0, Yaw(level), 0));
            if (HNode != null)
                WorldRotate(HNode, Vector3.Zero);
            curLevelIndex = level;
        }

        /// <summary>Turns a node to the target Euler angles over the rotation time.</summary>
        public void WorldRotate(Transform node, Vector3 target) => StageGlobe.Turn(zvTween, node, target, ref RorationingCount, RotateComplete);

        /// <summary>Turns a node at once, unless a rotation tween runs.</summary>
        public void WorldRotate(Transform node, float dx, float dy, float dz) => StageGlobe.TurnAtOnce(node, RorationingCount, dx, dy, dz);

        public void RotateComplete(object? obj)
        {
            if (RorationingCount > 0)
                RorationingCount--;
        }

        public void LevelSelect(object payload)
        {
            if (payload is not int row)
            {
                Logman.LogWarning("main scene: a level choice without a row: " + (payload?.ToString() ?? "null"));
                return;
            }
            if (row + 1 != curLevelIndex)
                MoveToLevel(row + 1);
        }

        private float Yaw(int level) => StageGlobe.Yaw(level, rotationDetal);
    }
}
