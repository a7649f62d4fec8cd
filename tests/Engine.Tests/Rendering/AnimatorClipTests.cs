/*
 * Checks how an Animator plays clips, holds poses and moves between states. MakeHero instantiates
 * the JSON template and runs one frame; the tests then call Play or SetBool and step the host,
 * reading the state, its time and the posed transforms. Each frame advances the clock by 0.25, so
 * a clip of length 1 ends on the fourth frame. The quarter steps are exact in binary, which lets
 * many values be compared without a tolerance.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Animator states with clips from a template, sampled at set times on the manual clock (quarter-second frames).</summary>
public sealed class AnimatorClipTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameStep = 0.25 };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// "idle" and "tiaoru" are missing from "states" yet the tests enter them, so a clip is enough
    /// to make a state usable. "stand" has no clip, only "idle" loops, and "Tail" has no matching
    /// child, which the missing-child test relies on.
    /// </summary>
    private const string HeroJson = """
    {
      "name": "PlayerNode",
      "components": [
        { "type": "Engine.Rendering.Animator", "fields": {
            "states": [ "stand", "tiaoru1" ], "defaultState": "stand",
            "parameters": [ { "name": "xiuxian", "value": false, "state": "idle" } ],
            "clips": [
              { "state": "idle", "length": 1, "loop": true, "tracks": [
                  { "path": "", "position": [ { "time": 0, "value": [ 0, 0, 0 ] }, { "time": 0.5, "value": [ 0, 1, 0 ] },
                                             { "time": 1, "value": [ 0, 0, 0 ] } ] } ] },
              { "state": "tiaoru", "length": 1, "tracks": [
                  { "path": "Body", "rotation": [ { "time": 0, "value": [ 0, 0, 0 ] }, { "time": 1, "value": [ 0, 90, 0 ] } ],
                                    "scale": [ { "time": 0, "value": [ 1, 1, 1 ] }, { "time": 1, "value": [ 2, 2, 2 ] } ] } ] },
              { "state": "tiaoru1", "length": 0.5, "tracks": [
                  { "path": "Body/Sword", "position": [ { "time": 0.25, "value": [ 3, 0, 0 ] } ] },
                  { "path": "Tail", "position": [ { "time": 0, "value": [ 9, 9, 9 ] } ] } ] }
            ] } }
      ],
      "children": [ { "name": "Body", "children": [ { "name": "Sword" } ] } ]
    }
    """;

    private (SceneObject Hero, Animator Animator, Transform Body) MakeHero()
    {
        var hero = EngineObject.Instantiate(TemplateSerializer.Read(HeroJson, "hero.template"));
        host.RunFrame();
        return (hero, hero.GetComponent<Animator>()!, hero.Transform.Find("Body")!);
    }

    [Fact]
    public void AClipWithoutALoopPlaysFromItsStartAndEndsInTheDefaultStateHoldingItsLastPose()
    {
        var (_, animator, body) = MakeHero();
        Assert.True(animator.IsInState("stand"));
        // A scale no key contains, so the next check shows that Play itself applies the first
        // pose, before a frame runs.
        body.LocalScale = new Vector3(5, 5, 5);

        animator.Play("tiaoru", 0, 0);
        Assert.Equal(Vector3.One, body.LocalScale);
        host.RunFrames(2);
        // Two frames reach 0.5, halfway through the clip: scale 1 to 2 gives 1.5, and the turn of
        // 0 to 90 gives 45.
        Assert.Equal((0.5f, new Vector3(1.5f, 1.5f, 1.5f)), (animator.StateTime, body.LocalScale));
        Assert.Equal(45, body.LocalEulerAngles.Y, 3);
        host.RunFrame();
        Assert.Equal(67.5f, body.LocalEulerAngles.Y, 3);
        Assert.True(animator.IsInState("tiaoru"));

        host.RunFrame();
        Assert.True(animator.IsInState("stand"));
        // The default state has no clip to overwrite the pose, so the last keys remain.
        Assert.Equal(new Vector3(2, 2, 2), body.LocalScale);
        Assert.Equal(90, body.LocalEulerAngles.Y, 3);

        // Playing it again starts it over.
        animator.Play("tiaoru");
        host.RunFrame();
        Assert.Equal(new Vector3(1.25f, 1.25f, 1.25f), body.LocalScale);
        // Only the two Play calls are counted; the return to the default state in between is not.
        Assert.Equal(2, animator.StateChanges);
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ABoolNamingAStateHoldsItWhileTrueAndAJumpReturnsToIt()
    {
        var (hero, animator, _) = MakeHero();
        animator.SetBool("xiuxian", true);
        Assert.True(animator.IsInState("idle"));
        var heights = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame();
            heights.Add(hero.Transform.LocalPosition.Y);
        }
        // The keys rise to 1 at time 0.5 and fall to 0 at time 1. The fourth frame wraps to the
        // start, and the fifth is 0.25 into the second round.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 0f, 0.5f }, heights);

        // A jump while resting returns to the resting state, from its start.
        animator.Play("tiaoru");
        host.RunFrames(4);
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(0, animator.StateTime);
        // Two frames from time 0 reach the peak at 0.5, so the height is 1.
        host.RunFrames(2);
        Assert.Equal(1f, hero.Transform.LocalPosition.Y);

        // Setting it true again changes nothing; false leaves for the default.
        animator.SetBool("xiuxian", true);
        // A restart would have put the time back to 0.
        Assert.Equal(0.5f, animator.StateTime);
        animator.SetBool("xiuxian", false);
        Assert.True(animator.IsInState("stand"));
        host.RunFrames(3);
        Assert.Equal(1f, hero.Transform.LocalPosition.Y);
        Assert.Equal(1, animator.StateChanges);
    }

    [Fact]
    public void AClipAdvancesOnlyWhileTheObjectIsActiveAndAMissingChildIsLoggedAndSkipped()
    {
        var (hero, animator, body) = MakeHero();
        hero.SetActive(false);
        animator.Play("tiaoru");
        // Six frames make 1.5 seconds, longer than the clip, so an animator that advanced while
        // inactive would have left the state.
        host.RunFrames(6);
        Assert.True(animator.IsInState("tiaoru"));
        Assert.Equal((0f, Vector3.One), (animator.StateTime, body.LocalScale));

        hero.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), body.LocalScale);

        animator.Play("tiaoru1");
        var sword = body.Find("Sword")!;
        // The only key lies at 0.25, yet its value applies at time 0: before the first key, that
        // key's value is used.
        Assert.Equal(new Vector3(3, 0, 0), sword.LocalPosition);
        Assert.True(host.Log.Contains("the clip of 'tiaoru1' animates 'Tail', which is not there", LogLevel.Warning));
        host.RunFrames(2);
        Assert.True(animator.IsInState("stand"));
        // The clip was sampled over several frames, but the missing child is reported once.
        Assert.Single(host.Log.Messages(LogLevel.Warning));
    }
}
