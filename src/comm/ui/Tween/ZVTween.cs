using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>
/// The client's tween component: moves, scales, rotates or fades a target, or shows or hides it after a delay.
/// Every tween runs until it completes or <see cref="StopAll"/> drops it; none can be replaced. The lists advance
/// once per frame in a fixed order, each in the order its tweens were added; scales follow the game's time scale,
/// everything else real time, so UI animations run on while a scene change holds the game at time scale 0.
/// </summary>
public partial class ZVTween : Component
{
    // Single-precision constants of the pop curve, applied as multiply-then-divide.
    private const float Pi = 3.1415927f;
    private const float PiOver5 = 0.62831855f;

    // The slerp is done once the rotation is this close to its target, in degrees.
    private const float SlerpArrivedDegrees = 0.2f;

    internal readonly List<TweenVector3Data> twPositionList = new();
    internal readonly List<TweenVector3Data> twLocalPositionList = new();
    internal readonly List<TweenVector3Data> twScaleList = new();
    internal readonly List<TweenVector3Data> twRotation = new();
    internal readonly List<TweenFloatData> twAlphaList = new();
    internal readonly List<TweenActiveData> twActiveList = new();

    private enum Kind
    {
        Position,
        LocalPosition,
        Scale,
        Rotation,
    }

    /// <summary>Tweens the target's world position.</summary>
    public void DoMove(Transform tran, Vector3 startValue, Vector3 endValue, EaseType easeType, float lastTime, float delayTime, Action<object?>? onComplete) =>
        AddVector(twPositionList, tran, startValue, endValue, easeType, lastTime, delayTime, onComplete);

    /// <summary>Tweens the target's local position.</summary>
    public void DoLocalMove(Transform tran, Vector3 startValue, Vector3 endValue, EaseType easeType, float lastTime, float delayTime, Action<object?>? onComplete) =>
        AddVector(twLocalPositionList, tran, startValue, endValue, easeType, lastTime, delayTime, onComplete);

    /// <summary>Tweens the target's local scale; runs on the game's scaled time.</summary>
    public void DoScale(Transform tran, Vector3 startValue, Vector3 endValue, EaseType easeType, float lastTime, float delayTime, Action<object?>? onComplete) =>
        AddVector(twScaleList, tran, startValue, endValue, easeType, lastTime, delayTime, onComplete);

    /// <summary>Tweens the target's local rotation between two sets of Euler angles in degrees.</summary>
    public void DoRotation(Transform tran, Vector3 startValue, Vector3 endValue, EaseType easeType, float lastTime, float delayTime, Action<object?>? onComplete) =>
        AddVector(twRotation, tran, startValue, endValue, easeType, lastTime, delayTime, onComplete);

    /// <summary>
    /// Tweens the opacity of the target's alpha group (added when it has none). Without a delay the group takes
    /// the start value at once.
    /// </summary>
    public void DoAlpha(Transform tran, float startValue, float endValue, EaseType easeType, float lastTime, float delayTime, Action<object?>? onComplete)
    {
        if (!CheckTarget(tran, nameof(DoAlpha)))
            return;
        var group = tran.SceneObject.GetComponent<AlphaGroup>() ?? tran.SceneObject.AddComponent<AlphaGroup>();
        if (delayTime <= 0)
            group.alpha = startValue;
        twAlphaList.Add(new TweenFloatData
        {
            tran = tran,
            canvasGroup = group,
            startValue = startValue,
            endValue = endValue,
            delta = endValue - startValue,
            easeType = easeType,
            lastTime = lastTime,
            delayTime = delayTime,
            onComplete = onComplete,
        });
    }

    /// <summary>Shows or hides the target once the delay has run out (a delay of 0: on the next frame).</summary>
    public void DoActive(Transform tran, bool active, float delayTime, Action<object?>? onComplete)
    {
        if (!CheckTarget(tran, nameof(DoActive)))
            return;
        twActiveList.Add(new TweenActiveData { tran = tran, active = active, delayTime = delayTime, onComplete = onComplete });
    }

