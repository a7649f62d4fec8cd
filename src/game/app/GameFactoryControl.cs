using Zorvane.Asset.Scenes.Runtime;

/// <summary>Makes the framework's long-lived objects; the game module's factory overrides what it makes its own.</summary>
public class GameFactoryControl
{
    public virtual GameSceneManager createSceneLoaderManager() => new GameSceneManager();

    public virtual EventManager createEventManager() => new EventManager();

    public virtual EventDefine createEventDefine() => new EventDefine();

    /// <summary>The new object becomes the battle UI's current instance.</summary>
    public virtual BattleUIUtil createBattleUIUtil() => new BattleUIUtil();
}
