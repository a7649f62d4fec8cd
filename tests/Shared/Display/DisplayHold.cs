using System.Runtime.CompilerServices;

namespace OrvGame.Tests.Shared;

/// <summary>
/// Keeps this test run connected to the X display: an X server left with no client resets, and a window opened
/// meanwhile (between two tests, or by a program a test starts) is turned away, taking the process down with it.
/// </summary>
internal static class DisplayHold
{
    private static IDisposable? connection;

    [ModuleInitializer]
    internal static void Connect() => connection = Engine.Raylib.RaylibHost.KeepDisplay();
}
