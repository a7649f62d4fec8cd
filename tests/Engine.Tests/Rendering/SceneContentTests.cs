/*
 * Reads one JSON template and checks that the animator states, bools and curve keys it declares
 * work on the components made from it; a last test follows the fog settings to the active scene.
 * The host also captures the log, which shows whether a name was refused.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Animators, curves and fog as scene content declares them in templates.</summary>
public sealed class SceneContentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The curve's keys stand out of time order, which the curve test relies on. Curved is named as
    /// a nested type, with a plus sign, so renaming either class breaks the template.
    /// </summary>
    private const string HeroJson = """
    {
      "name": "PlayerNode",
      "components": [
        { "type": "Engine.Rendering.Animator", "fields": {
            "states": [ "idle", "tiaoru", "tiaoru1" ], "defaultState": "idle",
            "parameters": [ { "name": "xiuxian", "value": false } ] } },
        { "type": "Engine.Tests.Rendering.SceneContentTests+Curved", "fields": {
            "curve": { "keys": [ { "time": 1, "value": 4 }, { "time": 0, "value": 2 } ] } } }
      ]
    }
    """;

    public sealed class Curved : Component
    {
        public AnimationCurve curve = new();
    }

    [Fact]
    public void AnAnimatorKnowsTheStatesAndBoolsItsTemplateDeclares()
    {
        var hero = EngineObject.Instantiate(TemplateSerializer.Read(HeroJson, "hero.template"));
        var animator = hero.GetComponentInChildren<Animator>()!;
        Assert.Equal("idle", animator.CurrentStateName);

        animator.SetBool("xiuxian", true);
        Assert.True(animator.GetBool("xiuxian"));
        animator.Play("tiaoru1", 0, 0);
        Assert.True(animator.IsInState("tiaoru1"));
        animator.Play("tiaoru1", 0, 0);
        // Playing the current state again counts as a change, while starting in "idle" does not:
        // two Play calls give 2.
        Assert.Equal(2, animator.StateChanges);
        Assert.Empty(host.Log.Messages(LogLevel.Warning));

        // Names the content does not have change nothing and say so.
        animator.SetBool("jump", true);
        animator.Play("fly");
        Assert.False(animator.GetBool("jump"));
        Assert.True(animator.IsInState("tiaoru1"));
        // One warning each for SetBool, Play and GetBool with an unknown name.
        Assert.Equal(3, host.Log.Messages(LogLevel.Warning).Count);
    }

    [Fact]
    public void ACurveReadFromATemplateIsEvaluatedInTimeOrder()
    {
        var curve = TemplateSerializer.Read(HeroJson, "hero.template").GetComponent<Curved>()!.curve;
        // Sorted, the keys are (0, 2) and (1, 4): halfway, at 0.5, gives 3, and times outside the
        // keys take the nearest end's value.
        Assert.Equal(2, curve.Evaluate(-1));
        Assert.Equal(3, curve.Evaluate(0.5f), 4);
        Assert.Equal(4, curve.Evaluate(9));
    }

    [Fact]
    public void TheFogColourIsTheActiveScenes()
    {
        RenderSettings.fogColor = Color.Red;
        RenderSettings.fog = true;
        Assert.Equal(Color.Red, SceneManager.ActiveScene.FogColor);
        Assert.True(SceneManager.ActiveScene.Fog);
    }
}
