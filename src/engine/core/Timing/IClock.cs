namespace Engine;

/// <summary>A monotonic source of seconds. The window host uses real time, tests a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never goes back.</summary>
    double Seconds { get; }
}
