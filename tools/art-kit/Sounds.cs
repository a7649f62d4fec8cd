/*
 * Turns lists of timed notes into complete WAV files in memory, one for each distinct sound path
 * in the sound-effect table. All looks up the notes by the path's bare file name, Render adds
 * their samples into one buffer and keeps the peak in range, and Wav puts a header in front.
 * Rendering is deterministic: the noise generator is created anew for each sound, so a sound's
 * bytes depend only on its own notes and not on the sounds before it.
 */
using System.Text;

namespace OrvGame.ArtKit;

/// <summary>
/// Short sounds synthesised as 16-bit mono WAV: plucked and bell-like tones for the UI, noise bursts for hits.
/// Noise comes from a fixed-seed generator, so every run writes the same bytes.
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Samples per second. Render uses it to turn seconds into sample counts and Wav writes it in
    /// the header, so pitch and duration hold only while both use the same value.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>A tone: frequency (Hz), start and length (s), loudness, and the kind of voice.</summary>
    private readonly record struct Note(double Hz, double At, double Length, double Gain, Voice Voice = Voice.Pluck);

    /// <summary>
    /// Noise ignores a note's Hz, which is why the designs give it 0. It is also the fallback arm
    /// of the switch in Render, so a new voice without its own arm would sound as noise.
    /// </summary>
    private enum Voice { Pluck, Bell, Noise, Drum }

    /// <summary>Sound file name (under the folder the table gives) to its notes.</summary>
    private static readonly IReadOnlyDictionary<string, Note[]> Designs = new Dictionary<string, Note[]>(StringComparer.Ordinal)
    {
        ["click"] = new[] { new Note(1320, 0, 0.06, 0.5) },
        ["tab"] = new[] { new Note(880, 0, 0.05, 0.4), new Note(1175, 0.03, 0.06, 0.35) },
        ["open"] = new[] { new Note(587, 0, 0.12, 0.4), new Note(880, 0.06, 0.16, 0.4) },
        ["close"] = new[] { new Note(880, 0, 0.1, 0.4), new Note(587, 0.06, 0.14, 0.4) },
        ["confirm"] = new[] { new Note(784, 0, 0.1, 0.45), new Note(1175, 0.07, 0.2, 0.45, Voice.Bell) },
        ["tip"] = new[] { new Note(1568, 0, 0.3, 0.35, Voice.Bell) },
        ["reward"] = new[] { new Note(784, 0, 0.25, 0.4, Voice.Bell), new Note(988, 0.08, 0.25, 0.4, Voice.Bell), new Note(1175, 0.16, 0.25, 0.4, Voice.Bell), new Note(1568, 0.24, 0.5, 0.45, Voice.Bell) },
        ["buy"] = new[] { new Note(2093, 0, 0.12, 0.35, Voice.Bell), new Note(2637, 0.06, 0.3, 0.35, Voice.Bell) },
        ["levelup"] = new[] { new Note(523, 0, 0.2, 0.4), new Note(659, 0.1, 0.2, 0.4), new Note(784, 0.2, 0.2, 0.4), new Note(1047, 0.3, 0.6, 0.5, Voice.Bell) },
        ["win"] = new[] { new Note(392, 0, 0.3, 0.4), new Note(523, 0.15, 0.3, 0.4), new Note(659, 0.3, 0.3, 0.4), new Note(784, 0.45, 0.9, 0.5, Voice.Bell), new Note(98, 0, 0.5, 0.5, Voice.Drum) },
        ["fail"] = new[] { new Note(440, 0, 0.35, 0.4), new Note(392, 0.25, 0.35, 0.4), new Note(311, 0.5, 0.8, 0.45), new Note(70, 0.5, 0.6, 0.5, Voice.Drum) },
        ["battle_hit"] = new[] { new Note(0, 0, 0.12, 0.7, Voice.Noise), new Note(120, 0, 0.15, 0.6, Voice.Drum) },
        ["battle_skill"] = new[] { new Note(0, 0, 0.35, 0.45, Voice.Noise), new Note(660, 0.02, 0.4, 0.35, Voice.Bell), new Note(990, 0.08, 0.4, 0.3, Voice.Bell) },
        ["battle_boss"] = new[] { new Note(55, 0, 1.0, 0.7, Voice.Drum), new Note(82, 0.25, 0.9, 0.6, Voice.Drum), new Note(0, 0, 0.4, 0.3, Voice.Noise) },
    };

    /// <summary>Every sound the sound-effect table names; a path whose name has no design stops the run.</summary>
    public static IEnumerable<KitFile> All(SampleTables tables)
    {
        // Blank paths are dropped and repeats collapse to one file; ordinal sorting keeps the
        // output order independent of table order and culture. As this is an iterator, a missing
        // design throws only when enumeration reaches that path, after earlier files have been
        // yielded.
        foreach (var path in tables.Rows("soundEffectTable").Select(r => r["audioSource"]).Where(p => p.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!Designs.TryGetValue(name, out var notes))
                throw new ArtKitException($"no sound is designed for {path}: add \"{name}\" to the sound designs");
            yield return new KitFile(path, Wav(Render(notes)));
        }
    }

    private static short[] Render(Note[] notes)
    {
        // The latest note end sets the length, as notes may overlap, plus 0.02 s of silence: "tab"
        // ends at 0.03 + 0.06, giving 0.11 s.
        var length = notes.Max(n => n.At + n.Length) + 0.02;
        var mix = new double[(int)(length * Rate)];
        var noise = new NoiseSource(12345);
        foreach (var n in notes)
        {
            var start = (int)(n.At * Rate);
            var count = (int)(n.Length * Rate);
            // State of the noise voice's low-pass filter, which carries 70% of the previous value
            // into each sample; it restarts at zero for each note.
            var low = 0.0;
            for (var i = 0; i < count && start + i < mix.Length; i++)
            {
                var t = (double)i / Rate;
                // Fades in over 4 ms, about 88 samples, so a note does not begin with a jump.
                var attack = Math.Min(1, t / 0.004);
                // The drum's pitch starts at 2.5 times Hz and settles to Hz as the exponential
                // dies away: 120 Hz begins at 300 Hz.
                double v = n.Voice switch
                {
                    Voice.Pluck => Math.Sin(2 * Math.PI * n.Hz * t) * Math.Exp(-t * 18) + 0.3 * Math.Sin(4 * Math.PI * n.Hz * t) * Math.Exp(-t * 30),
                    Voice.Bell => (Math.Sin(2 * Math.PI * n.Hz * t) + 0.4 * Math.Sin(2 * Math.PI * n.Hz * 2.76 * t) * Math.Exp(-t * 8)) * Math.Exp(-t * 5),
                    Voice.Drum => Math.Sin(2 * Math.PI * n.Hz * t * (1 + 1.5 * Math.Exp(-t * 30))) * Math.Exp(-t * 7),
                    _ => (low = low * 0.7 + noise.Next() * 0.3) * Math.Exp(-t * 14),
                };
                // Every note ends at silence, so no voice clicks when it stops.
                var release = Math.Min(1, (count - i) / (0.01 * Rate));
                mix[start + i] += v * n.Gain * attack * release;
            }
        }
        var peak = Math.Max(1e-9, mix.Max(Math.Abs));
        // Only loud mixes are scaled, down to a peak of 0.95; quieter ones keep their designed
        // loudness. A peak of 1.9 gives a scale of 0.5.
        var scale = peak > 0.95 ? 0.95 / peak : 1;
        return mix.Select(s => (short)Math.Round(Math.Clamp(s * scale, -1, 1) * short.MaxValue)).ToArray();
    }

    public static byte[] Wav(short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 remaining header bytes plus two per
        // sample.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Fixed-seed noise in [-1, 1] (xorshift), the same on every machine.</summary>
    private sealed class NoiseSource(uint seed)
    {
        /// <summary>
        /// Must start non-zero: xorshift maps zero to itself, so Next would return -1 forever.
        /// </summary>
        private uint state = seed;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
