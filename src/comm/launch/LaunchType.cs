namespace Zorvane.Core.Launch.Runtime
{
    /// <summary>First on a device's first launch, else Normal; Secondary once the launch has ended.</summary>
    public enum LaunchType
    {
        Normal = 0,
        First = 1,
        Secondary = 2,
    }

    /// <summary>What a polled launch step answers; the launcher acts on <see cref="NextStep"/> only.</summary>
    public enum LauncherOperation
    {
        None = 0,
        UpdateProgressUI = 1,
        NextStep = 2,
        Stop = 3,
    }
}
