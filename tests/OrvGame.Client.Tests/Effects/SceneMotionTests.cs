/*
 * Checks the motion components of scenes: a delayed shake along a direction, a constant spin, and
 * a click ring that grows and fades. The tests set a component's fields, run a counted number of
 * frames and compare the transform or the colour. SceneMotionTests fixes the frame at 0.02 s so
 * that frame counts turn into exact times, while ClickEffectTests keeps the host's own step and
 * checks end states and a loose middle range.
 */
using System.Numerics;
using Engine;

namespace OrvGame.Client.Tests.Effects;

/// <summary>The shake and spin components that scenes carry.</summary>
public sealed class SceneMotionTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.02 };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Times before 0 or after 1 give the end value 0. The last row lies midway between the keys at
    /// 0.13 and 0.33: (0.4 - 0.33) / 2 = 0.035.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.13f, 0.4f)]
    [InlineData(0.33f, -0.33f)]
    [InlineData(0.5f, 0.17f)]
    [InlineData(0.71f, -0.12f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    // Flat tangents: halfway between two keys is halfway between their values.
    [InlineData(0.23f, 0.035f)]
    public void TheShakeCurvePassesThroughItsKeysFlat(float time, float value)
    {
        Assert.Equal(value, y_shake.DefaultCurve().Evaluate(time), 4);
    }

    [Fact]
    public void TheShakeWaitsThenOscillatesAlongItsDirectionAndEndsWhereTheObjectBelongs()
    {
        var obj = new SceneObject("shaken");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var shake = obj.AddComponent<y_shake>();
        shake.startTime = 0.5f;
        shake.directionStrength = new Vector3(0, 2, 0);

        // 20 frames are 0.4 s, still short of the 0.5 s start time, so the object must not have
        // moved.
        host.RunFrames(20);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);

        var ys = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            host.RunFrame();
            ys.Add(obj.Transform.Position.Y);
        }
        // The offset is the curve times the strength of 2: the peak is 0.4 * 2 = 0.8 above the
        // base and the lowest point 0.33 * 2 = 0.66 below it. The ranges leave room because frames
        // may step over the exact extremes.
        Assert.InRange(ys.Max(), 2 + 0.7f, 2 + 0.8f);
        Assert.InRange(ys.Min(), 2 - 0.67f, 2 - 0.6f);

        // Someone else moves it meanwhile: the move stays, the shake rides on top.
        obj.Transform.Position += new Vector3(5, 0, 0);
        host.RunFrames(60);
        var end = obj.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(6, 2, 3), end) < 1e-4f, end.ToString());
    }

    [Fact]
    public void TheSpinTurnsTenDegreesASecondBackwardsAlsoWhileTheGameIsPaused()
    {
        var obj = new SceneObject("spinner");
        var spin = obj.AddComponent<RotationSelf>();
        spin.eulerAngles = new Vector3(30, 0, 0);
        host.RunFrame();
        Time.TimeScale = 0;

        // 50 frames are one second of unscaled time, hence -10 degrees. The frame before the pause
        // adds no turn, or the angle would be -10.2.
        host.RunFrames(50);
        Assert.Equal(-10, spin.eulerAngles.Z, 3);
        var expected = Engine.EulerAngles.ToQuaternion(new Vector3(30, 0, -10));
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(Math.Abs(Quaternion.Dot(expected, obj.Transform.Rotation)) > 0.99999f);
    }
}

public sealed class ClickEffectTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void EachActivation_ReplaysTheRingFromOpaqueAndSmall_ToFadedOut_OnUnscaledTime()
    {
        var ring = SceneObject.Create("Fx", typeof(Engine.Ui.RectTransform));
        var image = ring.AddComponent<Engine.Ui.Image>();
        // Set before ClickEffect is added, so the effect takes 0.8 as its full opacity; a replay
        // returns to that and not to 1.
        image.color = new Color(1, 1, 1, 0.8f);
        var effect = ring.AddComponent<ClickEffect>();
        Time.TimeScale = 0;

        host.RunFrames(30);
        Assert.Equal(0f, image.color.A, 3);
        Assert.Equal(effect.endScale, ring.Transform.LocalScale.X, 3);

        ring.SetActive(false);
        ring.SetActive(true);
        // Checked before another frame runs: the activation itself puts opacity and scale back to
        // their start.
        Assert.Equal(0.8f, image.color.A, 3);
        Assert.Equal(effect.startScale, ring.Transform.LocalScale.X, 3);
        host.RunFrames(5);
        // After five frames the fade is under way, below the starting 0.8 but not yet at 0.
        Assert.InRange(image.color.A, 0.05f, 0.75f);
    }
}
