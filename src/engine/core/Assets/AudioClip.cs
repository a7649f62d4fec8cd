namespace Engine;

/// <summary>
/// A sound in CPU memory: the encoded file as shipped (<see cref="Data"/>, <see cref="Format"/>) and, for WAV,
/// the decoded samples. The window host hands <see cref="Data"/> to its audio device; headless, clips are only
/// recorded as played.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, string format, byte[] data, int channels, int frequency, float[]? samples)
    {
        Name = name;
        Format = format;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string Format { get; }

    public byte[] Data { get; }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Interleaved samples in [-1, 1]; null for compressed formats.</summary>
    public float[]? Samples { get; }

    /// <summary>Length in seconds; 0 when the samples are not decoded.</summary>
    public float Length => Samples == null || Channels == 0 || Frequency == 0 ? 0 : Samples.Length / (float)Channels / Frequency;
}
