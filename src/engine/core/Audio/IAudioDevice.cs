namespace Engine.Audio;

/// <summary>
/// Where sound goes: the window host's speakers, or a recorder headless. Called on the main thread by
/// <see cref="AudioSource"/> and <see cref="AudioSystem"/>.
/// </summary>
public interface IAudioDevice : IDisposable
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Whether the source still sounds; null when the device cannot tell (the system then counts time).</summary>
    bool? IsPlaying(AudioSource source);

    /// <summary>Once per frame: restart loops, free finished one-shots.</summary>
    void Update();
}
