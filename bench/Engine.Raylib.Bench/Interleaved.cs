using System.Globalization;
using OrvGame.Bench;

namespace Engine.Raylib.Bench;

/// <summary>
/// One side of a window benchmark: a whole frame drawn and presented. <see cref="Frame"/> calls
/// <paramref name="beforePresent"/> (when given) after drawing and before presenting, so the picture can be read.
/// </summary>
public interface IWindowFrame
{
    void Frame(Action? beforePresent = null);
}

/// <summary>
/// Times our frame against its anchor in alternating rounds (<see cref="Alternating"/>), so that the load of a busy
/// machine falls on both; each figure is a side's fastest round. Before timing, and after, both draw a
/// frame whose pictures must match: a ratio of different pictures compares different work, so the run stops.
/// </summary>
public static class Interleaved
{
    /// <summary>Pixels whose brightest channel differs by more than this count as different.</summary>
    public const int PixelTolerance = 40;

    /// <summary>The share of different pixels two pictures may have and still show the same.</summary>
    public const double DifferentShare = 0.003;

    public sealed class PicturesDiffer(string message) : Exception(message);

    /// <summary>A side left out work it must do; the run stops, as for pictures that differ.</summary>
    public sealed class WorkSkipped(string message) : Exception(message);

    /// <summary>
    /// Runs the comparison and prints its result line; throws <see cref="PicturesDiffer"/> when the pictures do not
    /// match. <paramref name="picture"/> reads a side's picture for the checks (see <see cref="Check"/>);
    /// <paramref name="beforeTiming"/> runs after the first check with the timing's batch, <paramref name="afterTiming"/>
    /// before the last; <paramref name="clock"/> is the timing's clock in milliseconds.
    /// </summary>
    public static void Ratio(string key, string what, IWindowFrame ours, IWindowFrame anchor, bool quick, int width, int height,
        Func<IWindowFrame, byte[]>? picture = null, Action<int>? beforeTiming = null, Action? afterTiming = null, Func<double>? clock = null)
    {
        Check(what, ours, anchor, width, height, picture);
        var rounds = quick ? 15 : 60;
        var batch = quick ? 20 : 40;
        beforeTiming?.Invoke(batch);
        var timing = Alternating.Run(() => ours.Frame(), () => anchor.Frame(), rounds, Alternating.Warmup(quick), batch, clock);
        afterTiming?.Invoke();
        Check(what, ours, anchor, width, height, picture);
        var a = timing.A.Milliseconds;
        var b = timing.B.Milliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: ours {a:0.000} ms (median {timing.A.Median:0.000}), anchor {b:0.000} ms (median {timing.B.Median:0.000}) a frame"
            + $" (fastest of {rounds} rounds of {batch} frames, A B, B A ...)"));
        BenchResult.Ratio(key, what, a, b);
    }

    /// <summary>
    /// Both sides draw a frame; throws when their pictures differ. <paramref name="picture"/> reads a side's picture
    /// (the window's pixels after its second frame when left out).
    /// </summary>
    public static void Check(string what, IWindowFrame ours, IWindowFrame anchor, int width, int height, Func<IWindowFrame, byte[]>? picture = null)
    {
        picture ??= Picture;
        var a = picture(ours);
        var b = picture(anchor);
        var (share, mean) = Compare(a, b);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: pictures differ in {share * 100:0.000}% of pixels, mean difference {mean:0.00} of 255"));
        // Both pictures are kept beside the program, to look at.
        var folder = Path.Combine(AppContext.BaseDirectory, "pictures");
        Directory.CreateDirectory(folder);
        var stem = Path.Combine(folder, what.Split(':')[0]);
        File.WriteAllBytes(stem + "-ours.png", PngEncoder.Encode(width, height, a));
        File.WriteAllBytes(stem + "-anchor.png", PngEncoder.Encode(width, height, b));
        if (share <= DifferentShare)
            return;
        throw new PicturesDiffer(what + ": the two pictures differ (" + (share * 100).ToString("0.00", CultureInfo.InvariantCulture)
            + "% of pixels); not measured. Both are in " + folder);
    }

    /// <summary>The share of pixels that differ and the mean difference of all channels, of two RGBA pictures of one size.</summary>
    public static (double Share, double Mean) Compare(byte[] a, byte[] b)
    {
        if (a.Length != b.Length || a.Length == 0)
            return (1, 255);
        long different = 0, sum = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var most = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(a[i + c] - b[i + c]);
                sum += d;
                most = Math.Max(most, d);
            }
            if (most > PixelTolerance)
                different++;
        }
        var pixels = a.Length / 4;
        return (different / (double)pixels, sum / (3.0 * pixels));
    }

    // A second frame first: the first may still upload or settle.
    private static byte[] Picture(IWindowFrame side)
    {
        side.Frame();
        byte[] pixels = Array.Empty<byte>();
        side.Frame(() => pixels = Engine.Raylib.Ui.ScreenPixels.Read().Rgba);
        return pixels;
    }
}