    /// <summary>True while a tween of this component has not completed.</summary>
    public bool Running =>
        twPositionList.Count + twLocalPositionList.Count + twScaleList.Count + twRotation.Count + twAlphaList.Count + twActiveList.Count > 0;

    /// <summary>Drops every tween of this component where it stands, without calling their completions.</summary>
    public void StopAll()
    {
        twPositionList.Clear();
        twLocalPositionList.Clear();
        twScaleList.Clear();
        twRotation.Clear();
        twAlphaList.Clear();
        twActiveList.Clear();
    }

    protected override void Update()
    {
        var unscaled = Time.UnscaledDeltaTime;
        var scaled = Time.DeltaTime;
        StepVectors(twPositionList, Kind.Position, unscaled);
        StepVectors(twLocalPositionList, Kind.LocalPosition, unscaled);
        StepVectors(twScaleList, Kind.Scale, scaled);
        StepVectors(twRotation, Kind.Rotation, unscaled);
        StepAlphas(unscaled);
        StepActives(unscaled);
    }

    private void AddVector(List<TweenVector3Data> list, Transform tran, Vector3 startValue, Vector3 endValue, EaseType easeType,
        float lastTime, float delayTime, Action<object?>? onComplete)
    {
        if (!CheckTarget(tran, "Tween"))
            return;
        list.Add(new TweenVector3Data
        {
            tran = tran,
            startValue = startValue,
            endValue = endValue,
            delta = endValue - startValue,
            easeType = easeType,
            lastTime = lastTime,
            delayTime = delayTime,
            onComplete = onComplete,
        });
    }

    private static bool CheckTarget(Transform? tran, string operation)
    {
        if (EngineObject.IsAlive(tran))
            return true;
        Logman.LogError("ZVTween." + operation + ": the target is missing or destroyed, no tween added");
        return false;
    }

    private static void StepVectors(List<TweenVector3Data> list, Kind kind, float dt)
    {
        // Read the count anew each step: a completion callback may append to this list.
        for (var i = 0; i < list.Count;)
        {
            var d = list[i];
            // A destroyed target can take no value; its tween ends without its callback.
            if (!EngineObject.IsAlive(d.tran))
            {
                list.RemoveAt(i);
                continue;
            }
            var slerp = kind == Kind.Rotation && d.easeType == EaseType.slerp;
            if (d.delayTime > 0)
            {
                d.delayTime -= dt;
            }
            else
            {
                d.curTime += dt;
                WriteCurrent(kind, ref d);
            }

            bool done;
            if (slerp)
            {
                Logman.LogWarning("111111111 == " + Format(d.tran.LocalEulerAngles) + "    " + Format(d.endValue));
                done = RotationAngle(d.tran.LocalRotation, EulerAngles.ToQuaternion(d.endValue)) < SlerpArrivedDegrees;
            }
            else
            {
                done = d.curTime > d.lastTime;
                if (done)
                    WriteFinal(kind, d);
            }

            list[i] = d;
            if (!done)
            {
                i++;
                continue;
            }
            Complete(d.onComplete);
            list.RemoveAt(i);
        }
    }

    private static void WriteCurrent(Kind kind, ref TweenVector3Data d)
    {
        var t = d.curTime;
        var T = d.lastTime;
        switch (kind)
        {
            case Kind.Position when d.easeType == EaseType.easeLinear:
                d.tran.Position = d.startValue + d.delta * Fraction(t, T);
                break;
            case Kind.LocalPosition when d.easeType == EaseType.easeLinear:
                d.tran.LocalPosition = d.startValue + d.delta * Fraction(t, T);
                break;
            case Kind.Scale when d.easeType == EaseType.easeLinear:
                d.tran.LocalScale = d.startValue + d.delta * Fraction(t, T);
                break;
            case Kind.Scale when d.easeType is EaseType.easeCustom1 or EaseType.easeCustom2:
                d.tran.LocalScale = d.startValue + d.delta * Pop(t, T);
                break;
            case Kind.Rotation when d.easeType == EaseType.easeLinear:
                d.tran.LocalRotation = EulerAngles.ToQuaternion(d.startValue + d.delta * Fraction(t, T));
                break;
            case Kind.Rotation when d.easeType == EaseType.slerp:
                d.tran.LocalRotation = Quaternion.Slerp(d.tran.LocalRotation, EulerAngles.ToQuaternion(d.endValue), 0.1f);
                break;
        }
    }

