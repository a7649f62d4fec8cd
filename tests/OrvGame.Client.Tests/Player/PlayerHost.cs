using Engine;
using Hotfix;
using OrvGame.Client.Tests.Support;
using OrvGame.Message;
using Utils;

namespace OrvGame.Client.Tests.Player;

/// <summary>
/// A headless runtime with the sample tables loaded, the registries filled as the start fills them, and an
/// initialised player. Messages reach the parts as the network hands them over: encoded, parsed by id and
/// called through the handler registry.
/// </summary>
internal sealed class PlayerHost : ClientHarness
{
    public PlayerHost(bool debugBuild = false, HostOptions? host = null) : base(new HarnessOptions
    {
        Host = (host ?? new HostOptions()) with { IsDebugBuild = debugBuild },
        Content = HarnessContent.Sample,
        Tables = HarnessTables.Packaged,
        Events = true,
        EventIds = true,
        Ui = () => new RecordingUIManager(),
        Player = true,
    })
    {
    }

    public new RecordingUIManager Ui => (RecordingUIManager)base.Ui;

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
}
