using System.Linq;
using Engine;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;

/// <summary>A stand-alone bootstrap for scenes started without the launcher: loader, UI root and per-frame driver.</summary>
public class LauncherTest : Component
{
    public const string UI_ROOT_PATH = InitEnvironment.UI_ROOT_PATH;

    // The launcher renames its root "UICanvas"; a root made here keeps the engine's copy name.
    private static readonly string[] UIRootNames = { InitEnvironment.UI_ROOT_NAME, InitEnvironment.UI_ROOT_NAME + AssetCopies.CloneSuffix };

    private SceneObject? mUIRoot;

    protected override void Start() => Init();

    public bool Init()
    {
        // A client that has its root already has its per-frame driver too; a second one would run every callback twice.
        if (UIRootNames.Any(name => Engine.SceneObject.Find(name) != null))
            return false;
        if (GameLoader.Instance == null)
        {
            Logman.Log("Init Loader");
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
