using Hotfix;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>The last launch step: starts the game module, whose whole start runs before the step finishes.</summary>
    public class GameStart : LauncherStep
    {
        // Once per run, whatever launcher asks: a second start would make every manager and register every handler twice.
        private static bool started;

        static GameStart()
        {
            RuntimeStatics.Register(() => started = false);
        }

        public override bool AlwaysExecute => true;

        public override bool UI => false;

        public override bool Init(LaunchType type)
        {
            if (started)
            {
                Logman.LogWarning("game already started, GameStart ignored");
                return false;
            }
            started = true;
            HGameApp.main();
            return false;
        }
    }
}
