using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// The rest line of <see cref="WindowOptions.LogRest"/>, written at the first frame that keeps the picture: "window at
/// rest: frame F, pointer X,Y, P presses, R releases, W wheel notches, C characters", with the pointer's place and
/// what the input has brought since the window opened. The picture on the screen is then the one drawn after all of
/// that input.
/// </summary>
internal sealed class RestLog
{
    private bool resting;
    private int presses;
    private int releases;
    private int characters;
    private float notches;

    /// <summary>Counts the frame's input: pointer buttons pressed and let go, wheel notches either way, characters typed.</summary>
    public void Take(InputState input)
    {
        var records = input.FrameRecords;
        for (var i = 0; i < records.Count; i++)
        {
            switch (records[i])
            {
                case PointerButtonChanged { Down: true }:
                    presses++;
                    break;
                case PointerButtonChanged:
                    releases++;
                    break;
                case ScrollChanged scroll:
                    notches += MathF.Abs(scroll.Delta.X) + MathF.Abs(scroll.Delta.Y);
                    break;
                case TextTyped typed:
                    characters += typed.Text.Length;
                    break;
            }
        }
    }

    /// <summary>The frame drew a picture.</summary>
    public void Drawn() => resting = false;

    /// <summary>The frame kept the picture: the line, once a rest.</summary>
    public void Kept(EngineRuntime runtime)
    {
        if (resting)
            return;
        resting = true;
        var pointer = runtime.Input.PointerPosition;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"window at rest: frame {runtime.Time.FrameCount}, pointer {pointer.X:0},{pointer.Y:0}, {presses} presses, {releases} releases, {notches:0} wheel notches, {characters} characters"));
    }
}
