/*
 * Prepares a scene started on its own: Start runs Init, which makes sure a loader exists, loads
 * the UI root through it, keeps that root across scene changes and adds the component that drives
 * TimeDriver.
 */
using Engine;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;

/// <summary>A stand-alone bootstrap for scenes started without the launcher: loader, UI root and per-frame driver.</summary>
public class LauncherTest : Component
{
    public const string UI_ROOT_PATH = InitEnvironment.UI_ROOT_PATH;

    private SceneObject? mUIRoot;

    protected override void Start() => Init();

    public bool Init()
    {
        // A canvas already present ends the setup here; a second GameLoopComponent would run each
        // TimeDriver callback twice a frame.
        if (Engine.SceneObject.Find("UICanvas(Clone)") != null)
            return false;
        if (GameLoader.Instance == null)
        {
            EngineLog.Info("Init Loader");
            SceneObject.AddComponent<MobileLoader>().Initialize();
        }
        if (mUIRoot == null)
        {
            mUIRoot = GameLoader.Instance?.LoadAssetSync(UI_ROOT_PATH, null, true, false) as SceneObject;
            if (mUIRoot != null)
            {
                mUIRoot.Transform.SetParent(null);
                EngineObject.DontDestroyOnLoad(mUIRoot);
            }
        }
        SceneObject.AddComponent<GameLoopComponent>();
        return false;
    }
}
