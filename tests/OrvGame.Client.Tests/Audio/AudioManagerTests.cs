/*
 * Plays sound ids through the manager, directly or by the click event, and reads the outcome from
 * the recording device, the manager's list of sources and the loader's reference counts. The
 * constructor loads the sound table and then creates the manager on a harness that has content,
 * loader and events ready. Frames are run where a sound has to finish before the next step. The
 * last tests cover missing rows, missing clips and disposal.
 */
using Engine;
using Engine.Audio;
using Hotfix;
using OrvGame.Client.Tests.Support;
using OrvGame.Client.Tests.Tables;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Audio;

/// <summary>
/// The sound-effect player on the built content: clips come from the bundles through the game loader and play on
/// sources of the launcher's object; the recording device shows what was played.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly ClientHarness host = new(new HarnessOptions { Content = HarnessContent.Built, Loader = true, Events = true });
    private readonly AudioManager audio;

    /// <summary>
    /// The harness is a field initialiser, so it exists before this body runs; the table is loaded
    /// before any sound id is looked up.
    /// </summary>
    public AudioManagerTests()
    {
        soundEffectTable.Load(TableHost.Folder);
        audio = new AudioManager();
    }

    /// <summary>
    /// The manager goes first because its disposal gives back its loader and its event listener,
    /// which needs the harness still in place. One test has disposed it already, so a second call
    /// must do no harm.
    /// </summary>
    public void Dispose()
    {
        audio.Dispose();
        host.Dispose();
    }

    private RecordingAudioDevice Recorder => AudioSystem.Current.Recorder!;

    /// <summary>
    /// The clips of "play" events in order; other kinds of recorded event are left out, so the
    /// length is the number of sounds started.
    /// </summary>
    private string[] Played => Recorder.Events.Where(e => e.Kind == "play").Select(e => e.Clip).ToArray();

    [Fact]
    public void AClickEvent_PlaysItsSoundOnce_OnASourceOfTheLaunchersObject_NotLoopedAtFullVolume()
    {
        // Goes through the event instead of PlayAudio, which proves that constructing the manager
        // was enough to subscribe it.
        GameC.eventManager!.Call(EventDefine.COMM_PLAYAUDIOCLICK, 1);

        var play = Assert.Single(Recorder.Events, e => e.Kind == "play");
        Assert.Contains("click", play.Clip, StringComparison.OrdinalIgnoreCase);
        Assert.False(play.Loop);
        Assert.Equal(1f, play.Volume);
        var source = Assert.Single(audio.audioSourceList);
        Assert.Same(Launcher.Instance!.SceneObject, source.SceneObject);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ManyClicks_LoadTheClipOnce_AndTheLoaderHoldsOneReference()
    {
        for (var i = 0; i < 20; i++)
        {
            audio.PlayAudio(1);
            // Frames run between clicks so that the plays are spread over time and not all started
            // at once.
            host.RunFrames(60);
        }
        audio.PlayAudio(10);

        Assert.Equal(21, Played.Length);
        var loader = AssetsLoaderManager.Instance.GetLoader(AudioManager.LOADER_NAME)!;
        // Twenty clicks and one play of sound 10 make 21 plays but two clips. Each has a count of
        // 1, so repeated plays take no further reference.
        Assert.Equal(2, loader.LoaderAssets.Count);
        Assert.All(loader.LoaderAssets.Values, count => Assert.Equal(1, count.Count));
        Assert.NotNull(audio.GetClipCache("Source/Sound/UI/click.wav"));
    }

    [Fact]
    public void OverlappingSounds_GrowThePool_AndFinishedSourcesAreReused()
    {
        audio.PlayAudio(1);
        // No frame runs between the two calls, so the first source is still busy and a second one
        // has to be added.
        audio.PlayAudio(2);
        Assert.Equal(2, audio.audioSourceList.Count);
        Assert.NotSame(audio.audioSourceList[0], audio.audioSourceList[1]);

        // Lets both sounds end; the next two must then fit into the two existing sources.
        host.RunFrames(120);
        Assert.All(audio.audioSourceList, s => Assert.False(s.IsPlaying));
        audio.PlayAudio(3);
        audio.PlayAudio(4);
        Assert.Equal(2, audio.audioSourceList.Count);
        Assert.Equal(4, Played.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99999)]
    public void ASoundIdWithoutARow_LogsItsErrorAndPlaysNothing(int id)
    {
        audio.PlayAudio(id);

        Assert.Empty(Played);
        // No source is created for an unknown id, so the row is checked before the pool is
        // touched.
        Assert.Empty(audio.audioSourceList);
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("声音文件不存在 id = " + id));
    }

    [Fact]
    public void ARowWhoseClipIsMissing_PlaysNothing_AndIsReportedOnce()
    {
        // The loaded row is altered in memory, so the id is valid and only the clip is missing.
        soundEffectTable.Get(2)!.audioSource = "Source/Sound/UI/nowhere.wav";
        audio.PlayAudio(2);
        audio.PlayAudio(2);

        Assert.Empty(Played);
        // Two plays give one message: the failed path is remembered and not reported again.
        Assert.Single(host.Log.Messages(LogLevel.Error), m => m.Contains("no clip at Source/Sound/UI/nowhere.wav"));
    }

    [Fact]
    public void AfterDisposal_ClicksPlayNothing_AndTheLoaderIsGivenBack()
    {
        audio.PlayAudio(1);
        audio.Dispose();
        // The event is raised again after disposal; the count of plays stays at the one made
        // before it.
        GameC.eventManager!.Call(EventDefine.COMM_PLAYAUDIOCLICK, 1);

        Assert.Single(Played);
        Assert.False(AssetsLoaderManager.Instance.HasLoader(AudioManager.LOADER_NAME));
        Assert.Equal(0, GameC.eventManager.ListenerCount(EventDefine.COMM_PLAYAUDIOCLICK));
    }
}
