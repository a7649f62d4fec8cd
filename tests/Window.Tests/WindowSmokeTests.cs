/*
 * Runs the program through ProgramRun with a small set of arguments and judges it by its exit
 * code, its output and the files it leaves. Screenshots are decoded and checked for size and for
 * more than one colour, so a blank picture fails. Each test works in its own temporary folder,
 * which is passed as the data folder and removed by Dispose.
 */
using StbImageSharp;

namespace Window.Tests;

/// <summary>The program in its window, run for a few frames.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void AFewFrames_WriteAPortraitScreenshotOfWhatWasDrawn()
    {
        var shot = temp["shots/last.png"];
        // Before the launch panel opens, the status line is what the first frames draw.
        var run = ProgramRun.Start(new[] { "--frames", "5", "--screenshot", shot, "--data", temp["data"], "--debug-overlays" });

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 1, "the screenshot is one flat colour");
        Assert.Empty(Directory.GetFiles(temp["shots"], "*.tmp"));
        // The window host keeps its settings in the data folder it was given.
        Assert.True(File.Exists(temp["data/settings.json"]), run.ToString());
    }

    [DisplayFact]
    public void ARunThatQuitsBeforeItsLastFrame_SavesTheLastFrameItDrew()
    {
        var shot = temp["shots/quit.png"];
        // The script quits long before frame 100000, so the picture must come from the early exit
        // and not from reaching the frame count.
        File.WriteAllText(temp["quit.txt"], "wait 20\nquit\n");

        var run = ProgramRun.Start(new[] { "--frames", "100000", "--screenshot", shot, "--data", temp["data"], "--input", temp["quit.txt"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        var quit = run.Output.IndexOf("input script: quit", StringComparison.Ordinal);
        // The second search starts at the quit message, so a screenshot saved before it does not
        // count.
        Assert.True(quit >= 0 && run.Output.IndexOf("screenshot saved: " + shot, quit, StringComparison.Ordinal) > quit, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 1, "the screenshot is one flat colour");
    }

    [DisplayFact]
    public void AScreenshotThatCannotBeWritten_FailsTheRun()
    {
        // A plain file takes the name the screenshot path needs as a folder, so the write has to
        // fail.
        File.WriteAllText(temp["occupied"], "a file where a folder should be");
        var shot = temp["occupied/last.png"];

        var run = ProgramRun.Start(new[] { "--frames", "2", "--screenshot", shot, "--data", temp["data"] });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("screenshot not saved", run.Errors);
    }

    [DisplayFact]
    public void WithoutASoundCard_TheAudioStartSaysSoInOneWarning()
    {
        var run = ProgramRun.Start(new[] { "--frames", "2", "--data", temp["data"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = (run.Output + "\n" + run.Errors).Split('\n');
        // Neither the system sound library's nor raylib's own account of the failure.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        var warnings = lines.Count(l => l.Contains("no audio device", StringComparison.Ordinal));
        // Where /dev/snd exists the count is compared with itself and passes; where it is missing,
        // exactly one warning is required.
        Assert.Equal(Directory.Exists("/dev/snd") ? warnings : 1, warnings);
    }

    /// <summary>
    /// Packs the four bytes of a pixel into one integer and counts the different values. Alpha is
    /// part of the value, so two pixels that differ only in alpha count as two colours.
    /// </summary>
    private static int DistinctColours(ImageResult image)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i + 3 < image.Data.Length; i += 4)
            colours.Add(BitConverter.ToInt32(image.Data, i));
        return colours.Count;
    }
}
