using System;
using Engine;
using Zorvane.Core.Launch.Runtime;

namespace Hotfix
{
    /// <summary>
    /// The game module's entry: makes every long-lived service through the factory (a service the factory makes
    /// none of stops the start), keeps them in the registries, starts them in a fixed order, loads the tables,
    /// initialises the player and opens the launch panel (none after a launch failure: a failure found before the
    /// start ends the launch before this runs). The per-frame callbacks run in the order the managers start: UI
    /// manager, scene manager, network manager.
    /// </summary>
    public class HGameApp : GameApp
    {
        public const string TablePath = "Source/Data/Config";

        /// <summary>Runs the whole start; the launcher's last step calls it once per process.</summary>
        public static void main()
        {
            new HGameApp().start();
        }

        public override void makeControls()
        {
            base.makeControls();
            HGameC.factory = (HGameFactoryControl)GameC.factory!;
            HGameC.battleUIUtil = (HBattleUIUtil)GameC.battleUIUtil!;
            HGameC.eventDefine = (HEventDefine)GameC.eventDefine!;

            // The audio manager subscribes on the event bus as it is made, so the bus comes first (above).
            var factory = HGameC.factory;
            HGameC.UIManagerSlot.Fill(factory.createUIManager());
            HGameC.NetManagerSlot.Fill(factory.createNetManager());
            HGameC.AudioManagerSlot.Fill(factory.createAudioManager());
            HGameC.SceneManagerSlot.Fill(factory.createSceneManager());
            HGameC.PlayerSlot.Fill(factory.createPlayer());
        }

        public override void onStart()
        {
            base.onStart();
            // No panel could ever show without the root; stop here rather than run a client that shows nothing.
            var root = SceneObject.Find(InitEnvironment.UI_ROOT_NAME)
                ?? throw new InvalidOperationException("UI root \"" + InitEnvironment.UI_ROOT_NAME + "\" not found: the game cannot start");
            HGameC.uiManager!.Init(root);
            DataFolderWatch.Tips = new TipPanel();
            HGameC.sceneManager!.Init();
            HGameC.netManager!.Init();
            new SceneDataSetting().SetupData();
            DataLoader.LoadAllData(TablePath);
            HGameC.player!.Init();

            // A failure reported while the game started (its dialog shows already): nothing to play, no launch panel.
            if (LaunchFailure.Text != null)
                return;
            // With updates on, the version check runs first and opens the launch panel when it is done.
            if (HotUpdateFlow.Begin())
                return;
            if (HGameC.uiManager.GetUIPanel(UIPanelID.uiLaunchPanel) == null)
            {
                Logman.Log("Open LaunchPanel");
                HGameC.uiManager.OpenUI(UIPanelID.uiLaunchPanel, null, null);
            }
        }

        public override GameFactoryControl createGameFactoryControl() => new HGameFactoryControl();

        /// <summary>The launch's tips shown in the game's tip panel.</summary>
        private sealed class TipPanel : IPlayerTips
        {
            public void Show(string text) => HGameC.uiManager?.OpenUI(UIPanelID.uiCommTipPanel, null, new object[] { text });
        }
    }
}
