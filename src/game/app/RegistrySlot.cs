using System;
using System.Threading;
using Zorvane.Core.Runtime;

/// <summary>
/// One service of the registries <see cref="GameC"/> and <see cref="Hotfix.HGameC"/>. A read that finds it unset
/// logs an error naming it, once per run of the engine runtime, and returns null, so a caller that lets a missing
/// service through stays quiet in what it does but not in the log. The start fills it through <see cref="Fill"/>,
/// which refuses a factory's null.
/// </summary>
internal sealed class RegistrySlot<T> where T : class
{
    private T? value;
    private int reported;

    public RegistrySlot(string name)
    {
        Name = name;
        RuntimeStatics.Register(() =>
        {
            value = null;
            reported = 0;
        });
    }

    /// <summary>The registry and member, as callers write it: "HGameC.uiManager".</summary>
    public string Name { get; }

    public T? Value
    {
        get
        {
            var current = value;
            // Exchange: a read off the main thread still logs no second line.
            if (current == null && Interlocked.Exchange(ref reported, 1) == 0)
                Logman.LogError(Name + " is not set");
            return current;
        }
        set => this.value = value;
    }

    /// <summary>The value without the report: for the program's own driver and shutdown, which ask before the start made it or after it ended.</summary>
    public T? Peek => value;

    /// <summary>Sets what the start made; nothing made stops the start with this service's name.</summary>
    public T Fill(T? made)
    {
        value = made ?? throw new InvalidOperationException(Name + " is not set: its factory method returned null");
        return made;
    }
}
