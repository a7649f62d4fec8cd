/*
 * Checks that the static services of GameC and HGameC, and the message ids registered with
 * Utils.MsgHandler, belong to one runtime and are empty in the next. Each test builds a host,
 * which sets up that static state, and reads it back directly or through the host's log. The using
 * blocks end one host before another is made, so what the later host shows is a reset. Reads ties
 * each member's name to its getter, so one theory can compare the logged name for all of them.
 */
using Engine;
using Hotfix;
using Zorvane;
using OrvGame.Client.Tests.Player;

namespace OrvGame.Client.Tests.Game;

public sealed class RegistryTests
{
    [Fact]
    public void ANewRuntime_StartsWithEmptyRegistries_AndNoPartHandlers()
    {
        // The first two hosts prove that these members and the bag message do get set, so the
        // nulls below show a reset and not something that was never assigned.
        using (var host = new PlayerHost())
        {
            Assert.NotNull(HGameC.player);
            Assert.True(Utils.MsgHandler.IsRegisteredIL(OrvGame.Message.MsgDef.SCBagAddOneItem));
            Assert.Same(GameC.eventDefine, HGameC.eventDefine);
        }
        using (var client = new OrvGame.Client.Tests.Net.NetHarness())
            Assert.Same(client.Net, HGameC.netManager);
        using var next = new HeadlessHost();
        Assert.Null(GameC.eventManager);
        Assert.Null(GameC.eventDefine);
        Assert.Null(HGameC.eventDefine);
        Assert.Null(HGameC.uiManager);
        Assert.Null(HGameC.player);
        Assert.Null(HGameC.netManager);
        Assert.False(Utils.MsgHandler.IsRegisteredIL(OrvGame.Message.MsgDef.SCBagAddOneItem));
    }

    /// <summary>
    /// Delegates, because the read itself writes the error: it has to happen inside the test, under
    /// the host whose log is checked.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> Reads = new()
    {
        ["GameC.factory"] = () => GameC.factory,
        ["GameC.sceneLoaderManager"] = () => GameC.sceneLoaderManager,
        ["GameC.eventManager"] = () => GameC.eventManager,
        ["GameC.eventDefine"] = () => GameC.eventDefine,
        ["GameC.battleUIUtil"] = () => GameC.battleUIUtil,
        ["HGameC.factory"] = () => HGameC.factory,
        ["HGameC.uiManager"] = () => HGameC.uiManager,
        ["HGameC.sceneManager"] = () => HGameC.sceneManager,
        ["HGameC.netManager"] = () => HGameC.netManager,
        ["HGameC.audioManager"] = () => HGameC.audioManager,
        ["HGameC.player"] = () => HGameC.player,
        ["HGameC.battleUIUtil"] = () => HGameC.battleUIUtil,
        ["HGameC.eventDefine"] = () => HGameC.eventDefine,
    };

    public static TheoryData<string> Members => new(Reads.Keys);

    [Theory]
    [MemberData(nameof(Members))]
    public void AnUnsetMember_IsLoggedOnceByItsName_AndAgainInTheNextRuntime(string member)
    {
        using (var host = new HeadlessHost())
        {
            Assert.Null(Reads[member]());
            Assert.Null(Reads[member]());
            Assert.Equal(new[] { member + " is not set" }, host.Log.Messages(LogLevel.Error));
        }
        // The memory of what was already reported must go with the old runtime, or this read would
        // log nothing.
        using var next = new HeadlessHost();
        Assert.Null(Reads[member]());
        Assert.Equal(new[] { member + " is not set" }, next.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ACallThroughAnUnsetService_DoesNothingButLog_AndOnceSetItIsReachedQuietly()
    {
        using var host = new HeadlessHost();
        var click = new GameClickSound();
        click.Play(7);
        Assert.Equal(new[] { "GameC.eventManager is not set" }, host.Log.Messages(LogLevel.Error));

        host.Log.Clear();
        var clicks = new List<object?>();
        GameC.eventManager = new EventManager();
        GameC.eventManager.Add(EventDefine.COMM_PLAYAUDIOCLICK, p => clicks.Add(p));
        click.Play(7);
        Assert.Equal(new object?[] { 7 }, clicks);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void EachPart_RegistersItsIds_AndAPartRegisteringAgainStandsOnce()
    {
        using var host = new PlayerHost();
        // A second registration of the same part: were its handler held twice, the one delivered
        // currency message would raise the refresh event twice and Assert.Single would fail.
        host.Player.rolePart.Init();
        host.Listen(EventDefine.UI_DATA_EVENT_RESOURCEBAR_REFRESH);
        host.Deliver(new OrvGame.Message.SCRefreshCurrency { Type = CurrencyType.coin, Value = 1 });
        Assert.Single(host.Events);
        int[] ids =
        {
            1508, 1510, 3010, 3012, 3014, 3016, 3018, 3408, 3024, 3302, 3402, 3406, 3504, 3508, 3510, 3602, 3604,
            3652, 3654, 3656, 3658, 3660,
        };
        foreach (var id in ids)
            Assert.True(Utils.MsgHandler.IsRegisteredIL(id), id.ToString());
    }
}
