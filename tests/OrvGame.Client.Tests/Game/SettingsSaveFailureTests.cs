using Engine;
using Hotfix;
using OrvGame.Client.Tests.Support;
using OrvGame.Tests.Shared;
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Game;

/// <summary>
/// A full disk under the login panel: the settings save before the login fails at whichever step of its write, and
/// the game goes on. The login reaches the server and the player gets in; the player reads one tip of why the
/// settings were not kept; the store logged it once, with the file.
/// </summary>
public sealed class SettingsSaveFailureTests : IDisposable
{
    private ClientHarness? client;

    public void Dispose() => client?.Dispose();

    /// <summary>Each step of the write, failing as a full disk does or for want of permission.</summary>
    public static TheoryData<string, bool> Steps => new()
    {
        { "create", false }, { "flush", false }, { "move", false },
        { "create", true }, { "move", true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ALoginWhoseSettingsSaveFails_ReachesTheServer_AndThePlayerReadsWhyInATip(string step, bool denied)
    {
        var disk = new FullDiskAt(step, denied) { Full = false };
        client = new ClientHarness(HarnessOptions.Launched(HarnessOptions.PlayedBefore()) with
        {
            Server = HarnessServer.Local,
            SettingsDisk = disk,
        });
        client.ToLoginPanel();
        var before = File.ReadAllText(client.SettingsFile);
        disk.Full = true;

        client.LogIn("hero", "secret-1");

        client.Until(() => client.IsOpen(UIPanelID.uiCommTipPanel), "the tip");
        Assert.Equal(DataFolderWatch.SETTINGS_NOT_SAVED + (denied ? "没有写入的权限" : "磁盘空间不足"), client.Panel<CommTipPanel>(UIPanelID.uiCommTipPanel).tipText!.text);
        client.Until(() => HGameC.player!.rolePart.playerId != 0, "the player's state from the server");
        Assert.NotNull(client.LocalServer!.Server.GetAccount("hero"));
        Assert.Equal(1, client.ErrorsWith("stored settings not saved: " + client.SettingsFile + (denied ? " (Access to the path is denied.)" : " (No space left on device)")));
        Assert.Equal(before, File.ReadAllText(client.SettingsFile));
        // The account typed is still kept in memory, for the next save that can be written.
        Assert.Equal("hero", StoredSettings.GetString(LoginPanel.LAST_ACCOUNT_KEY));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(client.SettingsFile)!).Select(Path.GetFileName));
    }
}
