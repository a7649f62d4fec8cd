using System;
using System.Collections.Generic;
using Engine;
using Hotfix;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// A headless client launched as the program launches it, on the content the build packed beside the tests:
/// the start object, the four launch steps and the game's whole start.
/// </summary>
internal sealed class LaunchedClient : IDisposable
{
    public LaunchedClient(string? persistentDataPath = null, Action? beforeLaunch = null)
    {
        Host = new HeadlessHost(new HostOptions
        {
            PackagedDataPath = DeviceInfo.DefaultPackagedDataPath(),
            PersistentDataPath = persistentDataPath,
        });
        beforeLaunch?.Invoke();
        new SceneObject("Launch").AddComponent<LaunchAgent>();
        // The start object's first frame and the warm-up's five polls.
        Host.RunFrames(6);
        Assert.NotNull(HGameC.sceneManager);
    }

    public HeadlessHost Host { get; }

    public ScenesManager Scenes => HGameC.sceneManager!;

    public Launcher Launcher => Launcher.Instance!;

    /// <summary>Records every raise of these event ids, in order, with its payload.</summary>
    public List<(int Id, object? Payload)> Listen(params int[] ids)
    {
        var seen = new List<(int, object?)>();
        foreach (var id in ids)
            GameC.eventManager!.Add(id, payload => seen.Add((id, payload)));
        return seen;
    }

    public void Dispose()
    {
        HGameC.netManager?.Close();
        Host.Dispose();
    }
}
