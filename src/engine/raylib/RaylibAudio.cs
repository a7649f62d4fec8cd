using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;

namespace Engine.Raylib;

/// <summary>
/// Plays sources through the machine's audio device. Each clip is decoded once; every source and one-shot plays
/// an alias of it, so one clip can sound several times at once. Loops restart when they run out.
/// </summary>
public sealed class RaylibAudio : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (Sound Alias, bool Loop)> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> oneShots = new();

    private RaylibAudio()
    {
    }

    /// <summary>The device, or null (one warning logged) when the machine has no usable audio output.</summary>
    public static RaylibAudio? TryOpen()
    {
        // Without a sound card the sound library and raylib each explain the failure at length: one warning says it.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        using (SoundLibraryErrors.Quiet())
            RL.InitAudioDevice();
        RL.SetTraceLogLevel(RaylibWindow.TraceLevel);
        if (RL.IsAudioDeviceReady())
            return new RaylibAudio();
        EngineLog.Warning("no audio device: the game runs silent");
        return null;
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        Stop(source);
        if (Alias(clip) is not { } alias)
            return;
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        voices[source] = (alias, loop);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.Remove(source, out var voice))
            return;
        RL.StopSound(voice.Alias);
        RL.UnloadSoundAlias(voice.Alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var voice))
            RL.SetSoundVolume(voice.Alias, volume);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (Alias(clip) is not { } alias)
            return;
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        oneShots.Add(alias);
    }

    public bool? IsPlaying(AudioSource source) => voices.TryGetValue(source, out var voice) && RL.IsSoundPlaying(voice.Alias);

    public void Update()
    {
        foreach (var (_, voice) in voices)
            if (voice.Loop && !RL.IsSoundPlaying(voice.Alias))
                RL.PlaySound(voice.Alias);
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (RL.IsSoundPlaying(oneShots[i]))
                continue;
            RL.UnloadSoundAlias(oneShots[i]);
            oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var voice in voices.Values)
            RL.UnloadSoundAlias(voice.Alias);
        voices.Clear();
        foreach (var alias in oneShots)
            RL.UnloadSoundAlias(alias);
        oneShots.Clear();
        foreach (var sound in sounds.Values)
            RL.UnloadSound(sound);
        sounds.Clear();
        if (RL.IsAudioDeviceReady())
            RL.CloseAudioDevice();
    }

    private Sound? Alias(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var wave = RL.LoadWaveFromMemory("." + clip.Format, clip.Data);
            if (!RL.IsWaveValid(wave))
            {
                EngineLog.Error("sound not decoded: " + clip.Name + " (" + clip.Format + ")");
                return null;
            }
            sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            sounds[clip] = sound;
        }
        return RL.LoadSoundAlias(sound);
    }

    /// <summary>
    /// Keeps the system sound library (ALSA) from printing its errors while the device opens; without the library
    /// there is nothing to keep quiet.
    /// </summary>
    private static unsafe class SoundLibraryErrors
    {
        private const string Library = "libasound.so.2";

        public static IDisposable Quiet()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var library))
                return new Restore(0, null);
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set))
            {
                NativeLibrary.Free(library);
                return new Restore(0, null);
            }
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
            setHandler(&Ignore);
            return new Restore(library, () => setHandler(null));
        }

        // The library's handler type has a format and its arguments after these; they are not read.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Ignore(nint file, int line, nint function, int error, nint format)
        {
        }

        private sealed class Restore(nint library, Action? undo) : IDisposable
        {
            public void Dispose()
            {
                undo?.Invoke();
                if (library != 0)
                    NativeLibrary.Free(library);
            }
        }
    }
}
