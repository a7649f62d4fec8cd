using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Every button, key and character event of the window, in the order the window system sent them, and every turn
/// of the wheel, taken from the window library's callbacks. Raylib's own per-frame button states lose a press released within the same frame and
/// its key queue holds only presses, and its wheel keeps only the last turn of a frame; so our callbacks are put in front of raylib's, and each passes its event on
/// to raylib's before keeping it. The window library is linked into the raylib library without exported symbols: its
/// callback setters are looked up in the library file's symbol table. Where they are not there (a stripped library,
/// another system), <see cref="Install"/> answers null and the host reads the per-frame states instead.
/// Main thread only: the callbacks run inside raylib's event poll at the end of each frame.
/// </summary>
internal sealed unsafe class WindowEvents
{
    private const string SetButtonCallback = "glfwSetMouseButtonCallback";
    private const string SetKeyCallback = "glfwSetKeyCallback";
    private const string SetCharCallback = "glfwSetCharCallback";
    private const string SetScrollCallback = "glfwSetScrollCallback";
    private const string SetRefreshCallback = "glfwSetWindowRefreshCallback";
    private const string Anchor = "PollInputEvents";
    private const string Check = "GetMousePosition";

    private const int ActionRelease = 0;
    private const int ActionPress = 1;
    private const int ActionRepeat = 2;

    private static WindowEvents? current;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> raylibChar;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> raylibScroll;
    private static delegate* unmanaged[Cdecl]<nint, void> raylibRefresh;

    private readonly List<RawEvent> events = new();
    private System.Numerics.Vector2 wheel;
    private bool exposed;

    private WindowEvents()
    {
    }

    /// <summary>Where the library's functions sit: the load base and each one's offset, read from its file.</summary>
    internal sealed record Table(nint Bias, Dictionary<string, ulong> Symbols)
    {
        public nint At(string name) => Bias + (nint)Symbols[name];
    }

    private static readonly Lazy<Table?> table = new(Read);

    /// <summary>
    /// Reads the library's symbol table once (a file read that needs no window, on any thread), so that the window's
    /// start can read it while the window opens. Null when the setters are not there.
    /// </summary>
    internal static Table? Find() => table.Value;

    private static Table? Read()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, Anchor, out var anchor)
            || !NativeLibrary.TryGetExport(library, Check, out var check)
            || ElfSymbols.MappedFile(anchor) is not { } path)
            return null;
        var names = new[] { Anchor, Check, SetButtonCallback, SetKeyCallback, SetCharCallback };
        var symbols = ElfSymbols.Functions(path, names.Append(SetScrollCallback).Append(SetRefreshCallback).ToArray());
        if (!names.All(symbols.ContainsKey))
            return null;
        // The load base, from a function whose address the loader gave; a second one must sit where the table says.
        var table = new Table((nint)((ulong)anchor - symbols[Anchor]), symbols);
        return table.At(Check) == check ? table : null;
    }

    /// <summary>Puts the callbacks on the open window; null (nothing changed) when the library's setters are not found.</summary>
    public static WindowEvents? Install()
    {
        var window = OperatingSystem.IsLinux() ? (nint)Raylib_cs.Raylib.GetWindowHandle() : 0;
        if (window == 0 || Find() is not { } found)
            return null;
        var symbols = found.Symbols;
        nint At(string name) => found.At(name);

        var hook = new WindowEvents();
        current = hook;
        var handle = window;
        raylibButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)At(SetButtonCallback))(handle, &OnButton);
        raylibKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)At(SetKeyCallback))(handle, &OnKey);
        raylibChar = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)At(SetCharCallback))(handle, &OnChar);
        if (symbols.ContainsKey(SetScrollCallback))
        {
            raylibScroll = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)At(SetScrollCallback))(handle, &OnScroll);
            hook.HasWheel = true;
        }
        // Told when the window's picture was lost (uncovered, mapped again): a window that keeps its last picture
        // must then draw it again. Without it, no picture is kept.
        if (symbols.ContainsKey(SetRefreshCallback))
        {
            raylibRefresh = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, void>, delegate* unmanaged[Cdecl]<nint, void>>)At(SetRefreshCallback))(handle, &OnRefresh);
            hook.HearsExposes = true;
        }
        return hook;
    }

    /// <summary>Whether the wheel's turns come through <see cref="TakeWheel"/>; else raylib's last turn of the frame is all there is.</summary>
    public bool HasWheel { get; private set; }

    /// <summary>The wheel's turns since the last call, added up.</summary>
    public System.Numerics.Vector2 TakeWheel()
    {
        var taken = wheel;
        wheel = default;
        return taken;
    }

    /// <summary>True when the window tells this hook that its picture must be drawn again (see <see cref="TakeExposed"/>).</summary>
    public bool HearsExposes { get; private set; }

    /// <summary>Whether the window asked for its picture again since the last call.</summary>
    public bool TakeExposed()
    {
        var was = exposed;
        exposed = false;
        return was;
    }

    /// <summary>What a poll without events answers; never added to.</summary>
    internal static readonly List<RawEvent> NoEvents = new();

    /// <summary>The events since the last call, in order.</summary>
    public List<RawEvent> Take()
    {
        if (events.Count == 0)
            return NoEvents;
        var taken = new List<RawEvent>(events);
        events.Clear();
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (raylibButton != null)
            raylibButton(window, button, action, mods);
        try
        {
            current?.events.Add(new RawButton(button, action != ActionRelease, Raylib_cs.Raylib.GetMousePosition()));
        }
        catch (Exception e)
        {
            EngineLog.Error("input: button event lost: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (raylibKey != null)
            raylibKey(window, key, scancode, action, mods);
        try
        {
            var engineKey = KeyMap.ToKey(key);
            if (engineKey == Key.None)
                return;
            var kind = action switch
            {
                ActionPress => RawKeyAction.Press,
                ActionRepeat => RawKeyAction.Repeat,
                _ => RawKeyAction.Release,
            };
            current?.events.Add(new RawKey(engineKey, kind));
        }
        catch (Exception e)
        {
            EngineLog.Error("input: key event lost: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint window, double x, double y)
    {
        if (raylibScroll != null)
            raylibScroll(window, x, y);
        if (current != null)
            current.wheel += new System.Numerics.Vector2((float)x, (float)y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(nint window)
    {
        if (raylibRefresh != null)
            raylibRefresh(window);
        if (current != null)
            current.exposed = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(nint window, uint codepoint)
    {
        if (raylibChar != null)
            raylibChar(window, codepoint);
        try
        {
            current?.events.Add(new RawChar((int)codepoint));
        }
        catch (Exception e)
        {
            EngineLog.Error("input: character event lost: " + e.Message);
        }
    }
}
