using Zorvane.Core.Runtime;

namespace Hotfix
{
    /// <summary>
    /// The registry of the game module's objects. Its static fields are its own, not those of
    /// <see cref="GameC"/>; <see cref="factory"/>, <see cref="battleUIUtil"/> and <see cref="eventDefine"/> are
    /// the very objects that <see cref="GameC"/> holds.
    /// </summary>
    public class HGameC : GameC
    {
        public static new HGameFactoryControl? factory;
        public static UIManager? uiManager;
        public static ScenesManager? sceneManager;
        public static NetManager? netManager;
        public static AudioManager? audioManager;
        public static Player? player;
        public static new HBattleUIUtil? battleUIUtil;
        public static new HEventDefine? eventDefine;

        static HGameC()
        {
            RuntimeStatics.Register(() =>
            {
                factory = null;
                uiManager = null;
                sceneManager = null;
                netManager = null;
                audioManager = null;
                player = null;
                battleUIUtil = null;
                eventDefine = null;
            });
        }
    }
}
