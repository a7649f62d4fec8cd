/*
 * Checks the shipped UI root as the manager takes it over, and which clip a click on a shipped
 * button plays. The first class shares one harness field, made afresh for each test by xUnit and
 * disposed after it; its sound tests put the static managers in place by hand before they open a
 * panel. The second class sets none of them and starts the client through its launch options, so
 * the same click runs on what the start registered. The sound tests read their outcome from the
 * recorder of the current audio system.
 */
using System.Linq;
using Engine;
using Engine.Audio;
using Engine.Ui;
using Hotfix;
using OrvGame.Client.Tests.Support;

namespace OrvGame.Client.Tests.Ui.Panels;

/// <summary>The shipped UI root under the UI manager, and the sounds the shipped buttons play.</summary>
public sealed class UiRootTests : IDisposable
{
    private readonly ClientHarness ui = new(HarnessOptions.Panels);

    public void Dispose() => ui.Dispose();

    [Fact]
    public void TheRoot_GivesTheManagerItsCameraTouchRingAndHiddenCache_AndEndsWithSixLayers()
    {
        var children = ui.Root.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(new[] { "UILayer1", "UILayer2", "UILayer3", "UILayer4", "UILayer5", "UILayer6" },
            children.Where(c => c.Name.StartsWith("UILayer")).Select(c => c.Name));
        Assert.Single(children, c => c.Name == UIManager.CachePoolName);
        Assert.False(ui.Ui.mCachePool!.ActiveSelf);
        Assert.NotNull(ui.Ui.uiCamera);
        Assert.NotNull(ui.Ui.clickEffect!.GetComponent<ClickEffect>());
        var ring = ui.Ui.clickEffect.GetComponent<Canvas>()!;
        // Panels in layer n are ordered from n * 1000 in steps of 50, so 6 * 1000 + 50 * 40 = 8000
        // is the order of a forty-first panel in the top layer.
        Assert.True(ring.overrideSorting && ring.sortingOrder > 6 * 1000 + 50 * 40, "the ring draws above every layer");
        Assert.Empty(ui.Errors);
    }

    [Theory]
    [InlineData("sureButton", "confirm")]
    [InlineData("cancelButton", "close")]
    [InlineData("CloseBtn", "close")]
    public void TheDialogsButtons_PlayTheirOwnSounds(string button, string clip)
    {
        HGameC.audioManager = new AudioManager();
        var dialog = ui.Open<ConfirmPanel>(UIPanelID.uiConfirmPanel);
        ui.Click(dialog.GetMember<Button>(button)!);

        // Exactly one play event is allowed: silence fails, and so does a button that plays the
        // click besides its own clip.
        var play = Assert.Single(AudioSystem.Current.Recorder!.Events, e => e.Kind == "play");
        Assert.Contains(clip, play.Clip, StringComparison.OrdinalIgnoreCase);
        HGameC.audioManager.Dispose();
    }

    [Fact]
    public void TheSkipButton_WithoutASoundOfItsOwn_PlaysTheClick()
    {
        HGameC.audioManager = new AudioManager();
        HGameC.sceneManager = new RecordingScenesManager();
        StoredSettings.SetInt(LaunchPanel.FIRST_PLAY_KEY, 1);
        var launch = ui.Open<LaunchPanel>(UIPanelID.uiLaunchPanel);
        ui.Click(launch.SkipBtn!);

        var play = Assert.Single(AudioSystem.Current.Recorder!.Events, e => e.Kind == "play");
        Assert.Contains("click", play.Clip, StringComparison.OrdinalIgnoreCase);
        HGameC.audioManager.Dispose();
    }
}

/// <summary>The click sound as the game's own start registers it, with no harness standing in for the start.</summary>
public sealed class LaunchedGameClickTests
{
    [Fact]
    public void TheLaunchedGamesSkipButton_PlaysTheClick_ThroughWhatTheStartRegistered()
    {
        // Nothing below opens the panel or sets a manager, so the launch itself must have done
        // both by the time the panel is asked for.
        using var client = new ClientHarness(HarnessOptions.Launched(HarnessOptions.PlayedBefore()) with { LaunchFrames = 6 });
        var launch = client.Panel<LaunchPanel>(UIPanelID.uiLaunchPanel);
        client.Click(launch.SkipBtn!);

        var play = Assert.Single(AudioSystem.Current.Recorder!.Events, e => e.Kind == "play");
        Assert.Contains("click", play.Clip, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(client.Errors);
    }
}
