using System.Numerics;
using Engine;

/// <summary>Spins an object about its z axis at 10 × <see cref="speed"/> degrees per second of unscaled time.</summary>
public class RotationSelf : Component
{
    public Vector3 eulerAngles = Vector3.Zero;
    public float speed = -1;

    protected override void Update()
    {
        eulerAngles.Z += Time.UnscaledDeltaTime * 10 * speed;
        Transform.EulerAnglesWorld = eulerAngles;
    }
}
