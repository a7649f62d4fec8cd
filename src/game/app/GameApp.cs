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

    /// <summary>
    /// Fills <see cref="GameC"/> through the factory, the event bus first, and gives the controls' clicks their
    /// sound on it; a factory that makes none of them stops the start with that member's name.
    /// </summary>
    public virtual void makeControls()
    {
        var factory = GameC.FactorySlot.Fill(createGameFactoryControl());
        GameC.EventManagerSlot.Fill(factory.createEventManager());
        Zorvane.ClickSound.Use(new GameClickSound());
        GameC.EventDefineSlot.Fill(factory.createEventDefine());
        GameC.SceneLoaderManagerSlot.Fill(factory.createSceneLoaderManager());
        GameC.BattleUIUtilSlot.Fill(factory.createBattleUIUtil());
    }

    public virtual void onStart()
    {
        GameC.sceneLoaderManager!.Init();
    }

    public virtual GameFactoryControl createGameFactoryControl() => new GameFactoryControl();
}
