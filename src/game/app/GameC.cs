using Zorvane.Core.Runtime;

/// <summary>
/// The registry of the framework objects, filled by the application's start. A new runtime starts with it
/// empty, so the start can run again in the same process.
/// </summary>
public class GameC
{
    public static EventManager? eventManager;
    public static EventDefine? eventDefine;

    static GameC()
    {
        RuntimeStatics.Register(() =>
        {
            eventManager = null;
            eventDefine = null;
        });
    }
}
