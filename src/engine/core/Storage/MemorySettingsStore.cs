namespace Engine;

/// <summary>Settings that live only in memory; <see cref="SaveCount"/> tells tests how often they were written out.</summary>
public sealed class MemorySettingsStore : SettingsValues, ISettingsStore
{
    public int SaveCount { get; private set; }

    public void Save() => SaveCount++;

    // Memory takes every save.
    public event Action<SettingsSaveFailure>? SaveFailed
    {
        add { }
        remove { }
    }
}
