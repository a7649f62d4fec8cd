/*
 * Steps a ZVTween through the frames of a headless host and checks what it writes to transforms
 * and alpha groups, and when it reports completion. A test queues tweens with the Do calls, each
 * kind in its own list, then advances them with host.RunFrames. The constructor sets a step of
 * 0.125 s and uses up the zero-length first frame, so n frames add n/8 s unless a test changes
 * FrameStep. Callbacks write to the shared completions list: Done stores the value it is given,
 * while lambdas store a name where the order or the sender matters.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace OrvGame.Client.Tests.Ui;

public sealed class ZVTweenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ZVTween tween;
    private readonly Transform target;
    private readonly List<object?> completions = new();

    public ZVTweenTests()
    {
        // Steps of 1/8 s add up exactly in single precision.
        host.FrameStep = 0.125;
        host.RunFrames(1); // the first frame has no length
        tween = new SceneObject("tweener").AddComponent<ZVTween>();
        target = new SceneObject("target").Transform;
    }

    public void Dispose() => host.Dispose();

    private void Done(object? value) => completions.Add(value);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void LinearLocalMove_StepsEachFrameAndCompletesOnlyOnceTheTimeIsPastTheDuration()
    {
        host.FrameStep = 0.1;
        tween.DoLocalMove(target, new Vector3(0, 200, 0), Vector3.Zero, EaseType.easeLinear, 0.4f, 0, Done);
        Assert.Equal(Vector3.Zero, target.LocalPosition); // nothing is written before the first frame

        // Each frame covers 0.1 s of 0.4 s, a quarter of the way, so y falls by 200 / 4 = 50 per
        // step.
        foreach (var y in new[] { 150f, 100f, 50f, 0f })
        {
            host.RunFrames(1);
            Near(new Vector3(0, y, 0), target.LocalPosition, 1e-3f);
        }
        Assert.Empty(completions); // 0.4 s of 0.4 s: still running

        // The fifth frame brings the elapsed time to 0.5 s, past 0.4 s. Only then is the exact end
        // written, the callback run with null and the tween taken off its list.
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, target.LocalPosition);
        Assert.Equal(new object?[] { null }, completions);
        Assert.Empty(tween.twLocalPositionList);
    }

    [Fact]
    public void DelayedMove_WaitsOutItsDelayWithoutCarryingTheOvershoot()
    {
        // This differs from the tween's start value of zero, so a start written during the delay
        // would show.
        target.Position = new Vector3(7, 7, 7);
        tween.DoMove(target, Vector3.Zero, new Vector3(100, 0, 0), EaseType.easeLinear, 1f, 0.5f, Done);
        host.RunFrames(4); // 0.5 s of delay
        Assert.Equal(new Vector3(7, 7, 7), target.Position);
        // The fifth frame is the first to count towards the tween: 0.125 s of 1 s is 12.5 of 100.
        host.RunFrames(1);
        Near(new Vector3(12.5f, 0, 0), target.Position);

        // 0.2 s of delay ends 0.05 s into the second frame; the third frame starts the tween from 0.
        var other = new SceneObject("other").Transform;
        tween.DoMove(other, Vector3.Zero, new Vector3(100, 0, 0), EaseType.easeLinear, 1f, 0.2f, null);
        host.RunFrames(2);
        Assert.Equal(Vector3.Zero, other.Position);
        // Carrying the overshoot would give 0.05 + 0.125 = 0.175 s and x = 17.5; dropping it gives
        // 12.5.
        host.RunFrames(1);
        Near(new Vector3(12.5f, 0, 0), other.Position);
    }

    [Theory]
    [InlineData(0f, 0f)]    // no delay: the start alpha at once
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 1f)] // a delay leaves the group alone until it has run out
    public void DoAlpha_AddsTheGroupAndSetsTheStartOnlyWithoutADelay(float delay, float alphaAfterTheCall)
    {
        tween.DoAlpha(target, 0f, 1f, EaseType.easeLinear, 0.5f, delay, Done);
        var group = target.SceneObject.GetComponent<AlphaGroup>();
        Assert.NotNull(group);
        Assert.Equal(alphaAfterTheCall, group!.alpha);

        // A delay of 0.25 s takes up two frames of 0.125 s. Without a delay no frame is run here,
        // so the next steps count from the same point in each case.
        host.RunFrames(delay > 0 ? 2 : 0);
        Assert.Equal(alphaAfterTheCall, group.alpha);
        host.RunFrames(2);
        Assert.Equal(0.5f, group.alpha, 4);
        // Elapsed time is 0.25 s here. Two more frames reach 0.5 s, which still counts as running,
        // and the third passes it and completes.
        host.RunFrames(3);
        Assert.Equal(1f, group.alpha);
        Assert.Single(completions);
    }

    [Fact]
    public void ZeroLengthTweens_LandOnTheirEndInTheFirstFrameAndNeverWriteNaN()
    {
        tween.DoLocalMove(target, Vector3.Zero, new Vector3(5, 5, 5), EaseType.easeLinear, 0f, 0f, Done);
        var popped = new SceneObject("popped").Transform;
        tween.DoScale(popped, Vector3.One, new Vector3(2, 2, 2), EaseType.easeCustom1, 0f, 0f, Done);
        host.RunFrames(1);
        Assert.Equal(new Vector3(5, 5, 5), target.LocalPosition);
        // Only NaN is ruled out for the popped scale, because a pop curve need not rest on its end
        // value.
        Assert.False(float.IsNaN(popped.LocalScale.X));
        Assert.Equal(2, completions.Count);

        // Held at time scale 0 the scale list does not move on: a zero-length scale must still hold a number.
        Time.TimeScale = 0;
        var held = new SceneObject("held").Transform;
        tween.DoScale(held, Vector3.One, new Vector3(3, 3, 3), EaseType.easeLinear, 0f, 0f, Done);
        tween.DoScale(popped, Vector3.One, new Vector3(2, 2, 2), EaseType.easeCustom2, 0f, 0f, Done);
        // Elapsed time stays at 0 for both scales. That is not past a duration of 0, so neither
        // completes, and progress taken as 0 / 0 would be NaN; the linear one must show its end
        // value all the same.
        host.RunFrames(3);
        Assert.Equal(new Vector3(3, 3, 3), held.LocalScale);
        Assert.False(float.IsNaN(popped.LocalScale.X));
        Assert.Equal(2, completions.Count);
        Time.TimeScale = 1;
        // One frame of scaled time takes both held tweens past zero, which raises the count from 2
        // to 4.
        host.RunFrames(1);
        Assert.Equal(4, completions.Count);
    }

    [Theory]
    [InlineData(EaseType.easeSine)]
    [InlineData(EaseType.easeOutElastio)]
    public void EasesWithoutACurve_LeaveTheTargetUntilCompletionThenJumpToTheEnd(EaseType ease)
    {
        var group = target.SceneObject.AddComponent<AlphaGroup>();
        group.alpha = 0.3f;
        tween.DoMove(target, Vector3.Zero, new Vector3(10, 0, 0), ease, 0.5f, 0, null);
        tween.DoRotation(target, Vector3.Zero, new Vector3(0, 90, 0), ease, 0.5f, 0, null);
        // The delay matters: without one, DoAlpha would set the start alpha of 1 at once and the
        // 0.3 checked below would be lost.
        tween.DoAlpha(target, 1f, 0.8f, ease, 0.5f, 0.125f, null);
        // Four frames make 0.5 s, exactly the duration, so the move and the rotation are still
        // running and have written nothing. The fifth frame completes them.
        host.RunFrames(4);
        Assert.Equal(Vector3.Zero, target.Position);
        Assert.Equal(Quaternion.Identity, target.LocalRotation);
        Assert.Equal(0.3f, group.alpha);

        host.RunFrames(1);
        Assert.Equal(new Vector3(10, 0, 0), target.Position);
        Near(new Vector3(0, 90, 0), target.LocalEulerAngles, 1e-2f);
        host.RunFrames(1); // the fade waited one frame more
        Assert.Equal(0.8f, group.alpha);
    }

    [Fact]
    public void PopScale_DipsToTheEndAndBackAndRestsWhereItsCurveLeftIt()
    {
        host.FrameStep = 0.1;
        tween.DoScale(target, new Vector3(1.03f), Vector3.One, EaseType.easeCustom2, 0.4f, 0, Done);
        // A quarter of the way through, the curve has already reached the end value 1; at the half
        // it is back at the start value 1.03.
        host.RunFrames(1);
        Near(Vector3.One, target.LocalScale);
        host.RunFrames(1);
        Near(new Vector3(1.03f), target.LocalScale);
        // The fifth frame passes 0.4 s and completes the tween. Completion leaves the scale where
        // the curve put it, about 1.02, unlike the linear tweens, which are set to their end.
        host.RunFrames(3);
        Assert.Single(completions);
        Assert.InRange(target.LocalScale.X, 1.015f, 1.025f); // the pop does not land on its end value
    }

    [Fact]
    public void AtTimeScaleZero_ScalesStandStillWhileMovesRunOn()
    {
        Time.TimeScale = 0;
        tween.DoScale(target, Vector3.One, new Vector3(2, 2, 2), EaseType.easeLinear, 0.5f, 0, null);
        tween.DoLocalMove(target, Vector3.Zero, new Vector3(8, 0, 0), EaseType.easeLinear, 0.5f, 0, null);
        // Moves run on unscaled time: 0.25 s of 0.5 s is half of 8. Scales run on scaled time,
        // which stands still here.
        host.RunFrames(2);
        Assert.Equal(Vector3.One, target.LocalScale);
        Near(new Vector3(4, 0, 0), target.LocalPosition);
        Time.TimeScale = 1;
        // The scale has counted none of the held frames, so these two bring it to exactly half,
        // 1.5.
        host.RunFrames(2);
        Near(new Vector3(1.5f, 1.5f, 1.5f), target.LocalScale);
    }

    [Fact]
    public void TwoMovesOnOneTarget_BothRunAndTheLaterAddedWritesLast()
    {
        tween.DoLocalMove(target, Vector3.Zero, new Vector3(10, 0, 0), EaseType.easeLinear, 0.5f, 0, _ => completions.Add("first"));
        tween.DoLocalMove(target, Vector3.Zero, new Vector3(0, 10, 0), EaseType.easeLinear, 0.25f, 0, _ => completions.Add("second"));
        // The first move writes (2.5, 0, 0), then the second overwrites the whole vector with (0,
        // 5, 0). The axes are not merged, although each tween changes a different one.
        host.RunFrames(1);
        Near(new Vector3(0, 5, 0), target.LocalPosition);
        // Elapsed time becomes 0.375 s, past the second move's 0.25 s but not the first's 0.5 s,
        // so only the second completes and leaves the list.
        host.RunFrames(2);
        Assert.Equal(new object?[] { "second" }, completions);
        Assert.Equal(new Vector3(0, 10, 0), target.LocalPosition); // its end, written after the other's step
        host.RunFrames(1);
        Near(new Vector3(10, 0, 0), target.LocalPosition); // the earlier one goes on alone
        host.RunFrames(1);
        Assert.Equal(new object?[] { "second", "first" }, completions);
    }

    [Fact]
    public void TweensAddedByACallback_StepThisPassInTheSameOrALaterListAndNextFrameInAnEarlierOne()
    {
        var same = new SceneObject("same").Transform;
        var earlier = new SceneObject("earlier").Transform;
        var later = new SceneObject("later").Transform;
        // A zero duration makes this callback run inside the first pass, while the local-move list
        // is being walked. The three tweens it adds show the order of the lists: world moves come
        // before local moves, and alpha comes after them.
        tween.DoLocalMove(target, Vector3.Zero, Vector3.One, EaseType.easeLinear, 0f, 0f, _ =>
        {
            tween.DoLocalMove(same, Vector3.Zero, new Vector3(8, 0, 0), EaseType.easeLinear, 1f, 0, null);
            tween.DoMove(earlier, Vector3.Zero, new Vector3(8, 0, 0), EaseType.easeLinear, 1f, 0, null);
            tween.DoAlpha(later, 1f, 0f, EaseType.easeLinear, 1f, 0, null);
        });
        host.RunFrames(1);
        Assert.Equal(Vector3.One, target.LocalPosition);
        // The tween added to the same list is still reached in this pass and moves 0.125 of 8. The
        // world-move list has already been walked, so its tween waits for the next frame.
        Near(new Vector3(1, 0, 0), same.LocalPosition);
        Assert.Equal(Vector3.Zero, earlier.Position);
        Assert.Equal(0.875f, later.SceneObject.GetComponent<AlphaGroup>()!.alpha);
        host.RunFrames(1);
        Near(new Vector3(1, 0, 0), earlier.Position);
    }

    [Fact]
    public void SlerpRotation_ApproachesATenthPerFrameLogsEachFrameAndCompletesFromEitherSide()
    {
        // Both targets are reported from the other side of 0/360 than they were given.
        var globe = new SceneObject("globe").Transform;
        globe.LocalEulerAngles = new Vector3(0, 300, 0);
        tween.DoRotation(globe, new Vector3(0, 300, 0), Vector3.Zero, EaseType.slerp, 0.5f, 0, _ => completions.Add("globe"));
        var tilted = new SceneObject("tilted").Transform;
        // An X angle of -90 reads back as 270, so completion has to compare rotations and not raw
        // angles, or this tween would never finish.
        tween.DoRotation(tilted, Vector3.Zero, new Vector3(-90, 0, 0), EaseType.slerp, 0.5f, 0.125f, _ => completions.Add("tilted"));

        host.RunFrames(1);
        Assert.Equal(306f, globe.LocalEulerAngles.Y, 2); // a tenth of the 60 degrees left
        Assert.Equal(Quaternion.Identity, tilted.LocalRotation); // still in its delay
        Assert.True(host.Log.Contains("111111111 == (0.0, 306.0, 0.0)    (0.0, 0.0, 0.0)", LogLevel.Warning));
        // The line is logged even for the tween still in its delay: current angles first, then the
        // target angles as they were given.
        Assert.True(host.Log.Contains("111111111 == (0.0, 0.0, 0.0)    (-90.0, 0.0, 0.0)", LogLevel.Warning));
        Assert.Empty(completions); // the duration plays no part

        host.RunUntil(() => completions.Count == 2, 200);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(globe.LocalRotation, Quaternion.Identity)) > 0.99999f); // within 0.2 degrees
        Assert.Equal(270f, tilted.LocalEulerAngles.X, 0);
        Assert.Empty(tween.twRotation);
        // Clearing the log separates earlier lines from the next frame, which must add none now
        // that the rotation list is empty.
        host.Log.Clear();
        host.RunFrames(1);
        Assert.False(host.Log.Contains("111111111"));
    }

    [Fact]
    public void DoActive_AppliesAfterItsDelayOnUnscaledTimeAndAZeroDelayOnTheNextFrame()
    {
        Time.TimeScale = 0;
        var shown = new SceneObject("shown");
        shown.SetActive(false);
        tween.DoActive(shown.Transform, true, 0.25f, Done);
        tween.DoActive(target, false, 0, Done);
        Assert.True(target.SceneObject.ActiveSelf);
        // A zero delay still waits for a frame, because the elapsed time has to be past the delay:
        // 0.125 > 0. The 0.25 s delay is only equalled after two frames, so it applies on the
        // third.
        host.RunFrames(1);
        Assert.False(target.SceneObject.ActiveSelf);
        host.RunFrames(1);
        Assert.False(shown.ActiveSelf);
        host.RunFrames(1);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(2, completions.Count);
    }

    [Fact]
    public void ADestroyedTargetIsDroppedAndAFailingCallbackIsLogged_TheOtherTweensGoOn()
    {
        var doomed = new SceneObject("doomed");
        tween.DoLocalMove(doomed.Transform, Vector3.Zero, Vector3.One, EaseType.easeLinear, 0.5f, 0, _ => completions.Add("doomed"));
        tween.DoLocalMove(target, Vector3.Zero, Vector3.One, EaseType.easeLinear, 0.125f, 0, _ => throw new InvalidOperationException("callback failed"));
        var after = new SceneObject("after").Transform;
        tween.DoLocalMove(after, Vector3.Zero, new Vector3(4, 0, 0), EaseType.easeLinear, 0.5f, 0, _ => completions.Add("after"));
        // The target goes after its tween was accepted. The tween is then dropped without running
        // its callback, so "doomed" must not appear in completions.
        EngineObject.DestroyImmediate(doomed);

        // The 0.125 s tween completes and throws in the second frame. The tween behind it in the
        // same list still gets its step in that frame: 0.25 s of 0.5 s is 2 of 4.
        host.RunFrames(2);
        Assert.True(host.Log.Contains("callback failed", LogLevel.Exception));
        Assert.Equal(Vector3.One, target.LocalPosition);
        Near(new Vector3(2, 0, 0), after.LocalPosition);
        host.RunFrames(3);
        Assert.Equal(new object?[] { "after" }, completions);
        Assert.Empty(tween.twLocalPositionList);
    }

    [Fact]
    public void ATweenOfAMissingOrDestroyedTarget_IsRefusedWithAnError_AndTheTweensBesideItRunOn()
    {
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        tween.DoLocalMove(target, Vector3.Zero, Vector3.One, EaseType.easeLinear, 0.25f, 0, Done);
        tween.DoMove(gone.Transform, Vector3.Zero, Vector3.One, EaseType.easeLinear, 0.25f, 0, _ => completions.Add("gone"));
        tween.DoScale(null!, Vector3.Zero, Vector3.One, EaseType.easeLinear, 0.25f, 0, _ => completions.Add("null"));
        tween.DoAlpha(gone.Transform, 0, 1, EaseType.easeLinear, 0.25f, 0, _ => completions.Add("alpha"));
        tween.DoActive(null!, true, 0, _ => completions.Add("active"));

        // One error is expected from each of the four refused calls: move, scale, alpha and
        // active. Their callbacks are not run either, which is why completions ends with only the
        // null from Done.
        Assert.Equal(4, host.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("ZVTween.") && m.EndsWith(": the target is missing or destroyed, no tween added")));
        Assert.Empty(tween.twPositionList);
        Assert.Empty(tween.twScaleList);
        Assert.Empty(tween.twAlphaList);
        Assert.Empty(tween.twActiveList);
        host.RunFrames(3);
        Assert.Equal(Vector3.One, target.LocalPosition);
        Assert.Equal(new object?[] { null }, completions);
    }

    [Fact]
    public void AnInactiveTweenerFreezesItsTweens()
    {
        tween.DoLocalMove(target, Vector3.Zero, new Vector3(8, 0, 0), EaseType.easeLinear, 1f, 0, null);
        host.RunFrames(1);
        tween.SceneObject.SetActive(false);
        host.RunFrames(3);
        Near(new Vector3(1, 0, 0), target.LocalPosition);
        tween.SceneObject.SetActive(true);
        // The tween resumes from its own elapsed time: 0.25 s of 1 s is 2 of 8. Counting the three
        // frozen frames would give 5.
        host.RunFrames(1);
        Near(new Vector3(2, 0, 0), target.LocalPosition);
    }
}
