using System;
using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// A fault that leaves nothing to play (the data folder cannot be written or another game runs with it, the
    /// embedded game server did not start, the first launch's settings cannot be saved, the data folder was deleted or
    /// replaced under the running game). Reported before the game starts, the game's start shows its text in
    /// <see cref="LaunchFailureDialog"/> instead of the launch panel; the dialog's button ends the program.
    /// </summary>
    public static class LaunchFailure
    {
        public const string TITLE = "无法启动游戏";
        public const string QUIT = "退出";

        private static Action? endProgram;

        static LaunchFailure()
        {
            RuntimeStatics.Register(() =>
            {
                Text = null;
                endProgram = null;
            });
        }

        /// <summary>What the player is shown, or null when the launch may go on.</summary>
        public static string? Text { get; private set; }

        /// <summary>Logs the text once and keeps it for the dialog; a second report keeps the first.</summary>
        /// <param name="end">Ends the program's frame loop after the runtime has quit; the quit alone ends it without one.</param>
        public static void Report(string text, Action? end = null)
        {
            if (Text != null)
                return;
            Text = text;
            endProgram = end;
            Logman.LogError(text.Replace('\n', ' '));
        }

        /// <summary>
        /// The player closed a failed launch's dialog in this process, whatever failed (a fault the program reported or
        /// a game module that did not load): the program then ends with a failure status. Kept across runtimes, since
        /// the program reads it after its runtime has ended.
        /// </summary>
        public static bool Closed { get; private set; }

        /// <summary>The dialog's button: the application quits and the program ends.</summary>
        public static void Quit()
        {
            Logman.Log("launch failure: the player closed the dialog");
            Closed = true;
            var end = endProgram;
            // Quits the runtime and tells the program's loop, which also ends a launch that reported nothing.
            Zorvane.Package.Runtime.UpdateSwitches.Quit();
            end?.Invoke();
        }
    }
}
