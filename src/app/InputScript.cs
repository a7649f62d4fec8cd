using System.Globalization;
using System.Numerics;
using Engine;
using Hotfix;

namespace OrvGame.App;

/// <summary>
/// Scripted input for tests of the whole program (--input FILE): the steps are fed to the host's input queue in
/// order, as a player's input would be, one wait at a time. A line is one step:
/// <c>wait FRAMES</c>, <c>panel ID</c> (wait until that panel is open), <c>scene ID</c> (wait until that scene has
/// started), <c>click X Y</c> and <c>hold X Y FRAMES</c> (window pixels), <c>type TEXT</c>, <c>key NAME</c>,
/// <c>quit</c>. Empty lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript : Component
{
    private readonly Queue<string[]> steps = new();
    private InputState? input;
    private GameHost? host;
    private int waitFrames;
    private int releaseIn = -1;
    private InputRecord? release;

    /// <summary>Reads a script; false with the line and the reason for one it does not understand.</summary>
    public static bool TryRead(string text, out List<string[]> steps, out string error)
    {
        steps = new List<string[]>();
        error = "";
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var words = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            var args = words.Length > 1 ? words[1] : "";
            string[] step = words[0] switch
            {
                "type" => new[] { "type", args },
                _ => new[] { words[0] }.Concat(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray(),
            };
            var want = step[0] switch
            {
                "wait" or "panel" or "scene" => 1,
                "click" => 2,
                "hold" => 3,
                "key" => 1,
                "type" => 1,
                "quit" => 0,
                _ => -1,
            };
            if (want < 0)
            {
                error = "line " + number + ": unknown step \"" + step[0] + "\"";
                return false;
            }
            var numeric = step[0] != "type" && step[0] != "key";
            if (step.Length - 1 != want || (numeric && step.Skip(1).Any(a => !int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))))
            {
                error = "line " + number + ": \"" + line + "\" needs " + want + (numeric ? " whole numbers" : " argument");
                return false;
            }
            if (step[0] == "key" && !Enum.TryParse<Key>(step[1], out _))
            {
                error = "line " + number + ": no key \"" + step[1] + "\"";
                return false;
            }
            steps.Add(step);
        }
        return true;
    }

    public void Play(GameHost gameHost, IEnumerable<string[]> script)
    {
        host = gameHost;
        input = gameHost.Runtime.Input;
        foreach (var step in script)
            steps.Enqueue(step);
    }

    protected override void Update()
    {
        if (input == null)
            return;
        if (releaseIn >= 0 && releaseIn-- == 0)
            input.Enqueue(release!);
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        while (steps.Count > 0 && releaseIn < 0)
        {
            var step = steps.Peek();
            if (!Run(step))
                return;
            steps.Dequeue();
            if (waitFrames > 0 || releaseIn >= 0)
                return;
        }
    }

    // False while the step still waits.
    private bool Run(string[] step)
    {
        int N(int i) => int.Parse(step[i], CultureInfo.InvariantCulture);
        switch (step[0])
        {
            case "wait":
                waitFrames = N(1);
                return true;
            case "panel":
                return HGameC.uiManager?.IsOpen(N(1)) == true;
            case "scene":
                return HGameC.sceneManager is { IsChanging: false, mCurrentScene: { isLoad: true } scene } && scene.sceneId == N(1);
            case "click":
            case "hold":
                input!.Enqueue(new PointerMoved(new Vector2(N(1), N(2))));
                input.Enqueue(new PointerButtonChanged(0, true));
                release = new PointerButtonChanged(0, false);
                releaseIn = step[0] == "click" ? 1 : N(3);
                return true;
            case "type":
                input!.Enqueue(new TextTyped(step[1]));
                return true;
            case "key":
                var key = Enum.Parse<Key>(step[1]);
                input!.Enqueue(new KeyChanged(key, true));
                release = new KeyChanged(key, false);
                releaseIn = 1;
                return true;
            default:
                Logman.Log("input script: quit");
                host!.QuitRequested = true;
                return true;
        }
    }
}
