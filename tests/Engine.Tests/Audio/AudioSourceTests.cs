/*
 * Checks AudioSource against a recording device, which keeps a list of play, stop, volume and
 * one-shot events instead of making sound. Tests act on a source, step the host where time must
 * pass, and then compare IsPlaying, PlayingCount and the recorded events. The events carry the
 * volume in effect, so clamping and muting can be read from them.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Half a second of mono silence at 1 kHz.
    private static AudioClip HalfSecond(string name = "click") =>
        new(name, "wav", Array.Empty<byte>(), channels: 1, frequency: 1000, samples: new float[500]);

    private static RecordingAudioDevice Recorder => AudioSystem.Current.Recorder!;

    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void AClipPlaysForItsLengthInUnscaledTime()
    {
        var source = Source(HalfSecond());
        Time.TimeScale = 0; // a scene change pauses the game, not its sound
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(new AudioEvent("play", "click", 1f, false, source.InstanceId), Recorder.Events.Single());

        // The clip lasts 500 samples / 1000 Hz = 0.5 s. It must outlast 25 frames and end within
        // 35, which holds for host frames between about 14.3 and 20 ms.
        host.RunFrames(25);
        Assert.True(source.IsPlaying);
        host.RunFrames(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioSystem.Current.PlayingCount);
    }

    [Fact]
    public void ALoopPlaysOnUntilStoppedOrDisabled()
    {
        var source = Source(HalfSecond(), loop: true);
        source.Play();
        host.RunFrames(120);
        Assert.True(source.IsPlaying);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal("stop", Recorder.Events.Last().Kind);
    }

    [Fact]
    public void PlayOnAwakeStartsWheneverTheSourceIsEnabled()
    {
        var obj = new SceneObject("music");
        obj.SetActive(false);
        // Added while the object is inactive, so that the clip and PlayOnAwake are set before the
        // source is first enabled.
        var source = obj.AddComponent<AudioSource>();
        source.Clip = HalfSecond("bgm");
        source.Loop = true;
        source.PlayOnAwake = true;
        Assert.Empty(Recorder.Events);

        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "play", "stop", "play" }, Recorder.Events.Select(e => e.Kind));
    }

    [Fact]
    public void VolumeIsClampedAndMuteSilencesWithoutStopping()
    {
        var source = Source(HalfSecond(), loop: true);
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        source.Play();
        source.Mute = true;
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);
        // Setting the volume before Play records nothing. The three events are Play at the clamped
        // 1, Mute at 0, and the change to -1, clamped to 0.
        Assert.Equal(new[] { 1f, 0f, 0f }, Recorder.Events.Select(e => e.Volume));

        source.Mute = false;
        source.Volume = 0.5f;
        source.PlayOneShot(HalfSecond("hit"), 0.5f);
        // A one-shot's volume is the source's times its own: 0.5 * 0.5 = 0.25. It is recorded with
        // 0 where a played clip has the source's InstanceId.
        Assert.Equal(new AudioEvent("oneshot", "hit", 0.25f, false, 0), Recorder.Events.Last());
    }

    [Fact]
    public void PlayingWithoutAClipOrWhileInactiveDoesNothing()
    {
        var source = Source(null);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(host.Log.Contains("audio source without a clip", LogLevel.Warning));

        source.Clip = HalfSecond();
        source.SceneObject.SetActive(false);
        source.Play();
        source.PlayOneShot(HalfSecond("x"));
        // Covers the whole test: neither the Play without a clip nor the two calls on the inactive
        // object reached the device.
        Assert.Empty(Recorder.Events);
    }

    [Fact]
    public void DestroyingAPlayingSourceStopsIt()
    {
        var source = Source(HalfSecond(), loop: true);
        source.Play();
        EngineObject.Destroy(source.SceneObject);
        host.RunFrame();
        Assert.Equal("stop", Recorder.Events.Last().Kind);
        Assert.Equal(0, AudioSystem.Current.PlayingCount);
    }
}
