namespace Engine.Audio;

/// <summary>
/// Plays a clip from an object: once or looped, at a volume in [0, 1]. A source stops when its component is
/// disabled or destroyed; with <see cref="PlayOnAwake"/> it starts whenever it is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private bool loop;
    [SerializeField] private float volume = 1f;
    [SerializeField] private bool mute;
    [SerializeField] private bool playOnAwake;

    private bool isPlaying;

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (isPlaying)
                AudioSystem.Current.Device.SetVolume(this, EffectiveVolume);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (isPlaying)
                AudioSystem.Current.Device.SetVolume(this, EffectiveVolume);
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public bool IsPlaying => isPlaying;

    /// <summary>Seconds since the clip started (unscaled).</summary>
    public float Time { get; private set; }

    private float EffectiveVolume => mute ? 0f : volume;

    /// <summary>Starts the clip from its beginning; a source that plays already restarts.</summary>
    public void Play()
    {
        if (clip == null)
        {
            EngineLog.Warning("audio source without a clip: " + Name);
            return;
        }
        if (!IsActiveAndEnabled)
            return;
        var system = AudioSystem.Current;
        if (isPlaying)
            system.Device.Stop(this);
        Time = 0;
        isPlaying = true;
        system.Device.Play(this, clip, loop, EffectiveVolume);
        system.Started(this);
    }

    public void Stop()
    {
        if (!isPlaying)
            return;
        isPlaying = false;
        var system = AudioSystem.Current;
        system.Device.Stop(this);
        system.Stopped(this);
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled)
            return;
        AudioSystem.Current.Device.PlayOneShot(oneShot, Math.Clamp(EffectiveVolume * volumeScale, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    internal void Advance(float dt) => Time += dt;

    internal void Finish()
    {
        isPlaying = false;
        AudioSystem.Current.Stopped(this);
    }
}
