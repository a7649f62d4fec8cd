using Zorvane.Asset.Scenes.Runtime;
using Zorvane.Core.Runtime;

/// <summary>
/// The registry of the framework objects, filled by the application's start. A new runtime starts with it
/// empty, so the start can run again in the same process.
/// </summary>
public class GameC
{
    public static GameFactoryControl? factory;
    public static GameSceneManager? sceneLoaderManager;
    public static EventManager? eventManager;
    public static EventDefine? eventDefine;
    public static BattleUIUtil? battleUIUtil;

    static GameC()
    {
        RuntimeStatics.Register(() =>
        {
            factory = null;
            sceneLoaderManager = null;
            eventManager = null;
            eventDefine = null;
            battleUIUtil = null;
        });
    }
}
