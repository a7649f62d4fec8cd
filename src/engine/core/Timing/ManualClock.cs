namespace Engine;

/// <summary>A clock that moves only when told to; the headless host advances it one frame step per frame.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock never goes back");
        Seconds += seconds;
    }
}