    private static void WriteFinal(Kind kind, in TweenVector3Data d)
    {
        switch (kind)
        {
            case Kind.Position:
                d.tran.Position = d.endValue;
                break;
            case Kind.LocalPosition:
                d.tran.LocalPosition = d.endValue;
                break;
            // Only a linear scale lands on its end; the pop curve stays where its last frame left it.
            case Kind.Scale when d.easeType == EaseType.easeLinear:
                d.tran.LocalScale = d.endValue;
                break;
            case Kind.Rotation:
                d.tran.LocalRotation = EulerAngles.ToQuaternion(d.endValue);
                break;
        }
    }

    private void StepAlphas(float dt)
    {
        var list = twAlphaList;
        for (var i = 0; i < list.Count;)
        {
            var d = list[i];
            if (!EngineObject.IsAlive(d.tran) || !EngineObject.IsAlive(d.canvasGroup))
            {
                list.RemoveAt(i);
                continue;
            }
            if (d.delayTime > 0)
            {
                d.delayTime -= dt;
            }
            else
            {
                d.curTime += dt;
                if (d.easeType == EaseType.easeLinear)
                    d.canvasGroup.alpha = d.startValue + d.delta * Fraction(d.curTime, d.lastTime);
            }
            list[i] = d;
            if (d.curTime <= d.lastTime)
            {
                i++;
                continue;
            }
            d.canvasGroup.alpha = d.endValue;
            Complete(d.onComplete);
            list.RemoveAt(i);
        }
    }

    private void StepActives(float dt)
    {
        var list = twActiveList;
        for (var i = 0; i < list.Count;)
        {
            var d = list[i];
            if (!EngineObject.IsAlive(d.tran))
            {
                list.RemoveAt(i);
                continue;
            }
            if (d.delayTime > 0)
            {
                d.delayTime -= dt;
                list[i] = d;
                i++;
                continue;
            }
            d.tran.SceneObject.SetActive(d.active);
            Complete(d.onComplete);
            list.RemoveAt(i);
        }
    }

    // A tween without length is at its end at once, rather than dividing by zero.
    private static float Fraction(float t, float duration) => duration > 0 ? t / duration : 1f;

    /// <summary>The pop curve's weight of delta at time t of a tween of length T.</summary>
    internal static float Pop(float t, float T)
    {
        var h = T * 0.5f;
        // No length: where the curve of any length ends.
        if (h <= 0)
            return MathF.Abs(MathF.Sin(PiOver5)) * 0.5f;
        if (t <= h)
            return MathF.Abs(MathF.Sin(t * Pi / h));
        return MathF.Abs(MathF.Sin((t - h) * PiOver5 / h)) * 0.5f;
    }

    /// <summary>The angle in degrees that turns one rotation into the other, the short way round.</summary>
    private static float RotationAngle(Quaternion a, Quaternion b)
    {
        var q = Quaternion.Normalize(Quaternion.Conjugate(a) * b);
        var v = new Vector3(q.X, q.Y, q.Z).Length();
        return 2f * MathF.Atan2(v, MathF.Abs(q.W)) * (180f / MathF.PI);
    }

    private static string Format(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", Unsigned(v.X), Unsigned(v.Y), Unsigned(v.Z));

    // Angles read back from a rotation can be a negative zero, which would print as "-0.0".
    private static float Unsigned(float f) => f == 0 ? 0f : f;

    // A failing callback is logged and its tween still ends, so it cannot fail again every frame and hold up
    // the tweens behind it.
    private static void Complete(Action<object?>? onComplete)
    {
        if (onComplete == null)
            return;
        try
        {
            onComplete(null);
        }
        catch (Exception e)
        {
            Logman.LogException(e);
        }
    }
}
