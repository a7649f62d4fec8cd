using Engine.Raylib;

namespace OrvGame.App;

/// <summary>
/// Opens the window again for a restart. A busy X server now and then turns a new connection away; the client
/// has already installed its update by then, so a refused open is tried again, logged, before the restart gives up.
/// </summary>
public static class WindowRetry
{
    public const int Attempts = 3;
    public static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(500);

    /// <summary>Calls <paramref name="open"/> until it does not throw <see cref="WindowUnavailableException"/>, <see cref="Attempts"/> times at most.</summary>
    public static T Open<T>(Func<T> open, Action<string> log, Action<TimeSpan> pause)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return open();
            }
            catch (WindowUnavailableException e)
            {
                if (attempt == Attempts)
                {
                    log($"OrvGame: the window did not open again after {Attempts} attempts; giving up");
                    throw;
                }
                log($"OrvGame: the window did not open again ({e.Message}); trying again ({attempt + 1} of {Attempts})");
                pause(Pause);
            }
        }
    }
}
