using Engine;
using Hotfix;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;

namespace Window.Tests;

/// <summary>What the launch sets up before panels open, for tests that draw panels without the launch.</summary>
internal static class GameUi
{
    /// <summary>The loader, the tables, the per-frame driver, the event bus and the UI root with its manager.</summary>
    public static (SceneObject Root, UIManager Ui) Start()
    {
        new SceneObject("Loader").AddComponent<MobileLoader>().Initialize();
        DataLoader.LoadAllData("Source/Data/Config");
        new SceneObject("Loop").AddComponent<GameLoopComponent>();
        GameC.eventManager = new EventManager();
        var root = (SceneObject)GameLoader.Instance!.LoadAssetSync(InitEnvironment.UI_ROOT_PATH, null, true, false)!;
        root.Name = InitEnvironment.UI_ROOT_NAME;
        var ui = new UIManager();
        HGameC.uiManager = ui;
        ui.Init(root);
        return (root, ui);
    }
}
