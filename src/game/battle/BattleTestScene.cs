using Engine;

namespace Hotfix
{
    /// <summary>
    /// The test battle, entered from the stage screen with [dungeon sn]. A dungeon the table lacks starts no
    /// fight: once the loading panel closes the scene says so and goes back to the main scene.
    /// </summary>
    public class BattleTestScene : SceneBase
    {
        public const int DefaultDungeon = 10101001;
        public const string DUNGEON_MISSING_TIP = "关卡不存在";

        public SceneObject? player;
        public SceneObject? enemy1;
        public SceneObject? enemy2;
        public SceneObject? enemy3;
        public UIPanelBase? battleHurtInstance;

        public override void OnAwake()
        {
            BattleUIUtil.Instance.Init();
            BattleData.Instance.Awake();
        }

        public override void OnEnterScene(object[]? param)
        {
            var ui = HGameC.uiManager;
            ui?.OpenUI(UIPanelID.uiBattleMainPanel, null, null);
            player = SceneObject.Find("Player");
            enemy1 = SceneObject.Find("Enemy1");
            enemy2 = SceneObject.Find("Enemy2");
            enemy3 = SceneObject.Find("Enemy3");
            ui?.OpenUI(UIPanelID.uiBattleHurtPanel, panel => battleHurtInstance = panel, null);
            BattleData.Instance.Init(ChooseDungeon(param));
            BattleData.Instance.battleStart = true;
        }

        /// <summary>Once the loading panel has closed: a run without its dungeon goes back to the main scene.</summary>
        public override void OnStart()
        {
            if (BattleData.Instance.dungeonData != null)
                return;
            HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { DUNGEON_MISSING_TIP });
            HGameC.sceneManager?.EnterScene(SceneID.MainScene, null);
        }

        public override void OnExitScene()
        {
            BattleData.Instance.Release();
            BattleUIUtil.Instance.Release();
        }

        /// <summary>
        /// Parameter 0, or the default dungeon when no parameter array is given. An array whose entry 0 is not an
        /// int plays no dungeon (logged), so the run goes back to the main scene instead of throwing on the cast.
        /// </summary>
        public static int ChooseDungeon(object[]? param)
        {
            if (param == null)
                return DefaultDungeon;
            if (param.Length > 0 && param[0] is int sn)
                return sn;
            Logman.LogError("BattleTestScene: parameter 0 is not a dungeon sn");
            return 0;
        }
    }
}
