namespace Engine;

/// <summary>
/// Wishes of the game about the device: keep the screen awake, keep running when in the background. The window
/// host keeps running while unfocused either way; a desktop screen saver is the user's to manage.
/// </summary>
public static class DeviceSettings
{
    private static EngineRuntime Runtime => EngineRuntime.RequireCurrent();

    public static bool NeverSleep
    {
        get => Runtime.NeverSleep;
        set => Runtime.NeverSleep = value;
    }

    public static bool RunInBackground
    {
        get => Runtime.RunInBackground;
        set => Runtime.RunInBackground = value;
    }
}
