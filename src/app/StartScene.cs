using Engine;

namespace OrvGame.App;

/// <summary>
/// The start scene: one object carrying the <see cref="LaunchAgent"/> that starts the launch. The fight's component
/// is made known first: the battle scene files carry it, and its assembly is otherwise loaded by nothing.
/// </summary>
public static class StartScene
{
    public const string LaunchObjectName = "Launch";

    public static SceneObject Build()
    {
        ComponentTypes.Register(typeof(OrvGame.Fight.FightStage));
        var launch = new SceneObject(LaunchObjectName);
        launch.AddComponent<LaunchAgent>();
        return launch;
    }
}
