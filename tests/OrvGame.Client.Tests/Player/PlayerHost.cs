using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Hotfix;
using OrvGame.Client.Tests.Tables;
using OrvGame.Message;
using Utils;

namespace OrvGame.Client.Tests.Player;

/// <summary>
/// A headless runtime with the sample tables loaded, the registries filled as the start fills them, and an
/// initialised player. Messages reach the parts as the network hands them over: encoded, parsed by id and
/// called through the handler registry.
/// </summary>
internal sealed class PlayerHost : IDisposable
{
    public PlayerHost(bool debugBuild = false)
    {
        Host = new HeadlessHost(new HostOptions
        {
            PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "SampleContent"),
            IsDebugBuild = debugBuild,
        });
        DataLoader.LoadAllData(TableHost.Folder);
        GameC.eventManager = new EventManager();
        GameC.eventDefine = HGameC.eventDefine = new HEventDefine();
        HGameC.uiManager = Ui;
        HGameC.player = Player = new global::Player();
        Player.Init();
    }

    public HeadlessHost Host { get; }

    public global::Player Player { get; }

    public RecordingUIManager Ui { get; } = new();

    /// <summary>Every player data event raised, in order, with its payload.</summary>
    public List<(int Id, object? Payload)> Events { get; } = new();

    /// <summary>Starts recording the events of these ids.</summary>
    public void Listen(params int[] ids)
    {
        foreach (var id in ids)
            GameC.eventManager!.Add(id, payload => Events.Add((id, payload)));
    }

    /// <summary>Encodes the message, parses the bytes by its id and hands the result to the id's handlers.</summary>
    public void Deliver(MessageBase message)
    {
        var id = (int)message.MessageID;
        var bytes = message.ToByteArray();
        var parsed = MsgHandler.ParseILMesage(id, bytes, 0, bytes.Length);
        Assert.NotNull(parsed);
        MsgHandler.CallIL(id, parsed);
    }

    /// <summary>Hands an init record to the player as the login sequence does, after a round trip through the bytes.</summary>
    public void InitClient(InitClientMO data)
    {
        var bytes = new SCInitClient { Data = data }.ToByteArray();
        var parsed = (SCInitClient)MsgParser.Parse(MsgDef.SCInitClient, new Google.Protobuf.CodedInputStream(bytes))!;
        Player.InitClient(parsed.Data);
    }

    /// <summary>An init record with the role's required fields and empty parts.</summary>
    public static InitClientMO NewInit(long playerId, string name = "甲")
    {
        return new InitClientMO
        {
            Role = new RolePartMO { PlayerId = playerId, Name = name, Level = 10, Portrait = 1, BagOpenNum = 150, SignNum = 0, IsDaySign = false },
            Bag = new BagPartMO(),
            System = new SystemPartMO(),
            Quest = new QuestPartMO(),
            Achievement = new AchievementPartMO(),
        };
    }

    public static BagItemMO Stack(int index, int itemId, int num) => new BagItemMO { Index = index, ItemId = itemId, Num = num, DisableTime = 0, HasRedPoint = false };

    public IReadOnlyList<string> Errors => Host.Log.Messages(LogLevel.Error);

    public int ErrorsWith(string fragment) => Errors.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}

/// <summary>The UI manager's bookkeeping, with every open recorded with its parameters.</summary>
internal sealed class RecordingUIManager : UIManager
{
    private readonly HashSet<int> open = new();

    public List<(int Id, object[]? Param)> Opened { get; } = new();

    // Panels are not built here: an open is recorded and counts as open until closed.
    public override void OpenUI(int panelId, Action<UIPanelBase>? callback = null, object[]? param = null)
    {
        Opened.Add((panelId, param));
        open.Add(panelId);
    }

    public override bool IsOpen(int panelId) => open.Contains(panelId);

    public override void CloseUI(int panelId) => open.Remove(panelId);
}
