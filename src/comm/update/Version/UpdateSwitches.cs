using System;

namespace Zorvane.Package.Runtime
{
    /// <summary>
    /// What the program's command line says about the version check for this process, and the restart the check
    /// asks for (the program then starts the client again with the same command line). Process-wide: not reset
    /// with the engine runtime.
    /// </summary>
    public static class UpdateSwitches
    {
        /// <summary>The version service to ask instead of the configured "HotUpdateURL"; turns the check on.</summary>
        public static string? VersionUrl;

        /// <summary>The check runs as a repair run.</summary>
        public static bool Repair;

        /// <summary>Set when an installed update asks for a fresh runtime; the program starts the client again.</summary>
        public static bool RestartRequested { get; private set; }

        /// <summary>Raised when a restart is asked for, for a host that ends its loop at once.</summary>
        public static event Action? Restarting;

        /// <summary>
        /// Raised when the player quits from a dialog that ends the program (the check's, a launch failure's), after
        /// the runtime was told to quit.
        /// </summary>
        public static event Action? Quitting;

        public static void RaiseQuitting() => Quitting?.Invoke();

        /// <summary>Ends the program from a dialog: the runtime quits, then the host's loop is told to end.</summary>
        public static void Quit()
        {
            Engine.EngineRuntime.Current?.Quit();
            RaiseQuitting();
        }

        public static void RequestRestart()
        {
            RestartRequested = true;
            Restarting?.Invoke();
        }

        /// <summary>Forgets a restart asked for, and unless kept, the switches (when the version service stops, and in tests).</summary>
        public static void Clear(bool keepSwitches)
        {
            RestartRequested = false;
            if (keepSwitches)
                return;
            VersionUrl = null;
            Repair = false;
        }
    }
}
