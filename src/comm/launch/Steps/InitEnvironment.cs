using Engine;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;
using Zorvane.Core.Runtime.Http;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// The first launch step: device and HTTP settings, the global asset loader on the launcher's object, the UI
    /// root "UICanvas" kept across scenes, the per-frame driver component and, in debug builds, the frame-rate
    /// overlay and the GM console.
    /// </summary>
    public class InitEnvironment : LauncherStep
    {
        public const string UI_ROOT_PATH = "Source/UI/Root/UICanvas.template";
        public const string UI_ROOT_NAME = "UICanvas";

        private SceneObject? mUIRoot;

        public override bool AlwaysExecute => false;

        public override bool UI => false;

        public SceneObject? UIRoot => mUIRoot;

        public override bool Init(LaunchType type)
        {
            Logman.Log("Init Settings");
            DeviceSettings.NeverSleep = true;
            DeviceSettings.RunInBackground = true;
            HttpSettings.ApplyLaunchDefaults();

            var launcherObject = Launcher.Instance!.SceneObject;
            if (GameLoader.Instance == null)
            {
                Logman.Log("Init Loader");
                launcherObject.AddComponent<MobileLoader>().Initialize();
            }

            if (mUIRoot == null || mUIRoot.IsDestroyed)
            {
                var root = GameLoader.Instance!.LoadAssetSync(UI_ROOT_PATH, null, true, false) as SceneObject;
                // Without it no panel can show: the launch stops here, logged, rather than run a client that shows nothing.
                if (root == null)
                    throw new System.InvalidOperationException("UI root not loaded: " + UI_ROOT_PATH);
                mUIRoot = root;
                root.Name = UI_ROOT_NAME;
                root.Transform.SetParent(null);
                EngineObject.DontDestroyOnLoad(root);
            }

            launcherObject.AddComponent<GameLoopComponent>();
            if (Device.IsDebugBuild)
            {
                launcherObject.AddComponent<FPSShow>();
#if DEBUG
                // Compiled into debug builds only: no setting can bring the console into a release build.
                launcherObject.AddComponent<GMTools>();
#endif
            }
            return false;
        }

        /// <summary>Appends formatted text to a log batch, writing the batch out first once it holds 500 characters.</summary>
        public void append(System.Text.StringBuilder? builder, string format, params object[] args)
        {
            if (builder == null)
                return;
            if (builder.Length >= 500)
                logout(builder);
            builder.Append(EngineLog.Format(format, args));
        }

        public void logout(System.Text.StringBuilder? builder)
        {
            if (builder == null)
                return;
            Logman.Log(builder.ToString());
            builder.Clear();
        }
    }
}
