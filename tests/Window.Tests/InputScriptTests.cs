/*
 * Checks InputScript.TryRead on script text alone, with no game run and no window. An accepted
 * step comes back as a list of words, which the test joins with '|' to compare; a refusal comes
 * back as false with a message. One theory covers accepted lines, one covers refused ones, and a
 * last test covers the counting of lines.
 */
using OrvGame.App;

namespace Window.Tests;

/// <summary>Script lines as a tester writes them, and what the reader makes of each: the step played, or the refusal.</summary>
public sealed class InputScriptTests
{
    /// <summary>
    /// The second value is the step's words joined by '|', or empty when the line yields no step.
    /// The joining shows where words end: "type two words" gives type|two words, so the typed text
    /// stays one word with its space, while "click 360 640" gives three.
    /// </summary>
    [Theory]
    [InlineData("wait 5 # c", "wait|5")]
    [InlineData("wait 5#c", "wait|5")]
    [InlineData("wait 0", "wait|0")]
    [InlineData("  # a line of comment only", "")]
    [InlineData("\r", "")]
    [InlineData("panel 10 # until the login panel", "panel|10")]
    [InlineData("scene 1", "scene|1")]
    [InlineData("click 360 640", "click|360|640")]
    [InlineData("hold 360 640 30", "hold|360|640|30")]
    [InlineData("hold 360 640 0", "hold|360|640|0")]
    [InlineData("tap 10 LoginBtn # the button", "tap|10|LoginBtn")]
    [InlineData("tap failure QuitBtn", "tap|failure|QuitBtn")]
    [InlineData("type hero # the account", "type|hero")]
    [InlineData("type two words", "type|two words")]
    [InlineData("key LeftControl+A", "key|LeftControl+A")]
    [InlineData("file ready.flag", "file|ready.flag")]
    [InlineData("failure", "failure")]
    [InlineData("quit # done", "quit")]
    public void ALineThatIsAStep_IsPlayedAsWritten_UpToItsComment(string line, string step)
    {
        Assert.True(InputScript.TryRead(line, out var steps, out var error), error);

        Assert.Equal(step.Length == 0 ? Array.Empty<string>() : new[] { step }, steps.Select(s => string.Join('|', s)));
    }

    /// <summary>
    /// The quoted part of a message is the line without its comment: "wait soon # later" is
    /// reported as "wait soon".
    /// </summary>
    [Theory]
    [InlineData("wait -1", "\"wait -1\": wait takes a count of frames, a whole number 0 or more")]
    [InlineData("wait", "\"wait\": wait takes a count of frames, a whole number 0 or more")]
    [InlineData("wait 1 2", "\"wait 1 2\": wait takes a count of frames, a whole number 0 or more")]
    [InlineData("wait soon # later", "\"wait soon\": wait takes a count of frames, a whole number 0 or more")]
    [InlineData("panel login", "\"panel login\": panel takes a panel's number")]
    [InlineData("click 1", "\"click 1\": click takes X Y, window pixels in whole numbers")]
    [InlineData("hold 1 2 -5", "\"hold 1 2 -5\": hold takes X Y FRAMES, window pixels and a count of frames 0 or more, in whole numbers")]
    [InlineData("tap 10", "\"tap 10\": tap takes a panel's number (or failure) and the name of one of its members")]
    [InlineData("tap login LoginBtn", "\"tap login LoginBtn\": tap takes a panel's number (or failure) and the name of one of its members")]
    [InlineData("type", "\"type\": type takes the text to type")]
    [InlineData("type # nothing to type", "\"type\": type takes the text to type")]
    [InlineData("file", "\"file\": file takes a file's path")]
    [InlineData("quit now", "\"quit now\": quit takes nothing more")]
    [InlineData("key", "\"key\": key takes a key's name, or names joined by '+'")]
    [InlineData("key NoSuchKey", "no key \"NoSuchKey\"")]
    [InlineData("jump 1", "unknown step \"jump\"")]
    public void ALineThatIsNoStep_IsRefusedSayingWhatTheStepTakes(string line, string error)
    {
        Assert.False(InputScript.TryRead(line, out _, out var said));

        // Each script in this theory is a single line, so the number is 1 throughout.
        Assert.Equal("line 1: " + error, said);
    }

    [Fact]
    public void ARefusal_NamesTheLineCountingCommentsAndEmptyLines()
    {
        // Comment, empty line, wait 5, wait -1: the refused step is the second step but stands on
        // the fourth line.
        Assert.False(InputScript.TryRead("# a login\n\nwait 5 # c\nwait -1\nquit", out _, out var error));

        Assert.StartsWith("line 4: \"wait -1\"", error);
    }
}
