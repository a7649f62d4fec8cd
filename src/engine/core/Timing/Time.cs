namespace Engine;

/// <summary>The current runtime's frame timing, for game code that reads it statically.</summary>
public static class Time
{
    private static FrameTime Frame => EngineRuntime.RequireCurrent().Time;

    public static float DeltaTime => Frame.DeltaTime;
    public static float UnscaledDeltaTime => Frame.UnscaledDeltaTime;
    public static int FrameCount => Frame.FrameCount;
    public static float TimeSinceStart => Frame.TimeSinceStart;
    public static float UnscaledTime => Frame.UnscaledTime;
    public static float RealtimeSinceStartup => Frame.RealtimeSinceStartup;
    public static float FixedDeltaTime => Frame.FixedDeltaTime;

    /// <summary>See <see cref="FrameTime.WaitForFrameRate"/>: cleared for a frame that shows nothing new.</summary>
    public static bool WaitForFrameRate
    {
        get => Frame.WaitForFrameRate;
        set => Frame.WaitForFrameRate = value;
    }

    public static float TimeScale
    {
        get => Frame.TimeScale;
        set => Frame.TimeScale = value;
    }
}
