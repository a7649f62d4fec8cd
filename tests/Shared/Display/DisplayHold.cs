using System.Runtime.CompilerServices;

namespace OrvGame.Tests.Shared;

/// <summary>
/// Keeps this test run connected to the X display: an X server left with no client resets, and a window opened
/// meanwhile (between two tests, or by a program a test starts) is turned away, taking the process down with it. It
/// first takes the display's lease (<see cref="DisplayLease"/>), so no other test assembly's window opens over this one's.
/// </summary>
internal static class DisplayHold
{
    private static IDisposable? connection;

    [ModuleInitializer]
    internal static void Connect()
    {
        if (DisplayFactAttribute.HasDisplay)
            DisplayLease.Take();
        connection = Engine.Raylib.RaylibHost.KeepDisplay();
    }
}
