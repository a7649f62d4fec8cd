using Engine;

/// <summary>The bridge from the engine's frame to <see cref="TimeDriver"/>; one on the launcher's object.</summary>
public class GameLoopComponent : Component
{
    protected override void Update() => TimeDriver.instance.update();

    protected override void FixedUpdate() => TimeDriver.instance.fixedUpdate();
}
