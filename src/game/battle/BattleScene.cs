using System;

namespace Hotfix
{
    /// <summary>
    /// The story battle, entered once, on the very first play, with [dungeon sn]. The first play comes before any
    /// login, so the scene entered after it (the main scene) gets the login panel over itself, in place of its hub.
    /// </summary>
    public class BattleScene : SceneBase
    {
        public override void OnAwake()
        {
            BattleData.Instance.Awake();
            HGameC.battleUIUtil?.Init();
            HGameC.uiManager?.OpenUISync(UIPanelID.uiBattleMainPanel);
        }

        public override void OnEnterScene(object[]? param)
        {
            if (param is { Length: > 0 } && param[0] is int sn)
                BattleData.Instance.Init(sn);
            else
                Logman.LogError("BattleScene: entered without a dungeon sn; the run has no dungeon");
        }

        public override void OnExitScene()
        {
            BattleData.Instance.Release();
            HGameC.battleUIUtil?.Release();
            GameC.eventManager?.Call(EventDefine.SCENE_EVENT__BATTLE_EXITSCENE);
            // A change that failed before the scenery loaded reopens the login panel itself.
            if (isLoad)
                OpenLoginOverNextScene();
        }

        private static void OpenLoginOverNextScene()
        {
            var bus = GameC.eventManager;
            if (bus == null)
                return;
            Action<object>? once = null;
            once = _ =>
            {
                bus.Remove(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, once);
                // No role is logged in yet: the hub the scene opened would show the role's defaults behind the
                // login panel and after the login until the init arrives. The scene opens it again on the init.
                HGameC.uiManager?.CloseAllUI();
                HGameC.uiManager?.OpenUI(UIPanelID.uiLoginPanel, null, null);
            };
            bus.Add(EventDefine.SCENE_EVENT_SCENE_LOADINGPANEL_CLOSE, once);
        }
    }
}
