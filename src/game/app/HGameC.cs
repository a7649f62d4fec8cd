using Zorvane.Core.Runtime;

namespace Hotfix
{
    /// <summary>
    /// The registry of the game module's objects. Its static fields are its own, not those of
    /// <see cref="GameC"/>; <see cref="eventDefine"/> is the very object that <see cref="GameC.eventDefine"/> holds.
    /// </summary>
    public class HGameC : GameC
    {
        public static new HEventDefine? eventDefine;
        public static UIManager? uiManager;
        public static NetManager? netManager;
        public static Player? player;

        static HGameC()
        {
            RuntimeStatics.Register(() =>
            {
                eventDefine = null;
                uiManager = null;
                netManager = null;
                player = null;
            });
        }
    }
}
