using Engine;
using Zorvane.Core.Runtime;

namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>
    /// The one way a fault that leaves nothing to play reaches the player: the data folder cannot be written or another
    /// game runs with it, the embedded game server did not start, the first launch's settings cannot be saved, the game
    /// module did not load, the tables' bundle does not open, the data folder was deleted or replaced under the running game. A report is logged once
    /// and shown in <see cref="LaunchFailureDialog"/> as soon as the UI root exists (a report from before the launch
    /// waits for the launch's first step, and the launch then runs no further); the dialog's one button ends the program.
    /// </summary>
    public static class LaunchFailure
    {
        public const string TITLE = "无法启动游戏";
        public const string QUIT = "退出";

        static LaunchFailure()
        {
            RuntimeStatics.Register(() =>
            {
                Text = null;
                Title = TITLE;
            });
        }

        /// <summary>What the player is shown, or null when the launch may go on.</summary>
        public static string? Text { get; private set; }

        /// <summary>The dialog's title for <see cref="Text"/>.</summary>
        public static string Title { get; private set; } = TITLE;

        /// <summary>
        /// A failure was reported in this process, whatever ended the run after it (the dialog's button, the window's
        /// close, the frames running out): the program then ends with a failure status. Kept across runtimes, since the
        /// program reads it after its runtime has ended.
        /// </summary>
        public static bool Failed { get; private set; }

        /// <summary>
        /// Logs the failure once and shows it; a second report keeps the first. <paramref name="logged"/> is what the
        /// log keeps instead of the player's text (a path, the runtime's reason).
        /// </summary>
        public static void Report(string text, string title = TITLE, string? logged = null)
        {
            if (Text != null)
                return;
            Text = text;
            Title = title;
            Failed = true;
            Logman.LogError((logged ?? text).Replace('\n', ' '));
            ShowOnRoot();
        }

        /// <summary>
        /// Shows the reported failure over the UI root: false when nothing was reported or there is no root yet. True
        /// also when the dialog's template could not be loaded (its dialog logged that): the root was there to show it on.
        /// </summary>
        internal static bool ShowOnRoot()
        {
            if (Text == null || SceneObject.Find(InitEnvironment.UI_ROOT_NAME) == null)
                return false;
            LaunchFailureDialog.Show(Text, Title);
            return true;
        }

        /// <summary>The dialog's button: the runtime quits and the program's loop ends (<see cref="Zorvane.Package.Runtime.UpdateSwitches.Quit"/>).</summary>
        public static void Quit()
        {
            Logman.Log("launch failure: the player closed the dialog");
            Zorvane.Package.Runtime.UpdateSwitches.Quit();
        }
    }
}
