using Engine;
using Zorvane.Asset.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>The second launch step; it does nothing in this client.</summary>
    public class OpenUI : LauncherStep
    {
        public const string REPORTER_PATH = "DebugRes/Reporter.template";

        private SceneObject? mReporter;

        public override bool UI => false;

        public override bool Init(LaunchType type) => false;

        public void openLaunchPanel() { }

        public void openLogViewer() { }

        /// <summary>Debug builds: the log reporter overlay, loaded once and kept across scenes.</summary>
        public void openLogReporter()
        {
            if (!Device.IsDebugBuild || mReporter != null)
                return;
            Logman.Log("Open Reporter");
            mReporter = GameLoader.Instance?.LoadAssetSync(REPORTER_PATH, null, true, false) as SceneObject;
            if (mReporter != null)
                EngineObject.DontDestroyOnLoad(mReporter);
        }
    }
}
