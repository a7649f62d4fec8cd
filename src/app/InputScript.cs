using System.Globalization;
using System.Numerics;
using Engine;
using Hotfix;

namespace OrvGame.App;

/// <summary>
/// Scripted input for tests of the whole program (--input FILE): the steps are fed to the host's input queue in
/// order, as a player's input would be, one wait at a time. A line is one step:
/// <c>wait FRAMES</c>, <c>panel ID</c> (wait until that panel is open), <c>scene ID</c> (wait until that scene has
/// started), <c>click X Y</c> and <c>hold X Y FRAMES</c> (window pixels), <c>tap ID MEMBER</c> (a click on the
/// centre of an open panel's member, once it is shown and can be used), <c>failure</c> (wait until the launch failure
/// dialog shows) and <c>tap failure MEMBER</c> (its member), <c>file PATH</c> (wait until a file is at the path, which
/// a test makes when the run is to go on), <c>type TEXT</c>, <c>key NAME</c> (names joined by '+'
/// are held together, as <c>key LeftControl+A</c>), <c>quit</c>. A '#' starts a comment that runs to the line's end
/// (so a typed text holds none); empty lines are skipped.
/// </summary>
public sealed class InputScript : Component
{
    private readonly Queue<string[]> steps = new();
    private InputState? input;
    private GameHost? host;
    private int waitFrames;
    private int releaseIn = -1;
    private readonly List<InputRecord> release = new();

    private static bool Whole(string word) => int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    // A negative count of frames would never end the wait, or never let the button go.
    private static bool Frames(string word) => int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Each step's words after its name: what it takes, as a refusal says it, and whether the words are those; no
    /// entry: an unknown step.
    /// </summary>
    private static readonly Dictionary<string, (string Takes, Func<string[], bool> Fits)> Steps = new(StringComparer.Ordinal)
    {
        ["wait"] = ("a count of frames, a whole number 0 or more", args => args is [var frames] && Frames(frames)),
        ["panel"] = ("a panel's number", args => args is [var id] && Whole(id)),
        ["scene"] = ("a scene's number", args => args is [var id] && Whole(id)),
        ["click"] = ("X Y, window pixels in whole numbers", args => args is [var x, var y] && Whole(x) && Whole(y)),
        ["hold"] = ("X Y FRAMES, window pixels and a count of frames 0 or more, in whole numbers",
            args => args is [var x, var y, var frames] && Whole(x) && Whole(y) && Frames(frames)),
        ["tap"] = ("a panel's number (or failure) and the name of one of its members",
            args => args is [var panel, _] && (panel == FailureDialog || Whole(panel))),
        ["key"] = ("a key's name, or names joined by '+'", args => args.Length == 1),
        ["type"] = ("the text to type", args => args.Length == 1),
        ["file"] = ("a file's path", args => args.Length == 1),
        ["quit"] = ("nothing more", args => args.Length == 0),
        [FailureDialog] = ("nothing more", args => args.Length == 0),
    };

    /// <summary>Reads a script; false with the line and the reason for one it does not understand.</summary>
    public static bool TryRead(string text, out List<string[]> steps, out string error)
    {
        steps = new List<string[]>();
        error = "";
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var comment = raw.IndexOf('#');
            var line = (comment < 0 ? raw : raw[..comment]).Trim();
            if (line.Length == 0)
                continue;
            var words = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            var args = words.Length > 1 ? words[1] : "";
            string[] step = words[0] switch
            {
                "type" or "file" => args.Length == 0 ? new[] { words[0] } : new[] { words[0], args },
                _ => new[] { words[0] }.Concat(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray(),
            };
            if (!Steps.TryGetValue(step[0], out var rule))
            {
                error = "line " + number + ": unknown step \"" + step[0] + "\"";
                return false;
            }
            if (!rule.Fits(step[1..]))
            {
                error = "line " + number + ": \"" + line + "\": " + step[0] + " takes " + rule.Takes;
                return false;
            }
            if (step[0] == "key" && step[1].Split('+').FirstOrDefault(name => !Enum.TryParse<Key>(name, out _)) is { } unknown)
            {
                error = "line " + number + ": no key \"" + unknown + "\"";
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
        {
            foreach (var record in release)
                input.Enqueue(record);
            release.Clear();
        }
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

    /// <summary>The name of the launch failure dialog in the steps.</summary>
    private const string FailureDialog = "failure";

    // The binder of an open panel, or of the launch failure dialog.
    private static Zorvane.LuaBehaviour? Binder(string target) => target == FailureDialog
        ? Zorvane.Core.Launch.Runtime.LaunchFailureDialog.Shown?.GetComponent<Zorvane.LuaBehaviour>()
        : HGameC.UIManagerSlot.Peek?.GetUIPanel(int.Parse(target, CultureInfo.InvariantCulture))?.uiPanel?.behaviour;

    // The screen centre of a member of an open panel, or null while it is not shown or cannot be used.
    private static Vector2? MemberCentre(string target, string member)
    {
        var found = Binder(target)?.aObjs.FirstOrDefault(m => m.name == member)?.obj;
        var node = found switch
        {
            Component c => c.SceneObject,
            SceneObject o => o,
            _ => null,
        };
        if (node is not { ActiveInHierarchy: true } || node.Transform is not Engine.Ui.RectTransform rect)
            return null;
        if (node.GetComponent<Engine.Ui.Selectable>() is { } control && !control.IsInteractable())
            return null;
        if (node.GetComponentInParent<Engine.Ui.Canvas>()?.rootCanvas is not { } canvas)
            return null;
        return Engine.Ui.UiDrawList.ScreenBounds(rect, canvas).Center;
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
                return HGameC.UIManagerSlot.Peek?.IsOpen(N(1)) == true;
            case FailureDialog:
                return Zorvane.Core.Launch.Runtime.LaunchFailureDialog.Shown is { ActiveInHierarchy: true };
            case "file":
                return File.Exists(step[1]);
            case "scene":
                return HGameC.SceneManagerSlot.Peek is { IsChanging: false, mCurrentScene: { isLoad: true } scene } && scene.sceneId == N(1);
            case "click":
            case "hold":
                input!.Enqueue(new PointerMoved(new Vector2(N(1), N(2))));
                input.Enqueue(new PointerButtonChanged(0, true));
                release.Add(new PointerButtonChanged(0, false));
                releaseIn = step[0] == "click" ? 1 : N(3);
                return true;
            case "tap":
                if (MemberCentre(step[1], step[2]) is not { } centre)
                    return false;
                input!.Enqueue(new PointerMoved(centre));
                input.Enqueue(new PointerButtonChanged(0, true));
                release.Add(new PointerButtonChanged(0, false));
                releaseIn = 1;
                return true;
            case "type":
                input!.Enqueue(new TextTyped(step[1]));
                return true;
            case "key":
                // Down in the order named, up the other way round, as fingers would.
                foreach (var key in step[1].Split('+').Select(Enum.Parse<Key>))
                {
                    input!.Enqueue(new KeyChanged(key, true));
                    release.Insert(0, new KeyChanged(key, false));
                }
                releaseIn = 1;
                return true;
            default:
                // What the start cost the JIT until here, for the start benchmark's breakdown.
                Logman.Log(string.Create(CultureInfo.InvariantCulture,
                    $"input script: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms of it on the main thread"));
                Logman.Log("input script: quit");
                host!.QuitRequested = true;
                return true;
        }
    }
}
