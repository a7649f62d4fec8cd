/*
 * Sells bag items over a client connection and checks both the messages that come back and what
 * the server stored. Seller enters a role and edits its stored state into a known bag and purse,
 * and Sell sends one request and reads the two answers of a successful sale. Prices come from the
 * sample tables, so the expected coins follow the table. xUnit builds a new instance for each
 * test, so none sees another's server.
 */
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.LocalServer.Tables;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

public sealed class BagServiceTests : IDisposable
{
    private const int COIN = 1000001;
    private const int PILL = 1001001;
    private const int UNSELLABLE = 3002002;
    private const int SLOT = 40;

    private readonly ServerFixture fixture = new();
    private readonly ServerTables tables = ServerTables.Load(Path.Combine(AppContext.BaseDirectory, "Config"));

    public void Dispose() => fixture.Dispose();

    /// <summary>A role in the game with five pills in slot 40, six unsellable pieces in slot 41 and 3,000,000,000 coins.</summary>
    private GameClient Seller(string account)
    {
        var (client, _) = fixture.EnterGame(account, account);
        fixture.Edit(account, role =>
        {
            role.Bag.Add(new BagItemState { Index = SLOT, ItemId = PILL, Num = 5 });
            role.Bag.Add(new BagItemState { Index = SLOT + 1, ItemId = UNSELLABLE, Num = 6 });
            // The sum lies above int.MaxValue (2,147,483,647), so a balance cut to 32 bits
            // anywhere on the way would fail the comparison.
            role.Currencies.Single(c => c.Type == COIN).Value = 3_000_000_000;
        });
        return client;
    }

    private static List<MessageBase> Sell(GameClient client, int index, int itemId, int num)
    {
        client.Send(new CSBagSellItem { Index = index, ItemId = itemId, Num = num });
        // Two reads fit a completed sale only: coins first, then the slot. A refusal is a single
        // message, so the refusal test sends its request itself.
        return new List<MessageBase> { client.ReceiveAny(), client.ReceiveAny() };
    }

    [Fact]
    public void Sale_TakesTheCountFromItsSlot_AndPaysCoinsIn64Bits()
    {
        using var client = Seller("merchant");
        long price = tables.Items[PILL].SellPrice;

        var messages = Sell(client, SLOT, PILL, 3);
        Assert.Equal((COIN, 3_000_000_000 + 3 * price), (Assert.IsType<SCRefreshCurrency>(messages[0]).Type, ((SCRefreshCurrency)messages[0]).Value));
        var left = Assert.IsType<SCBagRemoveOneItem>(messages[1]);
        Assert.Equal((SLOT, 2, CallWayType.SellItem), (left.Index, left.Num, left.Way));

        // Five less three leaves two; selling those answers a count of 0, and the slot's entry
        // must vanish rather than stay stored at zero.
        messages = Sell(client, SLOT, PILL, 2);
        Assert.Equal(0, Assert.IsType<SCBagRemoveOneItem>(messages[1]).Num);
        Assert.DoesNotContain(fixture.Stored("merchant").Bag, b => b.Index == SLOT);
        Assert.Equal(3_000_000_000 + 5 * price, fixture.Stored("merchant").Currencies.Single(c => c.Type == COIN).Value);
    }

    [Theory]
    [InlineData(SLOT + 2, PILL, 1, 10)]
    [InlineData(SLOT, UNSELLABLE, 1, 11)]
    [InlineData(SLOT, PILL, 0, 12)]
    [InlineData(SLOT, PILL, -1, 12)]
    [InlineData(SLOT, PILL, 6, 12)]
    [InlineData(SLOT + 1, UNSELLABLE, 1, BagService.NOT_FOR_SALE)]
    public void RefusedSale_AnswersItsCode_AndLeavesTheFileUnchanged(int index, int itemId, int num, int code)
    {
        using var client = Seller("haggler");
        // Taken after Seller's edits, so any difference comes from the refused request.
        string before = fixture.File("haggler");

        client.Send(new CSBagSellItem { Index = index, ItemId = itemId, Num = num });

        Assert.Equal(code, client.Receive<SCInfoCode>().Code);
        Assert.Equal(before, fixture.File("haggler"));
        Assert.Empty(client.Pushed());
    }
}
