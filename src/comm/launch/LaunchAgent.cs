using Engine;
using Zorvane.Core.Launch.Runtime;

/// <summary>Placed on an object of the start scene: starts the launch when it starts.</summary>
public class LaunchAgent : Component
{
    protected override void Start() => Launcher.Instance?.Init();
}
