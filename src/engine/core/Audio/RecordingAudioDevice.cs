namespace Engine.Audio;

/// <summary>One thing a recorder heard: "play", "stop", "volume" or "oneshot", with the clip and volume.</summary>
public readonly record struct AudioEvent(string Kind, string Clip, float Volume, bool Loop, int SourceId);

/// <summary>The headless audio device: silent, it keeps what it was asked to do so tests can read it.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> events = new();

    public IReadOnlyList<AudioEvent> Events => events;

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) =>
        events.Add(new AudioEvent("play", clip.Name, volume, loop, source.InstanceId));

    public void Stop(AudioSource source) =>
        events.Add(new AudioEvent("stop", source.Clip?.Name ?? "", 0, false, source.InstanceId));

    public void SetVolume(AudioSource source, float volume) =>
        events.Add(new AudioEvent("volume", source.Clip?.Name ?? "", volume, source.Loop, source.InstanceId));

    public void PlayOneShot(AudioClip clip, float volume) =>
        events.Add(new AudioEvent("oneshot", clip.Name, volume, false, 0));

    public bool? IsPlaying(AudioSource source) => null;

    public void Update() { }

    public void Clear() => events.Clear();

    public void Dispose() { }
}
