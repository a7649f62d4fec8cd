using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Shakes an object along <see cref="directionStrength"/>: after <see cref="startTime"/> seconds, one damped
/// oscillation of the curve, on top of whatever else moves the object.
/// </summary>
public class y_shake : Component
{
    public float startTime = 1;
    public Vector3 directionStrength = new Vector3(0, 1, 0);
    public float Speed = 1;
    public AnimationCurve curve = DefaultCurve();

    private float timer;
    private Vector3 thisPosition;
    private Vector3 shakePosition;
    private float timedelta;

    /// <summary>The offset applied in the last step.</summary>
    public Vector3 ShakePosition => shakePosition;

    public static AnimationCurve DefaultCurve() => new AnimationCurve(
        new Keyframe(0, 0), new Keyframe(0.13f, 0.4f), new Keyframe(0.33f, -0.33f),
        new Keyframe(0.5f, 0.17f), new Keyframe(0.71f, -0.12f), new Keyframe(1, 0));

    protected override void Start()
    {
        timedelta = EngineRuntime.RequireCurrent().Time.FixedTime;
    }

    protected override void FixedUpdate()
    {
        // Game time inside a fixed step is the fixed clock, which moves by one step each time.
        var frameTime = EngineRuntime.RequireCurrent().Time;
        thisPosition = Transform.Position - shakePosition;
        var c = curve.Evaluate((frameTime.FixedTime - timer - timedelta) * Speed);
        shakePosition = new Vector3(c * directionStrength.X, c * directionStrength.Y, c * directionStrength.Z);
        if (timer >= startTime)
        {
            Transform.Position = shakePosition + thisPosition;
        }
        else
        {
            timer += frameTime.FixedDeltaTime;
            // Not applied while waiting, so the next step must not take it off the position.
            shakePosition = Vector3.Zero;
        }
    }
}
