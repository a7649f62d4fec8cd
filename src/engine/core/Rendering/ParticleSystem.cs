namespace Engine.Rendering;

/// <summary>
/// An emitter's bookkeeping: whether it plays and how many particles are alive. The particles themselves are
/// content's; whatever simulates them sets <see cref="particleCount"/>.
/// </summary>
public class ParticleSystem : Component
{
    public bool playOnAwake = true;

    [NonSerialized]
    private bool playing;

    public bool isPlaying => playing && IsActiveAndEnabled;

    public int particleCount { get; set; }

    public void Play() => playing = true;

    public void Stop()
    {
        playing = false;
        particleCount = 0;
    }

    protected internal override void Awake()
    {
        if (playOnAwake)
            playing = true;
    }
}
