namespace Engine.Audio;

/// <summary>
/// The audio of one runtime: the device sound goes to and the sources that play. Sources the device cannot
/// report on end when their clip's length has passed in unscaled time (sound does not pause with the game's time
/// scale). Made on first use and dropped with its runtime; main thread only.
/// </summary>
public sealed class AudioSystem
{
    private static AudioSystem? current;

    private readonly EngineRuntime runtime;
    private readonly List<AudioSource> playing = new();
    private IAudioDevice device = new RecordingAudioDevice();

    static AudioSystem()
    {
        EngineRuntime.Resetting += () =>
        {
            current?.device.Dispose();
            current = null;
        };
    }

    private AudioSystem(EngineRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EndOfFrame, Advance);
    }

    public static AudioSystem Current
    {
        get
        {
            var rt = EngineRuntime.RequireCurrent();
            if (current == null || current.runtime != rt)
                current = new AudioSystem(rt);
            return current;
        }
    }

    /// <summary>The device in use; the window host puts its own in, headless a <see cref="RecordingAudioDevice"/> stays.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var source in playing.ToArray())
                source.Stop();
            device.Dispose();
            device = value;
        }
    }

    /// <summary>The recorder, when that is the device (headless); null otherwise.</summary>
    public RecordingAudioDevice? Recorder => device as RecordingAudioDevice;

    public int PlayingCount => playing.Count;

    internal void Started(AudioSource source)
    {
        if (!playing.Contains(source))
            playing.Add(source);
    }

    internal void Stopped(AudioSource source) => playing.Remove(source);

    private void Advance()
    {
        device.Update();
        var dt = runtime.Time.UnscaledDeltaTime;
        foreach (var source in playing.ToArray())
        {
            if (source.IsDestroyed)
            {
                playing.Remove(source);
                continue;
            }
            source.Advance(dt);
            if (source.Loop)
                continue;
            var sounding = device.IsPlaying(source) ?? source.Time < (source.Clip?.Length ?? 0);
            if (!sounding)
                source.Finish();
        }
    }
}
