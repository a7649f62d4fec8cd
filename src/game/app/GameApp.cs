/// <summary>
/// The framework half of the application object: <see cref="start"/> makes the controls, then starts them.
/// The game module's subclass adds its own managers around these steps.
/// </summary>
public class GameApp
{
    public void start()
    {
        makeControls();
        onStart();
    }

    /// <summary>Fills <see cref="GameC"/> through the factory, the event bus first.</summary>
    public virtual void makeControls()
    {
        var factory = createGameFactoryControl();
        GameC.factory = factory;
        GameC.eventManager = factory.createEventManager();
        GameC.eventDefine = factory.createEventDefine();
        GameC.sceneLoaderManager = factory.createSceneLoaderManager();
        GameC.battleUIUtil = factory.createBattleUIUtil();
    }

    public virtual void onStart()
    {
        GameC.sceneLoaderManager!.Init();
    }

    public virtual GameFactoryControl createGameFactoryControl() => new GameFactoryControl();
}
