using Engine;

namespace OrvGame.App;

/// <summary>The start scene: one object carrying the <see cref="LaunchAgent"/> that starts the launch.</summary>
public static class StartScene
{
    public const string LaunchObjectName = "Launch";

    public static SceneObject Build()
    {
        var launch = new SceneObject(LaunchObjectName);
        launch.AddComponent<LaunchAgent>();
        return launch;
    }
}
